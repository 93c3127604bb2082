/*
 * Runs WebRequest against a loopback server and, for transport faults, against scripted message
 * handlers. Starting a request returns an operation at once, but its outcome is published only
 * while the host's main loop runs, so the tests pump the host before they assert a final result.
 * Run bundles starting and pumping for most server cases. xUnit creates a new instance of the
 * class for each test case, so server routes and host state do not carry over.
 */
using System.Text;
using Platform.Headless;

namespace Platform.Tests.IO;

public class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Starts the request on this test's engine and pumps until it finishes or pumpSeconds run out,
    /// failing right here if it stalls. Keep pumpSeconds above the request's own time limit,
    /// otherwise the pump gives up before a timeout can be reported.
    /// </summary>
    private WebRequestOperation Run(Func<WebRequest, WebRequestOperation> start, double pumpSeconds = 10)
    {
        var op = start(WebRequest.For(_host.Engine));
        Assert.True(LoopbackServer.Pump(_host, op, pumpSeconds), "the request did not finish");
        return op;
    }

    [Fact]
    public void Text_request_delivers_body_and_code_on_the_main_loop()
    {
        _server.Set("data.xml", "\uFEFF<data>é</data>");
        var op = WebRequest.For(_host.Engine).GetText(_server.BaseUrl + "data.xml", 5);

        // Nothing changes until a frame drains the main-loop queue, however long the transfer takes.
        Thread.Sleep(300);
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, op.Result);

        Assert.True(LoopbackServer.Pump(_host, op));
        Assert.Equal(WebRequestResult.Success, op.Result);
        Assert.Equal(200, op.ResponseCode);
        // The served string starts with a byte-order mark, which must be gone from Text.
        Assert.Equal("<data>é</data>", op.Text);
        Assert.Null(op.Error);
    }

    [Fact]
    public void Bytes_and_image_requests_keep_the_payload()
    {
        var tex = new Texture2D(3, 2);
        // Opposite corners get different colours, so an image flipped along either axis while
        // encoding or decoding would fail the pixel checks below.
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(2, 1, new Color32(0, 0, 255, 255));
        var png = ImageCodec.EncodePng(tex);
        _server.Set("icons/a.png", 200, png);
        _server.Set("blob", 200, [0, 1, 2, 255]);

        var bytes = Run(w => w.GetBytes(_server.BaseUrl + "blob", 5));
        Assert.Equal(WebRequestResult.Success, bytes.Result);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bytes.Bytes);

        var image = Run(w => w.GetTexture(_server.BaseUrl + "icons/a.png", 5));
        Assert.Equal(WebRequestResult.Success, image.Result);
        Assert.NotNull(image.Texture);
        Assert.Equal((3, 2), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), image.Texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), image.Texture.GetPixel(2, 1));
        // The texture is named after the last segment of the address without its extension:
        // "icons/a.png" gives "a".
        Assert.Equal("a", image.Texture.Name);
    }

    [Fact]
    public void Image_request_with_a_body_that_is_no_image_fails_without_a_texture()
    {
        _server.Set("icons/broken.png", "<html>oops</html>");
        var op = Run(w => w.GetTexture(_server.BaseUrl + "icons/broken.png", 5));
        Assert.Equal(WebRequestResult.DataProcessingError, op.Result);
        Assert.Null(op.Texture);
        Assert.NotNull(op.Error);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_status_is_a_protocol_error_with_its_code(int status)
    {
        _server.Set("gone", status, Encoding.UTF8.GetBytes("server says no"));
        var op = Run(w => w.GetText(_server.BaseUrl + "gone", 5));
        Assert.Equal(WebRequestResult.ProtocolError, op.Result);
        Assert.Equal(status, op.ResponseCode);
        // The body stays readable on an error status, so a caller can still show what the server
        // answered.
        Assert.Equal("server says no", op.Text);
        Assert.Contains(status.ToString(), op.Error);
    }

    [Fact]
    public void Slow_answer_times_out()
    {
        // The answer is held back for 5 s against a limit of 0.3 s, so no status arrives and
        // ResponseCode stays 0.
        _server.Set("slow", 200, Encoding.UTF8.GetBytes("late"), TimeSpan.FromSeconds(5));
        var op = Run(w => w.GetText(_server.BaseUrl + "slow", 0.3f));
        Assert.Equal(WebRequestResult.Timeout, op.Result);
        Assert.Null(op.Text);
        Assert.Equal(0, op.ResponseCode);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void Unreachable_or_invalid_address_is_a_connection_error(string target)
    {
        // Created for each case, though only "refused" uses the port. The other targets go to
        // GetText unchanged and must come back as a failed operation, not as an exception from the
        // call.
        using var closed = LoopbackServer.ClosedPort(out var port);
        var url = target == "refused" ? $"http://127.0.0.1:{port}/x" : target;
        var op = Run(w => w.GetText(url, 5));
        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Null(op.Text);
    }

    /// <summary>
    /// Servers that misbehave. Each request must complete with the given outcome, and no misbehaviour may pass as a
    /// success with a wrong body. Only the cases that expect a timeout get a short time limit; the others get a
    /// long one, so on a loaded machine the timer cannot overtake the guard under test (the size bound, the redirect
    /// cap) and turn its error into a timeout.
    /// </summary>
    public static TheoryData<string, WebRequestResult> Misbehaving => new()
    {
        { "hang", WebRequestResult.Timeout },
        { "trickle", WebRequestResult.Timeout },
        { "endless", WebRequestResult.ConnectionError },
        { "endless-claimed", WebRequestResult.ConnectionError },
        { "short", WebRequestResult.ConnectionError },
        { "redirect-file", WebRequestResult.ConnectionError },
        { "redirect-loop", WebRequestResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void Misbehaving_servers_end_in_an_error_within_the_time_limit(string path, WebRequestResult expected)
    {
        _server.Set("hang", _server.Hang());
        // Data keeps arriving here, yet a timeout is expected: the limit has to cover the whole
        // transfer, not just the wait for the next piece.
        _server.Set("trickle", _server.Trickle(new byte[200], TimeSpan.FromMilliseconds(100)));
        _server.Set("endless", _server.Endless());
        // The long literal matters: 1L << 40 is 2^40 bytes, far above the bound set below, while
        // an int shift would wrap to 1 << 8, only 256.
        _server.Set("endless-claimed", _server.Endless(claimedLength: 1L << 40));
        // Declares 1000 bytes but sends 10; the partial body must not count as a success.
        _server.Set("short", _server.Lying(1000, new byte[10]));
        _server.Set("redirect-file", _server.Redirect("file:///etc/passwd"));
        _server.Set("redirect-loop", _server.Redirect(_server.BaseUrl + "redirect-loop"));
        var web = WebRequest.For(_host.Engine);
        // Run fetches its WebRequest through For again, so this bound takes effect only because
        // For hands back the same object for the same engine.
        web.MaxResponseBytes = 1024 * 1024;

        var limit = expected == WebRequestResult.Timeout ? 1.5f : 20f;
        // The pump gets 10 s more than the request, 11.5 s or 30 s in total, so the request's own
        // limit is reached first.
        var op = Run(w => w.GetBytes(_server.BaseUrl + path, limit), pumpSeconds: limit + 10);

        Assert.True(expected == op.Result, $"{path}: {op.Result} ({op.Error})");
        Assert.False(string.IsNullOrEmpty(op.Error));
        // "root:" is typical content of the file that "redirect-file" points to, so finding it
        // would mean the redirect had been followed to the local disk.
        Assert.DoesNotContain("root:", op.Text ?? "");
        Assert.True(_server.ClientsHungUp(), "the client kept the connection open after giving up");
    }

    [Fact]
    public void A_longer_body_than_declared_is_cut_at_the_declared_length_and_a_redirect_is_followed()
    {
        // Five bytes are declared and fourteen sent, so only "12345" belongs to the body. The
        // redirect to it uses a relative target, which has to be resolved against the server's
        // address.
        _server.Set("long", _server.Lying(5, "12345-and-more"u8.ToArray()));
        _server.Set("moved", _server.Redirect("/long"));

        var op = Run(w => w.GetText(_server.BaseUrl + "moved", 5));

        Assert.Equal(WebRequestResult.Success, op.Result);
        Assert.Equal("12345", op.Text);
    }

    [Fact]
    public void An_unexpected_exception_of_the_transport_still_completes_the_request()
    {
        using var web = new WebRequest(_host.Engine, new ThrowingHandler());
        var op = web.GetText("http://127.0.0.1/anything", 5);

        Assert.True(LoopbackServer.Pump(_host, op), "the request did not finish");
        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.Contains("transport fault", op.Error);
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Throws straight from the call instead of returning a faulted task, and with a type other
        /// than the usual HttpRequestException, so handling only the expected network errors would
        /// leave the operation unfinished.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new ArgumentException("transport fault");
    }

    /// <summary>
    /// With one failure, the second send gets the 200. With two, both sends fail and no third
    /// follows. A 500 is an answer, so it is reported after a single call.
    /// </summary>
    [Theory]
    [InlineData(1, 200, WebRequestResult.Success, 2)]
    [InlineData(2, 200, WebRequestResult.ConnectionError, 2)]
    [InlineData(0, 500, WebRequestResult.ProtocolError, 1)]
    public void A_transport_failure_is_sent_once_more_and_an_answer_never_is(
        int failures, int status, WebRequestResult expected, int expectedCalls)
    {
        var handler = new FlakyHandler(failures, status);
        using var web = new WebRequest(_host.Engine, handler);
        var op = web.GetText("http://127.0.0.1/catalog.json", 5);

        Assert.True(LoopbackServer.Pump(_host, op), "the request did not finish");
        Assert.Equal(expected, op.Result);
        Assert.Equal(expectedCalls, handler.Calls);
        if (expected == WebRequestResult.ConnectionError)
            Assert.Contains("Connection reset by peer", op.Error); // the cause is named, not only "error while sending"
    }

    private sealed class FlakyHandler(int failures, int status) : HttpMessageHandler
    {
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Increment returns the new count, so with failures = 1 call 1 throws and call 2
            // answers. The outer message is generic and the real cause sits in the inner
            // exception, which the test expects to find in Error.
            if (Interlocked.Increment(ref Calls) <= failures)
                throw new HttpRequestException("An error occurred while sending the request.",
                    new IOException("Unable to read data from the transport connection: Connection reset by peer."));
            return Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent("{}") });
        }
    }

    [Fact]
    public void Sequence_can_wait_for_a_request()
    {
        _server.Set("ping", "pong");
        var go = new GameObject("runner");
        var runner = go.AddComponent<Probe>();
        string? seen = null;
        runner.StartCoroutine(Wait(_server.BaseUrl + "ping", t => seen = t));
        // Pumps on a condition instead of an operation, because the operation exists only inside
        // the coroutine; seen is set once the coroutine has resumed after its yield.
        Assert.True(LoopbackServer.Pump(_host, () => seen != null));
        Assert.Equal("pong", seen);
    }

    /// <summary>
    /// Yielding the operation itself suspends the coroutine until the request is done, so Text is
    /// final when it is passed on. The request goes through WebRequest.Current, not through an
    /// engine passed in.
    /// </summary>
    private static System.Collections.IEnumerator Wait(string url, Action<string?> done)
    {
        var op = WebRequest.Current.GetText(url, 5);
        yield return op;
        done(op.Text);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the test a component on which to call StartCoroutine.
    /// </summary>
    private sealed class Probe : Component { }
}
