using System.Net;
using System.Text;

namespace Platform;

/// <summary>
/// A read-only static HTTP/1.1 server on <see cref="HttpListener"/>. It maps URL prefixes to folders ("mounts":
/// "/" to the published folder, optionally "/content/" to a second folder) and answers GET and HEAD with the file's
/// bytes, its Content-Type and Content-Length; any other method is 405, anything that is not a regular file under
/// its mount is 404, and a request path that is malformed or tries to leave its folder is 400. There are no
/// directory listings and no dot files. One line per request goes to <see cref="RequestLogged"/>.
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
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private int _active;

    /// <summary>The listening address, for example "http://127.0.0.1:8080/".</summary>
    public string BaseUrl { get; }

    /// <summary>Called once per answered request (on a pool thread) with "METHOD PATH STATUS BYTES".</summary>
    public Action<string>? RequestLogged { get; set; }

    /// <param name="root">the folder published at "/"</param>
    /// <param name="port">TCP port, 1..65535</param>
    /// <param name="bind">a host name or address to listen on; loopback by default</param>
    public StaticFileServer(string root, int port, string bind = "127.0.0.1")
    {
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "the port must be 1..65535");
        var host = IPAddress.TryParse(bind, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : bind;
        BaseUrl = $"http://{host}:{port}/";
        Mount("/", root);
    }

    /// <summary>Publishes <paramref name="folder"/> under the URL prefix (for example "/content/"); longer prefixes win.</summary>
    public void Mount(string urlPrefix, string folder)
    {
        if (_loop != null) throw new InvalidOperationException("mount folders before starting the server");
        if (!urlPrefix.StartsWith('/') || !urlPrefix.EndsWith('/')) throw new ArgumentException("a mount prefix starts and ends with '/'", nameof(urlPrefix));
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no folder {full}");
        _mounts.RemoveAll(m => m.Prefix == urlPrefix);
        _mounts.Add((urlPrefix, Path.TrimEndingDirectorySeparator(full)));
        _mounts.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>Starts listening; throws <see cref="HttpListenerException"/> when the address is taken.</summary>
    public void Start()
    {
        if (_loop != null) return;
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>Stops accepting, lets requests in flight finish (up to two seconds) and closes the listener.</summary>
    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (Volatile.Read(ref _active) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        _loop?.Wait(TimeSpan.FromSeconds(2));
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref _active);
            _ = Task.Run(async () =>
            {
                try { await Answer(ctx).ConfigureAwait(false); }
                finally { Interlocked.Decrement(ref _active); }
            });
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        var method = request.HttpMethod;
        var raw = request.RawUrl ?? "";
        int status;
        long sent = 0;
        try
        {
            response.KeepAlive = false;
            if (method != "GET" && method != "HEAD")
            {
                response.AddHeader("Allow", "GET, HEAD");
                status = await Plain(response, 405, "Method Not Allowed", method == "HEAD").ConfigureAwait(false);
            }
            else
            {
                var file = Resolve(raw, out var refused);
                if (file == null) status = await Plain(response, refused ? 400 : 404, refused ? "Bad Request" : "Not Found", method == "HEAD").ConfigureAwait(false);
                else
                {
                    await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
                    response.StatusCode = status = 200;
                    response.ContentType = ContentTypeOf(file);
                    response.ContentLength64 = stream.Length;
                    if (method == "GET")
                    {
                        await stream.CopyToAsync(response.OutputStream, _stop.Token).ConfigureAwait(false);
                        sent = stream.Length;
                    }
                    response.Close();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpListenerException or OperationCanceledException or ObjectDisposedException)
        {
            status = 500;
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
        RequestLogged?.Invoke($"{method} {Printable(raw)} {status} {sent}");
    }

    private static async Task<int> Plain(HttpListenerResponse response, int status, string text, bool head)
    {
        var body = Encoding.UTF8.GetBytes(text + "\n");
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = body.Length;
        if (!head) await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        response.Close();
        return status;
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
        refused = true;
        if (rawTarget.Length == 0 || rawTarget[0] != '/' || rawTarget.Length > 2048) return null;
        var end = rawTarget.IndexOfAny(['?', '#']);
        var path = end >= 0 ? rawTarget[..end] : rawTarget;
        if (path.Contains('\\') || path.Contains("//", StringComparison.Ordinal)) return null;

        foreach (var (prefix, root) in _mounts)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = path[prefix.Length..];
            if (rest.Length == 0) { refused = false; return null; } // a folder: no listings
            var segments = new List<string>();
            var parts = rest.Split('/');
            bool folder = parts[^1].Length == 0; // "/sub/": checked like any path, then answered as missing
            foreach (var encoded in folder ? parts[..^1] : parts)
            {
                string segment;
                try { segment = Uri.UnescapeDataString(encoded); }
                catch (UriFormatException) { return null; }
                if (segment.Length == 0 || segment == "." || segment == "..") return null;
                if (segment.IndexOfAny(['/', '\\', ':']) >= 0 || segment.Any(char.IsControl) || segment.Contains('\uFFFD')) return null;
                if (segment[0] == '.') { refused = false; return null; } // dot files are never published
                segments.Add(segment);
            }
            var full = Path.GetFullPath(Path.Combine([root, .. segments]));
            if (!IsUnder(full, root)) return null;
            if (folder) { refused = false; return null; }
            if (!File.Exists(full)) { refused = false; return null; }
            if (!RealPathIsUnder(full, root)) return null;
            refused = false;
            return full;
        }
        refused = false;
        return null;
    }

    private static bool IsUnder(string full, string root) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Follows symbolic links on the way from the root to the file: the target must stay under the root.</summary>
    private static bool RealPathIsUnder(string full, string root)
    {
        var realRoot = RealPath(root);
        return realRoot != null && RealPath(full) is { } real && IsUnder(real, realRoot);
    }

    private static string? RealPath(string path)
    {
        try
        {
            var parts = path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = Path.GetPathRoot(path) ?? "/";
            foreach (var part in parts)
            {
                current = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    current = Path.GetFullPath(target.FullName);
            }
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 300));
        foreach (var c in s.Length > 300 ? s[..300] : s) sb.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c);
        return sb.ToString();
    }
}
