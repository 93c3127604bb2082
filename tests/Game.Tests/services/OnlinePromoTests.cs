/*
 * Tests how the promotion catalogue and its icons are fetched, filtered, stored and handed out,
 * without a network. Build wires an OnlinePromo to a PromoServer, which answers its web requests
 * from memory and records their paths. The tests then run frames until a request, log entry or
 * availability flag appears, and look at the promo folder, the log and the items returned. Parsing
 * and the check on icon names are also called directly as static methods.
 */
using System.Net;
using Game.Promo;
using Game.Tests.Boot;
using Platform;
using Platform.Headless;

namespace Game.Tests.Services;

/// <summary>A promotion server in memory: fails the catalogue a set number of times, then serves it and the icons.</summary>
internal sealed class PromoServer(string catalogue, int catalogueFailures) : HttpMessageHandler
{
    /// <summary>
    /// Returned for each path that is not the catalogue, so icon downloads succeed whatever name
    /// they ask for.
    /// </summary>
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0];
    public readonly List<string> Requests = new();
    private int _failuresLeft = catalogueFailures;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        // Requests can overlap and List is not thread safe, so additions are made under a lock.
        lock (Requests) Requests.Add(path);
        if (path.EndsWith("/data.json", StringComparison.Ordinal))
        {
            // The counter runs down past zero. With one failure the first call leaves 0 and gets
            // 503, the second leaves -1 and gets the catalogue; with none the first call already
            // leaves -1.
            if (Interlocked.Decrement(ref _failuresLeft) >= 0) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(catalogue) });
        }
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png) });
    }
}

[Collection(SessionCollection.Name)]
public sealed class OnlinePromoTests
{
    /// <summary>
    /// Items a and b are usable; e climbs out of the folder and r is rooted, so two of the four
    /// must be dropped.
    /// </summary>
    private const string Catalogue = """
        {"version":"3","items":[
          {"icon":"a.png","app":"a","name":"A"},
          {"icon":"../evil.png","app":"e","name":"E"},
          {"icon":"/etc/rooted.png","app":"r","name":"R"},
          {"icon":"b.png","app":"b","name":"B"}]}
        """;

    private static (HeadlessHost host, OnlinePromo promo, PromoServer server) Build(string catalogue, int failures, int session = 3)
    {
        var host = new HeadlessHost(64, 64);
        var server = new PromoServer(catalogue, failures);
        var go = new GameObject("Promo");
        // The object stays inactive until the address, web client and session number are set, so
        // the component is not enabled half configured.
        go.SetActive(false);
        var promo = go.AddComponent<OnlinePromo>();
        promo.promoDirUrlGoogle = "http://promo.test/dir/";
        promo.web = new Platform.WebRequest(host.Engine, server);
        promo.sessionId = () => session;
        promo.showPromoAfterSec = 0;
        go.SetActive(true);
        return (host, promo, server);
    }

    [Fact]
    public void Catalogue_failing_at_first_is_retried_after_30_s_and_bad_icon_names_never_reach_the_disk()
    {
        var (host, promo, server) = Build(Catalogue, failures: 1);
        using var owned = host;
        host.ExpectError("Error promo struct download: ");
        Assert.True(BootFixture.RunUntil(host, () => server.Requests.Count >= 1, 10));
        // At 60 frames a second this is 20 s, still short of the retry; the wait that follows
        // takes the clock past 30 s.
        host.RunFrames(60 * 20);
        Assert.Single(server.Requests);                    // no retry before 30 s
        Assert.True(BootFixture.RunUntil(host, () => promo.isPromoAvailable, 20));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Error promo struct download: "));
        // One failed request and one served: the retry happens once and stops after success.
        Assert.Equal(2, server.Requests.Count(r => r.EndsWith("data.json")));

        var dir = promo.PathToLocalPromoDir;
        Assert.Equal(new[] { "a.png", "b.png" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(dir, "..", "evil.png")));
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Promo item skipped")));

        var order = new List<string>();
        // Four requests on two items show that the order is kept and wraps to the first item after
        // the last.
        for (int i = 0; i < 4; i++) { Assert.True(promo.TryGetNextPromoItem(out var item)); order.Add(item!.app); }
        Assert.Equal(new[] { "a", "b", "a", "b" }, order);
    }

    /// <summary>
    /// The first case has a good catalogue but session number 0; the second has a later session but
    /// nothing to show.
    /// </summary>
    public static TheoryData<string, string, int> NeverAvailable() => new()
    {
        { "first run", Catalogue, 0 },
        { "empty item list", """{"version":"1","items":[]}""", 3 },
    };

    [Theory]
    [MemberData(nameof(NeverAvailable))]
    public void Promotion_is_never_available_on_a_first_run_or_with_no_items(string name, string catalogue, int session)
    {
        _ = name;
        var (host, promo, server) = Build(catalogue, failures: 0, session);
        using var owned = host;
        // Waiting for this message rules out a download still under way as the reason for the
        // promotion being unavailable.
        Assert.True(BootFixture.RunUntil(host, () => host.Log.Entries.Any(e => e.Message == "Promo struct loaded."), 10));
        host.RunFrames(30);
        Assert.False(promo.isPromoAvailable);
        Assert.False(promo.TryGetNextPromoItem(out _));
    }

    /// <summary>
    /// Both slash styles, a drive prefix, a control character, the parent folder and an empty name
    /// are refused, so the result must not depend on which of them the running platform treats as
    /// special.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("sub/a.png", false)]
    [InlineData("sub\\a.png", false)]
    [InlineData("/a.png", false)]
    [InlineData("C:a.png", false)]
    [InlineData("a\u0001.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Icon_names_must_be_plain_file_names(string name, bool plain) => Assert.Equal(plain, OnlinePromo.IsPlainFileName(name));

    /// <summary>
    /// A missing items list is rejected here, whereas an empty one loads and merely offers nothing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"version":"1"}""")]
    public void A_catalogue_that_does_not_parse_or_has_no_items_is_rejected(string text) => Assert.Null(OnlinePromo.Parse(text, out _));
}
