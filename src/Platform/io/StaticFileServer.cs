using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Platform;

/// <summary>
/// A read-only static HTTP/1.1 server on Kestrel and the static-files middleware. It maps URL prefixes to folders
/// ("mounts": "/" to the published folder, optionally "/content/" to a second folder) and answers GET and HEAD
/// (with Range, validators and conditional requests) with the file's bytes, its Content-Type and Content-Length.
/// Any other method is 405; anything that is not a regular file under its mount (a folder, a dot file, a pipe, a
/// device, a dangling link) is 404; an unreadable file is 403; a malformed request path or one that tries to leave
/// its folder is 400. Connections are capped and slow clients are dropped (see <see cref="ServerLimits"/>).
/// One line per request goes to <see cref="RequestLogged"/>.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".xml"] = "application/xml; charset=utf-8",
        [".json"] = "application/json; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".png"] = "image/png",
        [".asset"] = "application/octet-stream",
        [".svg"] = "image/svg+xml",
        [".ogg"] = "audio/ogg",
        [".wav"] = "audio/wav",
        [".html"] = "text/html; charset=utf-8",
    };

    private readonly List<(string Prefix, string Root)> _mounts = new();
    private readonly IPAddress _address;
    private readonly int _port;
    private WebApplication? _app;
    private HeadWatch? _heads;
    private bool _stopped;

    /// <summary>The listening address, for example "http://127.0.0.1:8080/"; with port 0, the port chosen at <see cref="Start"/>.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>Connection caps and timeouts; change them before <see cref="Start"/>.</summary>
    public ServerLimits Limits { get; } = new();

    /// <summary>Called once per answered request (on a pool thread) with "METHOD TARGET STATUS BYTES".</summary>
    public Action<string>? RequestLogged { get; set; }

    /// <param name="root">the folder published at "/"</param>
    /// <param name="port">TCP port, 0..65535; 0 lets the system choose a free one</param>
    /// <param name="bind">an IP address or "localhost" to listen on; loopback by default</param>
    public StaticFileServer(string root, int port, string bind = "127.0.0.1")
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "the port must be 0..65535");
        if (bind == "localhost") _address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(bind, out _address!)) throw new ArgumentException($"not an IP address: {bind}", nameof(bind));
        _port = port;
        BaseUrl = UrlOf(_address, port);
        Mount("/", root);
    }

    /// <summary>Publishes <paramref name="folder"/> under the URL prefix (for example "/content/"); longer prefixes win.</summary>
    public void Mount(string urlPrefix, string folder)
    {
        if (_app != null) throw new InvalidOperationException("mount folders before starting the server");
        if (!urlPrefix.StartsWith('/') || !urlPrefix.EndsWith('/')) throw new ArgumentException("a mount prefix starts and ends with '/'", nameof(urlPrefix));
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no folder {full}");
        _mounts.RemoveAll(m => m.Prefix == urlPrefix);
        _mounts.Add((urlPrefix, Path.TrimEndingDirectorySeparator(full)));
        _mounts.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>Starts listening; throws <see cref="IOException"/> when the address is taken or cannot be bound.</summary>
    public void Start()
    {
        if (_app != null) return;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _mounts[^1].Root });
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().UseSockets().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            var l = k.Limits;
            l.MaxConcurrentUpgradedConnections = 0;
            l.RequestHeadersTimeout = Limits.HeadersTimeout;
            l.KeepAliveTimeout = Limits.KeepAliveTimeout;
            l.MaxRequestLineSize = 8 * 1024;
            l.MaxRequestHeadersTotalSize = 16 * 1024;
            l.MaxRequestHeaderCount = 64;
            l.MaxRequestBodySize = 1024;
            l.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            l.MinResponseDataRate = new MinDataRate(Limits.MinResponseBytesPerSecond, Limits.ResponseGracePeriod);
            k.Listen(_address, _port, o => o.Protocols = HttpProtocols.Http1);
        });
        // Only so many connections are accepted at once (see ConnectionGate), fewer when descriptors are scarce.
        var cap = Limits.EffectiveMaxConnections(UnixFiles.OpenFileLimit(), UnixFiles.OpenFileCount());
        var sockets = builder.Services.LastOrDefault(d => d.ServiceType == typeof(IConnectionListenerFactory))
                      ?? throw new InvalidOperationException("no socket transport");
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        var heads = new HeadWatch(Limits.HeadersTimeout);
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp =>
            new ConnectionGate((IConnectionListenerFactory)ActivatorUtilities.CreateInstance(sp, sockets.ImplementationType!), cap, heads));
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider(new Dictionary<string, string>(ContentTypes, StringComparer.OrdinalIgnoreCase));
        app.Use(LogAndGuard);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ResolvedFiles(_mounts),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(ctx => Plain(ctx, 404, "Not Found")); // the static files middleware found nothing to send
        try { app.StartAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not IOException)
        {
            DisposeApp(app);
            heads.Dispose();
            throw new IOException($"cannot listen on {BaseUrl}: {e.Message}", e);
        }
        catch (IOException)
        {
            DisposeApp(app);
            heads.Dispose();
            throw;
        }
        _app = app;
        _heads = heads;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound != null && Uri.TryCreate(bound, UriKind.Absolute, out var uri)) BaseUrl = UrlOf(_address, uri.Port);
    }

    /// <summary>Stops accepting, lets requests in flight finish (up to two seconds) and closes every connection.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        if (_app is not { } app) return;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try { app.StopAsync(cts.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { } // requests still running are cut off
        }
        DisposeApp(app);
        _heads?.Dispose();
    }

    public void Dispose() => Stop();

    private static void DisposeApp(WebApplication app) => app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static string UrlOf(IPAddress address, int port) =>
        address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"http://[{address}]:{port}/" : $"http://{address}:{port}/";

    /// <summary>
    /// Checks every request before the static files middleware sees it: method, path, file type and readability.
    /// A servable request continues with its path rewritten to "/{mount}/{segments}" for <see cref="ResolvedFiles"/>.
    /// </summary>
    private async Task LogAndGuard(HttpContext ctx, RequestDelegate next)
    {
        var connection = ctx.Connection.Id;
        _heads?.RequestStarted(connection);
        try { await GuardedAnswer(ctx, next).ConfigureAwait(false); }
        finally { _heads?.RequestEnded(connection); }
    }

    private async Task GuardedAnswer(HttpContext ctx, RequestDelegate next)
    {
        var method = ctx.Request.Method;
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        try
        {
            var (file, mount, refused) = ResolveTarget(raw);
            if (refused) await Plain(ctx, 400, "Bad Request").ConfigureAwait(false);
            else if (method != HttpMethods.Get && method != HttpMethods.Head)
            {
                ctx.Response.Headers.Allow = "GET, HEAD";
                await Plain(ctx, 405, "Method Not Allowed").ConfigureAwait(false);
            }
            else
            {
                if (file is null) await Plain(ctx, 404, "Not Found").ConfigureAwait(false);
                else if (!UnixFiles.IsRegularFile(file)) await Plain(ctx, 404, "Not Found").ConfigureAwait(false);
                else if (!CanRead(file)) await Plain(ctx, 403, "Forbidden").ConfigureAwait(false);
                else
                {
                    var relative = Path.GetRelativePath(_mounts[mount].Root, file).Replace(Path.DirectorySeparatorChar, '/');
                    ctx.Request.Path = new PathString("/" + mount + "/" + relative);
                    var body = ctx.Features.Get<IHttpResponseBodyFeature>()!;
                    var paced = new PacedFileBody(body, Limits);
                    ctx.Features.Set<IHttpResponseBodyFeature>(paced);
                    try { await next(ctx).ConfigureAwait(false); }
                    finally { ctx.Features.Set(body); }
                    if (paced.Cut)
                    {
                        ctx.Abort(); // the middleware takes a cut answer for a gone client and returns
                        RequestLogged?.Invoke($"{method} {Printable(raw)} 500 0");
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the file changed under the answer: never let a cut answer pass as complete.
            ctx.Response.StatusCode = ctx.Response.HasStarted ? ctx.Response.StatusCode : 500;
            ctx.Abort();
            RequestLogged?.Invoke($"{method} {Printable(raw)} 500 0");
            return;
        }
        if (ctx.RequestAborted.IsCancellationRequested)
        {
            // cut off while sending (the client went away or stopped reading): the connection is aborted, so that
            // the answer cannot pass as complete
            RequestLogged?.Invoke($"{method} {Printable(raw)} 500 0");
            return;
        }
        long sent = method == HttpMethods.Get && ctx.Response.StatusCode is 200 or 206 ? ctx.Response.ContentLength ?? 0 : 0;
        RequestLogged?.Invoke($"{method} {Printable(raw)} {ctx.Response.StatusCode} {sent}");
    }

    private static bool CanRead(string file)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static Task Plain(HttpContext ctx, int status, string text)
    {
        var body = Encoding.UTF8.GetBytes(text + "\n");
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(body).AsTask();
    }

    public static string ContentTypeOf(string path) =>
        ContentTypes.TryGetValue(Path.GetExtension(path), out var type) ? type : "application/octet-stream";

    /// <summary>
    /// The file a raw request target names, or null. <paramref name="refused"/> tells a malformed or escaping
    /// path (400) from one that is merely not there (404). The target is taken as sent, before any
    /// normalisation: each segment is decoded on its own, and a segment that decodes to a separator, a dot
    /// segment, a control character or a drive colon is refused, so encoded traversal never reaches the file system.
    /// </summary>
    public string? Resolve(string rawTarget, out bool refused)
    {
        var (file, _, r) = ResolveTarget(rawTarget);
        refused = r;
        return file;
    }

    private (string? File, int Mount, bool Refused) ResolveTarget(string rawTarget)
    {
        const bool refused = true, missing = false;
        if (rawTarget.Length == 0 || rawTarget[0] != '/' || rawTarget.Length > 2048) return (null, -1, refused);
        var end = rawTarget.IndexOfAny(['?', '#']);
        var path = end >= 0 ? rawTarget[..end] : rawTarget;
        if (path.Contains('\\') || path.Contains("//", StringComparison.Ordinal)) return (null, -1, refused);

        for (int m = 0; m < _mounts.Count; m++)
        {
            var (prefix, root) = _mounts[m];
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = path[prefix.Length..];
            if (rest.Length == 0) return (null, m, missing); // a folder: no listings
            var segments = new List<string>();
            var parts = rest.Split('/');
            bool folder = parts[^1].Length == 0; // "/sub/": checked like any path, then answered as missing
            foreach (var encoded in folder ? parts[..^1] : parts)
            {
                string segment;
                try { segment = Uri.UnescapeDataString(encoded); }
                catch (UriFormatException) { return (null, m, refused); }
                if (segment.Length == 0 || segment == "." || segment == "..") return (null, m, refused);
                if (segment.IndexOfAny(['/', '\\', ':']) >= 0 || segment.Any(char.IsControl) || segment.Contains('\uFFFD')) return (null, m, refused);
                if (segment[0] == '.') return (null, m, missing); // dot files are never published
                segments.Add(segment);
            }
            var full = Path.GetFullPath(Path.Combine([root, .. segments]));
            if (!IsUnder(full, root)) return (null, m, refused);
            if (folder || Directory.Exists(full)) return (null, m, missing);
            if (!File.Exists(full)) return (null, m, missing); // dangling links too
            if (!RealPathIsUnder(full, root)) return (null, m, refused);
            return (full, m, missing);
        }
        return (null, -1, missing);
    }

    private static bool IsUnder(string full, string root) => RealPaths.IsUnder(full, root);

    /// <summary>Follows symbolic links on the way from the root to the file: the target must stay under the root.</summary>
    private static bool RealPathIsUnder(string full, string root)
    {
        var realRoot = RealPaths.Resolve(root);
        return realRoot != null && RealPaths.Resolve(full) is { } real && IsUnder(real, realRoot);
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 300));
        foreach (var c in s.Length > 300 ? s[..300] : s) sb.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c);
        return sb.ToString();
    }

    /// <summary>
    /// The files the guard has already resolved: "/{mount}/{relative path}" names a checked regular file under that
    /// mount's root. Nothing else is visible to the static files middleware.
    /// </summary>
    private sealed class ResolvedFiles(List<(string Prefix, string Root)> mounts) : IFileProvider
    {
        public IFileInfo GetFileInfo(string subpath)
        {
            var trimmed = subpath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            if (slash <= 0 || !int.TryParse(trimmed[..slash], out var m) || m < 0 || m >= mounts.Count) return new NotFoundFileInfo(subpath);
            var full = Path.GetFullPath(Path.Combine(mounts[m].Root, trimmed[(slash + 1)..]));
            if (!IsUnder(full, mounts[m].Root)) return new NotFoundFileInfo(subpath);
            return new PhysicalFileInfo(new FileInfo(full));
        }

        public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

        public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
    }
}
