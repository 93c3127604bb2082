/*
 * Checks the path of a picture missing from the shipped folder: catalogue update, download check,
 * load with progress, then a second check that finds it cached. The constructor settles the base
 * address, and the test gives it to the shared store before any coroutine starts. Coroutines
 * advance only while RunUntil steps the host, so each step waits for a flag or callback value.
 */
using System.Net;
using System.Net.Sockets;
using Game.Utils;
using Platform;

namespace Game.Tests.Boot;

/// <summary>
/// The published content folder served over loopback: a server-only picture downloads, reports progress and is
/// cached. JIGSAW_TEST_CONTENT_SERVER points the test at an external server publishing the same folder (the nginx
/// run of the CI script) instead of the in-process one.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class ServerPicturesTests : IDisposable
{
    private static readonly string Content = ApplicationState.FindContentFolder();
    private readonly BootFixture _f = new();
    private readonly StaticFileServer? _server;
    private readonly string _baseUrl;
    private sealed class Runner : Component { }

    public ServerPicturesTests()
    {
        if (Environment.GetEnvironmentVariable("JIGSAW_TEST_CONTENT_SERVER") is { Length: > 0 } external)
        {
            // Leaves exactly one trailing slash, so file names can be appended directly. _server
            // stays null on this path, hence the null check in Dispose.
            _baseUrl = external.TrimEnd('/') + "/";
            return;
        }
        // StaticFileServer is given a port number, so a listener on port 0 finds a free one and is
        // stopped to let the server bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _server = new StaticFileServer(Path.Combine(Content, "server"), port);
        _server.Mount("/content/", Content);
        _server.Start();
        _baseUrl = _server.BaseUrl.TrimEnd('/') + "/";
    }

    public void Dispose()
    {
        _server?.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_picture_only_the_server_publishes_downloads_with_progress_and_is_then_cached()
    {
        var store = ScriptUtils.Store;
        store.RemoteCatalogUrl = _baseUrl + "catalog.json";
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartCoroutine(new GameObject("updater").AddComponent<ContentCatalogUpdater>().UpdateCatalogs_Co());
        Assert.True(_f.RunUntil(() => GameSessionData.wasContentCatalogUpdated));

        var key = Pathes.GetPathToAssetContent(3, "swan_meadow");
        // Were the picture shipped, the download check would prove nothing.
        Assert.False(File.Exists(Path.Combine(Content, key)));
        // Null means no answer yet, which keeps the wait from mistaking a false answer for a
        // missing one.
        bool? needed = null;
        runner.StartCoroutine(ScriptUtils.CheckAssetDownloaded_Co(key, n => needed = n));
        Assert.True(_f.RunUntil(() => needed.HasValue));
        Assert.True(needed);

        AssetHandle<Texture2D>? handle = null;
        var progress = new List<float>();
        runner.StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(key, h => handle = h, () => Assert.Fail("the download failed"), progress.Add));
        Assert.True(_f.RunUntil(() => handle != null, 30));
        Assert.Equal(1944, handle!.Result!.Width);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Released first, so the second check runs without the test still holding the texture.
        ScriptUtils.ReleaseAsset(handle);

        bool? again = null;
        runner.StartCoroutine(ScriptUtils.CheckAssetDownloaded_Co(key, n => again = n));
        Assert.True(_f.RunUntil(() => again.HasValue));
        Assert.False(again);
    }
}
