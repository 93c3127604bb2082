using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Tests.Assets;

namespace Platform.Tests.IO;

/// <summary>
/// A published folder "site" at "/", a second folder "assets" at "/content/", and secrets next to them: in the
/// parent folder, in a sibling whose name starts like the root's ("site-evil"), and behind a symbolic link.
/// </summary>
public sealed class ServedFolder : IDisposable
{
    public const string Secret = "TOP-SECRET-7f3a";
    private readonly TempFolder _temp = new();
    public string Site { get; }
    public string Assets { get; }
    public string Parent => _temp.Path;
    public StaticFileServer Server { get; }
    public List<string> Lines { get; } = new();

    public ServedFolder(Action<ServerLimits>? configure = null)
    {
        Site = Path.Combine(_temp.Path, "site");
        Assets = Path.Combine(_temp.Path, "assets");
        Directory.CreateDirectory(Path.Combine(Site, "sub"));
        Directory.CreateDirectory(Path.Combine(Assets, "7"));
        Directory.CreateDirectory(Path.Combine(_temp.Path, "site-evil"));
        AtomicFile.WriteAllText(Path.Combine(_temp.Path, "secret.txt"), Secret);
        AtomicFile.WriteAllText(Path.Combine(_temp.Path, "site-evil", "secret.txt"), Secret);
        AtomicFile.WriteAllText(Path.Combine(Site, ".hidden"), Secret);
        File.CreateSymbolicLink(Path.Combine(Site, "leak.txt"), Path.Combine(_temp.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Site, "up"), _temp.Path);

        Server = new StaticFileServer(Site, 0); // the system picks a port no other test holds
        Server.Mount("/content/", Assets);
        Server.RequestLogged = line => { lock (Lines) Lines.Add(line); };
        configure?.Invoke(Server.Limits);
        Server.Start();
    }

