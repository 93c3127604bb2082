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

    public ServedFolder()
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

        Server = StartOnFreePort(Site);
    }

    private StaticFileServer StartOnFreePort(string root)
    {
        for (int attempt = 0; ; attempt++)
        {
            var server = new StaticFileServer(root, LoopbackServer.FreePort());
            server.Mount("/content/", Assets);
            server.RequestLogged = line => { lock (Lines) Lines.Add(line); };
            try { server.Start(); return server; }
            catch (HttpListenerException) when (attempt < 5) { server.Dispose(); }
        }
    }

    public byte[] Put(string relative, byte[] bytes, string? root = null)
    {
        var path = Path.Combine(root ?? Site, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return bytes;
    }

    public int Port => new Uri(Server.BaseUrl).Port;

    /// <summary>Sends one request exactly as written (no client-side normalisation) and returns the whole answer.</summary>
    public (int Status, string Head, byte[] Body) Raw(string method, string target)
    {
        using var tcp = new TcpClient();
        tcp.ReceiveTimeout = tcp.SendTimeout = 5000;
        tcp.Connect(IPAddress.Loopback, Port);
        using var stream = tcp.GetStream();
        var request = Encoding.Latin1.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1:{Port}\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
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
            Assert.True(status is 400 or 404, $"{method} {target}: {status}");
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
        _f.Raw("GET", "/x%0ay%00");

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
        Assert.Throws<ArgumentOutOfRangeException>(() => new StaticFileServer(_f.Site, 0));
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

    private List<string> LoggedLines()
    {
        // the log line is written after the response is closed: give the last one a moment
        var until = DateTime.UtcNow.AddSeconds(2);
        List<string> copy;
        do
        {
            lock (_f.Lines) copy = _f.Lines.ToList();
            Thread.Sleep(20);
        } while (DateTime.UtcNow < until && copy.Count < 1);
        Thread.Sleep(50);
        lock (_f.Lines) return _f.Lines.ToList();
    }
}
