namespace Platform.Tests.Services;

public class BrowserTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/terms?lang=ru#top", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("https://example.org/a%20b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https:example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--version", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool opens)
    {
        var launcher = new RecordingLauncher();
        var browser = new DesktopBrowserService(launcher);

        Assert.Equal(opens, browser.OpenUrl(url));

        if (opens)
        {
            var (program, args) = Assert.Single(launcher.Started);
            Assert.Equal("xdg-open", program);
            Assert.Equal(new[] { url }, args);
        }
        else
        {
            Assert.Empty(launcher.Started);
            var warning = Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.StartsWith("[Browser] Refused to open", warning.Message);
            Assert.DoesNotContain('\n', warning.Message);
        }
    }

    [Fact]
    public void The_stand_in_applies_the_same_filter_and_records_what_it_opens()
    {
        var browser = (HeadlessBrowserService)_f.Engine.Services.Require<IBrowserService>();
        Assert.True(browser.OpenUrl("https://example.org/store"));
        Assert.False(browser.OpenUrl("file:///etc/passwd"));
        Assert.Equal(new[] { "https://example.org/store" }, browser.Opened);
    }

    [Fact]
    public void A_desktop_review_request_opens_the_store_page_when_asked_and_completes_next_frame()
    {
        var launcher = new RecordingLauncher();
        var review = new DesktopReviewService(_f.Engine, new DesktopBrowserService(launcher))
        {
            StorePageUrl = "https://example.org/app",
            OpenStorePage = true,
        };
        var results = new List<ReviewResult>();
        review.RequestReview(results.Add);
        Assert.Empty(results);
        _f.Host.Step();
        Assert.Equal(new[] { ReviewResult.Ok }, results);
        Assert.Equal(new[] { "https://example.org/app" }, Assert.Single(launcher.Started).Arguments);

        review.OpenStorePage = false;
        review.RequestReview(null);
        _f.Host.Step();
        Assert.Single(launcher.Started);
    }

    [Fact]
    public void The_review_stand_in_counts_requests_and_ends_them_with_the_set_error()
    {
        var review = (HeadlessReviewService)_f.Engine.Services.Require<IReviewService>();
        var results = new List<ReviewResult>();
        review.RequestReview(results.Add);
        review.Error = "ReviewFlowUnavailable";
        review.RequestReview(results.Add);
        _f.Host.Step();
        Assert.Equal(new[] { ReviewResult.Ok, ReviewResult.Failed("ReviewFlowUnavailable") }, results);
        Assert.Equal(2, review.Requests);
    }
}