    public byte[] Put(string relative, byte[] bytes, string? root = null)
    {
        var path = Path.Combine(root ?? Site, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return bytes;
    }

    public int Port => new Uri(Server.BaseUrl).Port;

    /// <summary>
    /// Sends one request exactly as written (no client-side normalisation) and returns the whole answer. The time
    /// limit only guards against a hang: a fresh server's first answer compiles its whole pipeline, and with the
    /// other test assemblies running beside this one on a loaded machine that took more than 5 s.
    /// </summary>
    public (int Status, string Head, byte[] Body) Raw(string method, string target, string extraHeaders = "", int timeoutMs = 30_000)
    {
        using var tcp = new TcpClient();
        tcp.ReceiveTimeout = tcp.SendTimeout = timeoutMs;
        tcp.Connect(IPAddress.Loopback, Port);
        using var stream = tcp.GetStream();
        var request = Encoding.Latin1.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1:{Port}\r\nConnection: close\r\n{extraHeaders}Content-Length: 0\r\n\r\n");
        stream.Write(request);
        using var all = new MemoryStream();
        try { stream.CopyTo(all); } catch (IOException) { }
        var bytes = all.ToArray();
        var split = IndexOf(bytes, "\r\n\r\n"u8);
        Assert.True(split > 0, "no complete response head");
        var head = Encoding.Latin1.GetString(bytes, 0, split);
        var status = int.Parse(head.Split(' ')[1]);
        return (status, head, bytes[(split + 4)..]);
    }

    /// <summary>Opens a connection and returns it without sending anything.</summary>
    public TcpClient Connect()
    {
        var tcp = new TcpClient { ReceiveTimeout = 8000, SendTimeout = 8000 };
        tcp.Connect(IPAddress.Loopback, Port);
        return tcp;
    }

    /// <summary>
    /// True when the server closes (or resets) the connection before <paramref name="seconds"/> have passed. Reads
    /// the socket itself: once a write has failed on a reset, the client counts as disconnected and refuses a stream.
    /// </summary>
    public static bool ClosedByServer(TcpClient tcp, double seconds)
    {
        var socket = tcp.Client;
        socket.ReceiveTimeout = (int)(seconds * 1000);
        try
        {
            var buffer = new byte[4096];
            while (socket.Receive(buffer) > 0) { } // an error answer may come first
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock) { return false; } // still open
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> needle) => data.AsSpan().IndexOf(needle);

    public void Dispose()
    {
        Server.Dispose();
        _temp.Dispose();
    }
}

public class StaticFileServerTests : IDisposable
{
    private readonly ServedFolder _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("my_data.xml", "application/xml; charset=utf-8")]
    [InlineData("my_configs.json", "application/json; charset=utf-8")]
    [InlineData("access_checker.txt", "text/plain; charset=utf-8")]
    [InlineData("sub/picture.jpg", "image/jpeg")]
    [InlineData("sub/PREVIEW.PNG", "image/png")]
    [InlineData("10x10_grid.asset", "application/octet-stream")]
    [InlineData("cut.svg", "image/svg+xml")]
    [InlineData("music.ogg", "audio/ogg")]
    [InlineData("click.wav", "audio/wav")]
    [InlineData("no_extension", "application/octet-stream")]
    [InlineData("sub/with space é.txt", "text/plain; charset=utf-8")]
    public void GetServesTheFileWithItsTypeAndLength(string relative, string type)
    {
        var bytes = _f.Put(relative, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        var target = "/" + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

        var (status, head, body) = _f.Raw("GET", target);
        Assert.Equal(200, status);
        Assert.Contains($"\r\nContent-Type: {type}\r\n", head);
        Assert.Contains($"\r\nContent-Length: {bytes.Length}\r\n", head);
        Assert.Equal(bytes, body);
    }

    [Fact]
    public void SecondRootIsServedUnderItsPrefixAndLongerPrefixWins()
    {
        _f.Put("7/sea.jpg", "from assets"u8.ToArray(), _f.Assets);
        _f.Put("content/7/sea.jpg", "from site"u8.ToArray());

        Assert.Equal("from assets", Encoding.UTF8.GetString(_f.Raw("GET", "/content/7/sea.jpg").Body));
        Assert.Equal(404, _f.Raw("GET", "/7/sea.jpg").Status);
    }

    [Fact]
    public void HeadAnswersTheLengthWithoutABody()
    {
        _f.Put("my_tabs.xml", new byte[931]);

        var (status, head, body) = _f.Raw("HEAD", "/my_tabs.xml");

        Assert.Equal(200, status);
        Assert.Contains("Content-Length: 931", head);
        Assert.Contains("Content-Type: application/xml", head);
        Assert.Empty(body);
        Assert.Contains("HEAD /my_tabs.xml 200 0", LoggedLines());
    }

    [Theory]
    [InlineData("/missing.xml")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/")]
    [InlineData("/content/")]
    [InlineData("/content/7")]
    [InlineData("/.hidden")]
    [InlineData("/sub/missing.jpg?v=2")]
    public void MissingFilesAndFoldersAre404WithoutListings(string target)
    {
        _f.Put("sub/picture.jpg", "picture"u8.ToArray());

        var (status, _, body) = _f.Raw("GET", target);

        Assert.Equal(404, status);
        var text = Encoding.UTF8.GetString(body);
        Assert.DoesNotContain("picture", text);
        Assert.DoesNotContain(ServedFolder.Secret, text);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("OPTIONS")]
    public void OtherMethodsAre405AndChangeNothing(string method)
    {
        _f.Put("my_data.xml", "data"u8.ToArray());

        var (status, head, _) = _f.Raw(method, "/my_data.xml");

        Assert.Equal(405, status);
        Assert.Contains("Allow: GET, HEAD", head);
        Assert.Equal("data", File.ReadAllText(Path.Combine(_f.Site, "my_data.xml")));
    }

    public static TheoryData<string> HostileTargets => new()
    {
        "/../secret.txt",
        "/sub/../../secret.txt",
        "/content/../../secret.txt",
        "/%2e%2e/secret.txt",
        "/%2E%2E/secret.txt",
        "/.%2e/secret.txt",
        "/..%2fsecret.txt",
        "/sub%2f..%2f..%2fsecret.txt",
        "/..%5csecret.txt",
        "/..\\secret.txt",
        "/sub\\..\\..\\secret.txt",
        "/content/%2e%2e/%2e%2e/secret.txt",
        "/../site-evil/secret.txt",
        "/%2e%2e/site-evil/secret.txt",
        "/%252e%252e/secret.txt",
        "/secret.txt%00",
        "/sub/%00/../../secret.txt",
        "/leak.txt",
        "/up/secret.txt",
        "/up/site-evil/secret.txt",
        "/C:/secret.txt",
        "../secret.txt",
        "*",
    };

    [Theory]
    [MemberData(nameof(HostileTargets))]
    public void HostilePathsAreRefusedAndNeverLeakOutsideTheRoot(string target)
    {
        foreach (var method in new[] { "GET", "HEAD" })
        {
            var (status, _, body) = _f.Raw(method, target);
            // Kestrel itself answers the asterisk form of anything but OPTIONS with 405
            Assert.True(status is 400 or 404 || (target == "*" && status == 405), $"{method} {target}: {status}");
            Assert.DoesNotContain(ServedFolder.Secret, Encoding.UTF8.GetString(body));
        }
    }

    [Fact]
    public void AbsolutePathsToTheSecretAreRefused()
    {
        var secret = Path.Combine(_f.Parent, "secret.txt");
        foreach (var target in new[] { "/" + secret, "/" + Uri.EscapeDataString(secret), $"http://127.0.0.1:{_f.Port}/../secret.txt" })
        {
            var (status, _, body) = _f.Raw("GET", target);
            Assert.True(status is 400 or 404, $"{target}: {status}");
            Assert.DoesNotContain(ServedFolder.Secret, Encoding.UTF8.GetString(body));
        }
    }

    [Fact]
    public void ALinkThatStaysUnderTheRootIsServed()
    {
        _f.Put("sub/real.txt", "inside"u8.ToArray());
        File.CreateSymbolicLink(Path.Combine(_f.Site, "alias.txt"), Path.Combine(_f.Site, "sub", "real.txt"));

        Assert.Equal("inside", Encoding.UTF8.GetString(_f.Raw("GET", "/alias.txt").Body));
    }

    [Fact]
    public void EveryRequestIsLoggedOnOneLineWithControlCharactersEscaped()
    {
        _f.Put("a.txt", "12345"u8.ToArray());
        _f.Raw("GET", "/a.txt");
        _f.Raw("GET", "/nothing");
        _f.Raw("GET", "/x%0ay%07");

        var lines = LoggedLines();
        Assert.Contains("GET /a.txt 200 5", lines);
        Assert.Contains("GET /nothing 404 0", lines);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }

    [Fact]
    public void StoppedServerRefusesConnectionsAndBadSetupsThrow()
    {
        _f.Server.Stop();
        Assert.ThrowsAny<SocketException>(() => _f.Raw("GET", "/"));
        Assert.Throws<DirectoryNotFoundException>(() => new StaticFileServer(Path.Combine(_f.Parent, "nope"), 8080));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StaticFileServer(_f.Site, 65536));
        Assert.Throws<ArgumentException>(() => new StaticFileServer(_f.Site, 0, "example.org"));
    }

    /// <summary>The game's own clients against the server: a document through the web request and an asset through the store's remote catalogue.</summary>
    [Fact]
    public void WebRequestAndAssetStoreFetchThroughTheServer()
    {
        using var store = new StoreFixture();
        _f.Put("my_tabs.xml", "<tabs/>"u8.ToArray());
        var picture = _f.Put("7/sea 01.jpg", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray(), _f.Assets);
        var entries = AssetCatalog.Parse(AssetCatalog.BuildJson(_f.Assets)).Entries
            .Select(e => e with { Url = "content/" + e.Url });
        _f.Put("catalog.json", Encoding.UTF8.GetBytes(AssetCatalog.ToJson(entries)));

        var text = WebRequest.For(store.Host.Engine).GetText(_f.Server.BaseUrl + "my_tabs.xml", 5);
        Assert.True(store.Pump(text));
        Assert.Equal(WebRequestResult.Success, text.Result);
        Assert.Equal("<tabs/>", text.Text);

        store.Store.RemoteCatalogUrl = _f.Server.BaseUrl + "catalog.json";
        var check = store.Store.CheckForCatalogUpdates();
        Assert.True(store.Pump(check));
        Assert.Equal(new[] { store.Store.RemoteCatalogUrl }, check.Result);
        var update = store.Store.UpdateCatalogs(check.Result!);
        Assert.True(store.Pump(update));
        Assert.Equal(AsyncOperationStatus.Succeeded, update.Status);

        var handle = store.Store.LoadAssetAsync<byte[]>("7/sea 01.jpg");
        Assert.True(store.Pump(handle));
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.Equal(picture, handle.Result);
        handle.Release();
        Assert.Contains("GET /content/7/sea%2001.jpg 200 5000", LoggedLines());
    }

    /// <summary>Published entries that are not ordinary readable files; none may be answered "200 OK".</summary>
    public static TheoryData<string, int> OddEntries()
    {
        var cases = new TheoryData<string, int>
        {
            { "dangling", 404 },
            { "pipe", 404 },
            { "folder.txt", 404 },
        };
        if (Environment.UserName != "root") cases.Add("unreadable", 403); // root reads a file whatever its mode
        return cases;
    }

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void Entries_that_are_not_readable_regular_files_get_an_error_status_and_block_no_worker(string kind, int expected)
    {
        var path = Path.Combine(_f.Site, kind);
        switch (kind)
        {
            case "dangling": File.CreateSymbolicLink(path, Path.Combine(_f.Site, "removed.txt")); break;
            case "pipe": Assert.True(System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(5000)); break;
            case "folder.txt": Directory.CreateDirectory(path); break;
            case "unreadable":
                AtomicFile.WriteAllText(path, ServedFolder.Secret);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
        _f.Put("after.txt", "next"u8.ToArray());

        foreach (var method in new[] { "GET", "HEAD" })
        {
            var (status, _, body) = _f.Raw(method, "/" + kind);
            Assert.Equal(expected, status);
            Assert.DoesNotContain(ServedFolder.Secret, Encoding.UTF8.GetString(body));
        }
        Assert.Equal("next", Encoding.UTF8.GetString(_f.Raw("GET", "/after.txt").Body));
    }

    public static TheoryData<string, int, string, int, int> Ranges => new()
    {
        // Range header, status, Content-Range, first byte, length
        { "bytes=10-19", 206, "bytes 10-19/1000", 10, 10 },
        { "bytes=-5", 206, "bytes 995-999/1000", 995, 5 },
        { "bytes=990-", 206, "bytes 990-999/1000", 990, 10 },
        { "bytes=5000-", 416, "bytes */1000", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Range_requests_get_the_asked_bytes(string range, int status, string contentRange, int first, int length)
    {
        var bytes = _f.Put("7/big.jpg", Enumerable.Range(0, 1000).Select(i => (byte)(i * 13)).ToArray(), _f.Assets);

        var (got, head, body) = _f.Raw("GET", "/content/7/big.jpg", $"Range: {range}\r\n");

        Assert.Equal(status, got);
        if (contentRange.Length > 0) Assert.Contains($"\r\nContent-Range: {contentRange}", head);
        Assert.True(bytes.AsSpan(first, length).SequenceEqual(body), $"{body.Length} bytes: {head}");
    }

    [Fact]
    public void Idle_connections_beyond_the_cap_wait_their_turn_and_a_request_behind_them_is_answered()
    {
        // A low cap and idle timeout stand for the defaults, so that the test opens few sockets and waits little.
        using var f = new ServedFolder(l => { l.MaxConnections = 4; l.KeepAliveTimeout = TimeSpan.FromSeconds(1); });
        f.Put("a.txt", "alive"u8.ToArray());
        var idle = Enumerable.Range(0, 8).Select(_ => f.Connect()).ToList();
        try
        {
            // two turns of four idle connections, each dropped after its idle time, then the request
            var (status, _, body) = f.Raw("GET", "/a.txt", timeoutMs: 20_000);
            Assert.Equal(200, status);
            Assert.Equal("alive", Encoding.UTF8.GetString(body));
            Assert.All(idle, c => Assert.True(ServedFolder.ClosedByServer(c, 6), "an idle connection stayed open"));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void A_client_trickling_its_request_head_is_dropped()
    {
        using var f = new ServedFolder(l => l.HeadersTimeout = TimeSpan.FromSeconds(1));
        f.Put("a.txt", "alive"u8.ToArray());
        using var tcp = f.Connect();
        var stream = tcp.GetStream();
        // One byte every 100 ms: at least 35 s for the whole head against a limit of 1 s. Kestrel answers "408" within
        // about 3 s; when the thread pool is too starved for that, the server's head watch cuts the connection 3 s later.
        var head = Encoding.ASCII.GetBytes("GET /a.txt HTTP/1.1\r\nHost: x\r\nX-Slow: " + new string('z', 320) + "\r\n\r\n");
        var dropped = false;
        var sent = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var b in head)
        {
            try { stream.Write([b]); }
            catch (IOException) { dropped = true; break; }
            sent++;
            if (tcp.Client.Poll(0, SelectMode.SelectRead)) { dropped = true; break; } // the server answered or closed
            Thread.Sleep(100);
        }
        Assert.True(dropped, $"the server waited for the whole trickled head ({sent} bytes in {watch.Elapsed.TotalSeconds:F1} s)");
        Assert.True(ServedFolder.ClosedByServer(tcp, 15), $"dropped after {sent} bytes but not closed");
    }

    [Fact]
    public void A_client_that_stops_reading_the_answer_is_dropped()
    {
        // each 64 KB piece must leave within grace + 64 KB / rate: 3 s here, about a minute by default
        using var f = new ServedFolder(l => { l.ResponseGracePeriod = TimeSpan.FromSeconds(2); l.MinResponseBytesPerSecond = 64 * 1024; });
        const int size = 64 * 1024 * 1024; // more than the socket buffers of both ends hold (up to 32 MB here)
        f.Put("7/big.jpg", new byte[size], f.Assets);
        using var tcp = f.Connect();
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("GET /content/7/big.jpg HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));

        Thread.Sleep(6000); // not reading

        long received = 0;
        var buffer = new byte[1 << 16];
        try
        {
            int n;
            while ((n = stream.Read(buffer)) > 0) received += n;
        }
        catch (IOException) { } // reset by the server
        Assert.True(received < size, $"the whole answer arrived ({received} bytes)");
        Assert.Contains(LoggedLines(f), l => l.StartsWith("GET /content/7/big.jpg 500"));
    }

    [Fact]
    public void Port_zero_binds_a_free_loopback_port_and_two_servers_never_share_it()
    {
        using var a = new ServedFolder();
        using var b = new ServedFolder();

        Assert.StartsWith("http://127.0.0.1:", a.Server.BaseUrl);
        Assert.NotEqual(0, a.Port);
        Assert.NotEqual(a.Port, b.Port);
        a.Server.Stop();
        b.Put("b.txt", "b"u8.ToArray());
        Assert.Equal(200, b.Raw("GET", "/b.txt").Status);
        Assert.Throws<IOException>(() => { using var taken = new StaticFileServer(b.Site, b.Port); taken.Start(); });
    }

    private List<string> LoggedLines() => LoggedLines(_f);

    private static List<string> LoggedLines(ServedFolder f)
    {
        // the log line is written after the response is closed: give the last one a moment
        var until = DateTime.UtcNow.AddSeconds(2);
        List<string> copy;
        do
        {
            lock (f.Lines) copy = f.Lines.ToList();
            Thread.Sleep(20);
        } while (DateTime.UtcNow < until && copy.Count < 1);
        Thread.Sleep(50);
        lock (f.Lines) return f.Lines.ToList();
    }
}
