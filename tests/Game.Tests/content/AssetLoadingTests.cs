/*
 * Tests asset loading through coroutines and the content catalogue update, on a headless engine
 * whose content and data folders are temporary. ContentFixture builds the engine, writes content
 * files with Put and advances frames with RunUntil. AssetLoadingTests starts ScriptUtils routines
 * on the fixture's Runner, records their callbacks and checks how often and in which frame they
 * came. Files must be put in place before the routine that needs them starts. The catalogue tests
 * watch a static flag in GameSessionData, which has to be reset before each update.
 */
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Content;

/// <summary>A headless engine with fresh content and data folders and a component to run routines on.</summary>
public sealed class ContentFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public CaptureLogSink Log { get; } = new();
    /// <summary>
    /// The GUID gives each fixture its own folder, so content left by one test cannot be found by
    /// another.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "jigsaw-content-" + Guid.NewGuid().ToString("N"));
    public RoutineHost Runner { get; }

    /// <summary>
    /// Has no behaviour; it exists because a coroutine needs a component to run on.
    /// </summary>
    public sealed class RoutineHost : Component { }

    /// <summary>
    /// The folders are created before the engine is pointed at them, and the log sink is attached
    /// before the runner exists, so later messages are captured.
    /// </summary>
    public ContentFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "content"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Host.Engine.App.ContentPath = Path.Combine(Root, "content");
        Host.Engine.App.PersistentDataPath = Path.Combine(Root, "data");
        Host.Engine.LogSinks.Add(Log);
        Runner = new GameObject("runner").AddComponent<RoutineHost>();
    }

    /// <summary>
    /// The key is a path below the content folder. A key such as "notes/a.txt" needs its subfolder
    /// created first.
    /// </summary>
    public void Put(string key, string text)
    {
        var path = Path.Combine(Root, "content", key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, text);
    }

    /// <summary>Runs frames, sleeping briefly so file reads on the thread pool can finish.</summary>
    public bool RunUntil(Func<bool> done, double seconds = Game.Tests.Boot.BootFixture.HangSeconds) => Game.Tests.Boot.BootFixture.RunUntil(Host, done, seconds);

    public void Dispose()
    {
        // The host goes first so that it is finished with the files before they are deleted. The
        // finally block removes the folder even if that throws, and an IOException, for instance
        // from a file still open, does not fail the test.
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Sharing the session collection keeps these tests from running in parallel with the others in it,
/// which matters because GameSessionData is static.
/// </summary>
[Collection(Game.Tests.Boot.SessionCollection.Name)]
public class AssetLoadingTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Calls
    {
        public AssetHandle<string>? success;
        /// <summary>
        /// The -1 means that success has not been called. Failures and updates are counted so that
        /// a repeated call shows up.
        /// </summary>
        public int successFrame = -1, failed, updates;
        public bool Done => success != null || failed > 0;
    }

    /// <summary>
    /// Starts the load and returns at once; the callbacks fill the returned object in this or later
    /// frames. Progress outside 0 to 1 fails the assertion in the callback.
    /// </summary>
    private Calls Load(string key)
    {
        var calls = new Calls();
        _f.Runner.StartCoroutine(ScriptUtils.LoadAsset_Co<string>(key,
            h => { calls.success = h; calls.successFrame = Time.FrameCount; },
            () => calls.failed++,
            p => { Assert.InRange(p, 0f, 1f); calls.updates++; }));
        return calls;
    }

    [Fact]
    public void Load_reports_progress_until_done_then_success_once()
    {
        _f.Put("notes/a.txt", "hello");
        var calls = Load("notes/a.txt");
        Assert.Null(calls.success);
        Assert.True(calls.updates >= 1); // the first check runs in the starting frame
        Assert.True(_f.RunUntil(() => calls.Done));
        // Further frames after the end would reveal a failure reported on top of the success.
        _f.Host.RunFrames(3);
        Assert.Equal("hello", calls.success!.Result);
        Assert.Equal(0, calls.failed);
        calls.success.Release();
    }

    [Fact]
    public void Already_loaded_asset_calls_success_in_the_same_frame_without_updates()
    {
        _f.Put("notes/a.txt", "hello");
        var first = Load("notes/a.txt");
        Assert.True(_f.RunUntil(() => first.Done));

        // No frame runs between this line and the checks, so success can only have come from
        // within StartCoroutine itself.
        int frame = Time.FrameCount;
        var second = Load("notes/a.txt");
        Assert.NotNull(second.success); // before any further frame
        Assert.Equal(frame, second.successFrame);
        Assert.Equal(0, second.updates);
        Assert.Same(first.success!.Result, second.success!.Result);

        // The list may contain null, as when a load never delivered a handle.
        ScriptUtils.ReleaseAssets([first.success, second.success, null]);
        Assert.False(first.success.IsValid || second.success.IsValid);
        ScriptUtils.ReleaseAsset(first.success); // already released: nothing happens
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Missing_asset_reports_failure_only_once()
    {
        // The error is announced before the load because a missing key is logged as an error.
        _f.Host.ExpectError("[Assets] No asset under the key 'Grids/5x5_glare.png'");
        var calls = Load("Grids/5x5_glare.png");
        Assert.True(_f.RunUntil(() => calls.Done));
        // Three more frames give a repeated failure call time to be counted.
        _f.Host.RunFrames(3);
        Assert.Equal(1, calls.failed);
        Assert.Null(calls.success);
    }

    [Fact]
    public void Download_check_answers_false_for_content_on_the_device_and_never_for_an_unknown_key()
    {
        _f.Put("7/sea_01.jpg", "x");
        // Null stands for no answer yet, which keeps it apart from the answer false that the test
        // expects.
        bool? local = null;
        int unknownCalls = 0;
        _f.Runner.StartCoroutine(ScriptUtils.CheckAssetDownloaded_Co("7/sea_01.jpg", b => local = b));
        _f.Runner.StartCoroutine(ScriptUtils.CheckAssetDownloaded_Co("7/none.jpg", _ => unknownCalls++));
        Assert.True(_f.RunUntil(() => local != null));
        // The unknown key has no callback to wait for, so a fixed number of frames stands in for
        // the wait.
        _f.Host.RunFrames(10);
        Assert.False(local);
        Assert.Equal(0, unknownCalls);
    }

    [Fact]
    public void Grid_parameters_load_through_the_store_and_a_malformed_file_fails_with_a_log_line()
    {
        _f.Host.ExpectError("[Assets] Failed to load 'Grids/6x6_params.asset'");
        var p = new GridParameters { TileOffsetY = 0.25f, tiles = { new TileParameters() } };
        _f.Put("Grids/5x5_params.asset", GridParametersAsset.Write(p));
        // The JSON is well formed, but "maybe" does not fit its field, so the failure comes from
        // reading the asset and not from a missing file.
        _f.Put("Grids/6x6_params.asset", "{ \"tiles\": [ { \"_hasUpConnector\": \"maybe\" } ] }");

        AssetHandle<GridParameters>? good = null;
        int badFailed = 0;
        _f.Runner.StartCoroutine(ScriptUtils.LoadAsset_Co<GridParameters>("Grids/5x5_params.asset", h => good = h));
        _f.Runner.StartCoroutine(ScriptUtils.LoadAsset_Co<GridParameters>("Grids/6x6_params.asset", onFailed: () => badFailed++));
        Assert.True(_f.RunUntil(() => good != null && badFailed > 0));

        Assert.Equal(0.25f, good!.Result!.TileOffsetY);
        Assert.Single(good.Result.tiles);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Grids/6x6_params.asset"));
    }

    [Fact]
    public void Catalogue_update_without_a_remote_catalogue_still_marks_the_boot_step_done()
    {
        // The flag is static and may still be true from an earlier test, in which case the wait
        // below would end before the update had done anything.
        GameSessionData.wasContentCatalogUpdated = false;
        var updater = new GameObject("root").AddComponent<ContentCatalogUpdater>();
        updater.UpdateCatalogs();
        Assert.True(_f.RunUntil(() => GameSessionData.wasContentCatalogUpdated));
        Assert.True(_f.Log.Contains("Content catalog updated"));
    }

    [Fact]
    public void Catalogue_update_accepts_a_changed_remote_catalogue_before_marking_the_boot_step_done()
    {
        GameSessionData.wasContentCatalogUpdated = false;
        using var server = new Platform.Tests.IO.LoopbackServer();
        server.Set("catalog.json", "[]");
        var store = AssetStore.For(_f.Host.Engine);
        // Set before UpdateCatalogs, on the store that belongs to this engine, so that the updater
        // finds a remote catalogue to fetch.
        store.RemoteCatalogUrl = server.BaseUrl + "catalog.json";

        var updater = new GameObject("root").AddComponent<ContentCatalogUpdater>();
        updater.UpdateCatalogs();
        Assert.True(_f.RunUntil(() => GameSessionData.wasContentCatalogUpdated));

        Assert.True(File.Exists(Path.Combine(store.CacheRoot, "catalog.json")));
        // A second check against the unchanged server shows whether the first update was really
        // accepted: if it had only been downloaded, the catalogue would be reported as changed
        // again.
        var again = store.CheckForCatalogUpdates();
        Assert.True(_f.RunUntil(() => again.IsDone));
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
        Assert.Empty(again.Result!); // the catalogue fetched at boot is the accepted one
        Assert.True(_f.Log.Contains("Content catalog updated"));
    }

    [Fact]
    public void Catalogue_update_with_a_dead_server_still_marks_the_boot_step_done()
    {
        GameSessionData.wasContentCatalogUpdated = false;
        using var closed = Platform.Tests.IO.LoopbackServer.ClosedPort(out var port); // refuses connections, and no one else can take it
        AssetStore.For(_f.Host.Engine).RemoteCatalogUrl = $"http://127.0.0.1:{port}/catalog.json";

        var updater = new GameObject("root").AddComponent<ContentCatalogUpdater>();
        updater.UpdateCatalogs();
        Assert.True(_f.RunUntil(() => GameSessionData.wasContentCatalogUpdated));
        // An unreachable server is logged as a warning only, and the boot goes on with the flag
        // set.
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Assets] Catalogue check failed"));
    }
}
