namespace Platform;

/// <summary>
/// GET requests for text, bytes and images over HTTP(S). The transfer runs on the thread pool; completion is
/// posted to the owning engine's main loop. Reach it with <see cref="For"/> (registered in the engine's services).
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Default of <see cref="MaxResponseBytes"/>: far above any document or picture the game fetches.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private readonly Engine _engine;
    private readonly HttpClient _client;

    public WebRequest(Engine engine, HttpMessageHandler? handler = null)
    {
        _engine = engine;
        _client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            // A page of preview cells asks for a dozen pictures at once; a few connections serve them without
            // crowding a small server's connection limit.
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            // Idle connections are dropped before a typical server keep-alive ends, so a request rarely goes
            // out on a connection the server is closing at that moment.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Connections kept open to one server at most.</summary>
    public const int MaxConnectionsPerServer = 6;

    /// <summary>
    /// Times a GET is sent again after a transport failure with no answer (a reset or a connection the server
    /// closed under it), within the same time limit. Answers of any status are never repeated.
    /// </summary>
    public const int TransportRetries = 1;

    /// <summary>The engine's web request service, created and registered on first use.</summary>
    public static WebRequest For(Engine engine)
    {
        var service = engine.Services.Get<WebRequest>();
        if (service is null)
        {
            service = new WebRequest(engine);
            engine.Services.Set(service);
        }
        return service;
    }

    /// <summary>The current engine's service.</summary>
    public static WebRequest Current => For(Engine.Current);

    /// <summary>Largest body accepted; a longer answer (declared or sent) fails as a connection error instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>GET as text. A time limit of 0 or less means none.</summary>
    public WebRequestOperation GetText(string url, float timeoutSeconds) => Start(url, timeoutSeconds, Kind.Text);

    public WebRequestOperation GetBytes(string url, float timeoutSeconds) => Start(url, timeoutSeconds, Kind.Bytes);

    /// <summary>GET an image (PNG, JPEG) decoded into a texture.</summary>
    public WebRequestOperation GetTexture(string url, float timeoutSeconds) => Start(url, timeoutSeconds, Kind.Texture);

    public void Dispose() => _client.Dispose();

    private enum Kind { Text, Bytes, Texture }

    private WebRequestOperation Start(string url, float timeoutSeconds, Kind kind)
    {
        var op = new WebRequestOperation(url);
        var main = _engine.MainThread;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            main.Post(() => op.Finish(WebRequestResult.ConnectionError, 0, null, null, null, $"Invalid address: {url}"));
            return op;
        }
        var limit = MaxResponseBytes;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await Run(uri, timeoutSeconds, kind, limit).ConfigureAwait(false); }
            catch (Exception e)
            {
                // Whatever the handler, the decoder or the transport throws, the operation still completes.
                outcome = new Outcome(WebRequestResult.ConnectionError, 0, null, null, null, $"{e.GetType().Name}: {e.Message}");
            }
            main.Post(() => op.Finish(outcome.Result, outcome.Code, outcome.Bytes, outcome.Text, outcome.Texture, outcome.Error));
        });
        return op;
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, byte[]? Bytes, string? Text, Texture2D? Texture, string? Error);

    private async Task<Outcome> Run(Uri uri, float timeoutSeconds, Kind kind, long limit)
    {
        using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        try
        {
            using var response = await Send(uri, cts.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            if (length > limit)
                return new Outcome(WebRequestResult.ConnectionError, code, null, null, null, $"Answer too large ({length} bytes)");
            var bytes = await ReadBounded(response.Content, limit, cts.Token).ConfigureAwait(false);
            if (bytes is null)
                return new Outcome(WebRequestResult.ConnectionError, code, null, null, null, $"Answer larger than {limit} bytes");
            var text = kind == Kind.Bytes && response.IsSuccessStatusCode ? null : Utf8Text.Decode(bytes);
            if (!response.IsSuccessStatusCode)
                return new Outcome(WebRequestResult.ProtocolError, code, bytes, text, null, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd());
            if (kind == Kind.Texture)
            {
                // The time limit covers decoding too: a decoder that never returns cannot keep the request open.
                var tex = await Task.Run(() => DecodeImage(bytes), CancellationToken.None).WaitAsync(cts.Token).ConfigureAwait(false);
                if (tex is null) return new Outcome(WebRequestResult.DataProcessingError, code, bytes, null, null, "The answer is not an image");
                tex.Name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
                return new Outcome(WebRequestResult.Success, code, bytes, null, tex, null);
            }
            return new Outcome(WebRequestResult.Success, code, bytes, text, null, null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.Timeout, 0, null, null, null, $"Request timeout after {timeoutSeconds} s");
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, null, Describe(e));
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, null, e.Message);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or UriFormatException)
        {
            // A redirect to another scheme ("file://", "ftp://") and similar refusals of the handler.
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, null, e.Message);
        }
    }

    /// <summary>Sends the GET, once more after a transport failure that produced no answer at all.</summary>
    private async Task<HttpResponseMessage> Send(Uri uri, CancellationToken token)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (HttpRequestException) when (attempt < TransportRetries && !token.IsCancellationRequested)
            {
            }
        }
    }

    /// <summary>The transport's message with its cause ("Connection refused", "Connection reset by peer").</summary>
    internal static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException;
        while (inner?.InnerException is not null) inner = inner.InnerException;
        return inner is null || string.IsNullOrEmpty(inner.Message) || e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? e.Message
            : $"{e.Message} ({inner.Message})";
    }

    /// <summary>The whole body, or null as soon as it passes <paramref name="limit"/> bytes.</summary>
    internal static async Task<byte[]?> ReadBounded(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > limit) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static Texture2D? DecodeImage(byte[] bytes)
    {
        try { return ImageCodec.TryDecode(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; } // a decoder fault is a bad image, not a crash
    }
}
