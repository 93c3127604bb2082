/*
 * Tests the asset store against real files in temporary folders, driven by a headless host. A test
 * puts files into the content or data folder, starts loads by key, and pumps the host until the
 * operations are done; a load that has to read a file is not finished before that. The tests cover
 * how handles share and drop an asset, how failures are reported, which keys are accepted and
 * which folder they lead to. StoreFixture owns the host, the log and the folders, and
 * AssetStoreTests creates one for each test.
 */
using System.Text;
using Platform.Headless;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

/// <summary>A headless engine whose content and data folders are fresh temporary folders.</summary>
public sealed class StoreFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public CaptureLogSink Log { get; } = new();
    /// <summary>
    /// The random name keeps fixtures that run side by side out of each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "jigsaw-store-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Data => Path.Combine(Root, "data");
    /// <summary>
    /// Looked up by engine at each use, so the store is first requested after the constructor has
    /// set the folders.
    /// </summary>
    public AssetStore Store => AssetStore.For(Host.Engine);

    /// <summary>
    /// Both folders must exist and be known to the engine before a test asks for the store. The log
    /// sink is added last, so it records what happens from the test onwards.
    /// </summary>
    public StoreFixture()
    {
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        Host.Engine.App.ContentPath = Content;
        Host.Engine.App.PersistentDataPath = Data;
        Host.Engine.LogSinks.Add(Log);
    }

    /// <summary>
    /// Writes a file where the store would look for the key and creates the folders in between.
    /// Keys use forward slashes on every platform, hence the replacement. Without a root the file
    /// goes to the content folder.
    /// </summary>
    public string Put(string key, byte[] bytes, string? root = null)
    {
        var path = Path.Combine(root ?? Content, key.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    public string Put(string key, string text, string? root = null) => Put(key, Encoding.UTF8.GetBytes(text), root);

    /// <summary>
    /// Runs the host until the operation is done; the tests treat a false result as a load that
    /// never finished.
    /// </summary>
    public bool Pump(AsyncOperation op) => LoopbackServer.Pump(Host, op);

    /// <summary>
    /// The store goes first because it is looked up through the engine, which the host then takes
    /// down. The folder is removed even if disposing the host throws, and a file that is still in
    /// use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Store.Dispose();
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}

public class AssetStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test class instance per test and per theory row, so no asset, log entry
    /// or file carries over.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a real PNG with one known pixel, so that a test can check both the size and the
    /// decoded colour.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.SetPixel(0, 0, new Color32(10, 20, 30, 255));
        return ImageCodec.EncodePng(t);
    }

    [Fact]
    public void Local_assets_load_by_key_for_each_built_in_type()
    {
        // PNG bytes under a .jpg key load as well: the image is decoded by its content, not by the
        // extension.
        _f.Put("Previews/7/sea_01.jpg", Png(4, 3));
        // The text starts with a byte-order mark, which the string loader has to remove: the
        // result is expected to be just "hello".
        _f.Put("notes/readme.txt", "\uFEFFhello");
        _f.Put("blob.bin", [1, 2, 3]);

        var tex = _f.Store.LoadAssetAsync<Texture2D>("Previews/7/sea_01.jpg");
        var text = _f.Store.LoadAssetAsync<string>("notes/readme.txt");
        var bytes = _f.Store.LoadAssetAsync<byte[]>("blob.bin");
        // Nothing has pumped the host yet, so the load must still be open and without a status.
        Assert.False(tex.IsDone);
        Assert.Equal(AsyncOperationStatus.None, tex.Status);
        Assert.True(_f.Pump(tex) && _f.Pump(text) && _f.Pump(bytes));

        Assert.Equal(AsyncOperationStatus.Succeeded, tex.Status);
        // The texture is named after the last part of its key without the extension.
        Assert.Equal((4, 3, "sea_01"), (tex.Result!.Width, tex.Result.Height, tex.Result.Name));
        Assert.Equal(new Color32(10, 20, 30, 255), tex.Result.GetPixel(0, 0));
        Assert.Equal("hello", text.Result);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.Result);
        Assert.Equal(1f, tex.PercentComplete);
        Assert.Null(tex.OperationException);
    }

    /// <summary>
    /// Handles are counted per asset. Three handles share one texture, which outlives the first two
    /// releases and goes with the third.
    /// </summary>
    [Fact]
    public void Same_key_shares_one_asset_until_the_last_handle_is_released()
    {
        _f.Put("a.png", Png(2, 2));
        var first = _f.Store.LoadAssetAsync<Texture2D>("a.png");
        var second = _f.Store.LoadAssetAsync<Texture2D>("a.png"); // joins the running load
        Assert.True(_f.Pump(first) && _f.Pump(second));
        Assert.Same(first.Result, second.Result);

        var third = _f.Store.LoadAssetAsync<Texture2D>("a.png");
        Assert.True(third.IsDone); // already loaded: done at return
        Assert.Same(first.Result, third.Result);

        first.Release();
        second.Release();
        Assert.False(first.IsValid);
        Assert.Null(first.Result);
        Assert.True(third.IsValid);
        // LoadedCount counts assets, not handles: one texture is left although three handles were
        // given out.
        Assert.Equal(1, _f.Store.LoadedCount);

        third.Release();
        Assert.Equal(0, _f.Store.LoadedCount);
        var fresh = _f.Store.LoadAssetAsync<Texture2D>("a.png");
        Assert.False(fresh.IsDone); // dropped with the last handle: read again
        Assert.True(_f.Pump(fresh));
        Assert.NotSame(second.Result ?? new Texture2D(1, 1), fresh.Result);
        fresh.Release();
    }

    /// <summary>
    /// The second release of a handle must not count again. Otherwise it would use up the reference
    /// that b holds and drop the asset under it.
    /// </summary>
    [Fact]
    public void Releasing_twice_warns_and_keeps_other_handles_alive()
    {
        _f.Put("a.txt", "x");
        var a = _f.Store.LoadAssetAsync<string>("a.txt");
        var b = _f.Store.LoadAssetAsync<string>("a.txt");
        // Pumping a is enough for b, since both wait for the same load.
        Assert.True(_f.Pump(a));
        a.Release();
        a.Release();
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("a.txt"));
        Assert.Equal(1, _f.Store.LoadedCount);
        // Done at return, which shows that the asset is still held and was not read again.
        Assert.True(_f.Store.LoadAssetAsync<string>("a.txt").IsDone);
        Assert.Equal("x", b.Result);
    }

    /// <summary>
    /// Releasing the only handle during the load ends it at once, without pumping, and the key is
    /// free for a new load.
    /// </summary>
    [Fact]
    public void Handle_released_while_loading_ends_failed_and_the_asset_is_dropped()
    {
        _f.Put("a.txt", "x");
        var a = _f.Store.LoadAssetAsync<string>("a.txt");
        a.Release();
        Assert.True(a.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, a.Status);
        Assert.Equal(0, _f.Store.LoadedCount);

        // a later load of the key starts afresh and is not disturbed by the abandoned one finishing
        var b = _f.Store.LoadAssetAsync<string>("a.txt");
        Assert.True(_f.Pump(b));
        // Gives the abandoned read time to finish and the host some frames to deliver it. A late
        // result must neither replace b's asset nor bring a back to life.
        Thread.Sleep(50);
        _f.Host.RunFrames(3);
        Assert.Equal((AsyncOperationStatus.Succeeded, "x"), (b.Status, b.Result));
        Assert.Equal(1, _f.Store.LoadedCount);
        Assert.Null(a.Result);
    }

    /// <summary>
    /// An asset is identified by key and type together, so the same file is held twice, once as
    /// text and once as bytes.
    /// </summary>
    [Fact]
    public void Same_key_as_another_type_is_a_separate_asset()
    {
        _f.Put("a.txt", "abc");
        var s = _f.Store.LoadAssetAsync<string>("a.txt");
        var b = _f.Store.LoadAssetAsync<byte[]>("a.txt");
        Assert.True(_f.Pump(s) && _f.Pump(b));
        Assert.Equal("abc", s.Result);
        Assert.Equal("abc"u8.ToArray(), b.Result);
        Assert.Equal(2, _f.Store.LoadedCount);
    }

    [Fact]
    public void Missing_key_fails_with_a_log_line_naming_the_key_and_is_retried_later()
    {
        // The expected error is announced before the load that logs it.
        _f.Host.ExpectError("[Assets] No asset under the key 'Grids/12x12_shadow.png'");
        var h = _f.Store.LoadAssetAsync<Texture2D>("Grids/12x12_shadow.png");
        Assert.True(_f.Pump(h));
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.Contains("Grids/12x12_shadow.png", h.Error);
        Assert.True(_f.Log.Contains("[Assets] No asset under the key 'Grids/12x12_shadow.png'", LogLevel.Error));

        // The failed handle has not been released, yet the next load finds the new file: a failure
        // is not kept as the answer for its key.
        _f.Put("Grids/12x12_shadow.png", Png(1, 1));
        var again = _f.Store.LoadAssetAsync<Texture2D>("Grids/12x12_shadow.png");
        Assert.True(_f.Pump(again));
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
    }

    /// <summary>
    /// Rows for a packed image with a PNG as its fallback. The packed image is 2 × 1 and the PNG
    /// written by the test 3 × 2, so the size of the result tells which one was used.
    /// </summary>
    public static TheoryData<string, byte[]?, bool, string?> PackedWithFallback
    {
        get
        {
            var packed = new Texture2D(2, 1);
            packed.SetPixel(1, 0, new Color32(0, 0, 0, 77));
            var good = PackedImage.Encode(packed);
            // The damage is done on a copy because the good bytes are used in the first two rows.
            // One changed bit in the last byte is enough for the checksum to fail.
            var flipped = (byte[])good.Clone();
            flipped[^1] ^= 1;
            return new()
            {
                // case, packed file (null: none), PNG present, warning fragment (null: none)
                { "the packed map is used", good, true, null },
                { "the packed map is used without a PNG", good, false, null },
                { "a missing packed map falls back", null, true, "No asset under the key 'Grids/m.pimg'" },
                { "a damaged packed map falls back", flipped, true, "checksum mismatch" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(PackedWithFallback))]
    public void A_packed_map_loads_in_place_of_its_png_and_the_png_stands_in_for_a_bad_one(string name, byte[]? packed, bool png, string? warning)
    {
        if (packed != null) _f.Put("Grids/m.pimg", packed);
        if (png) _f.Put("Grids/m.png", Png(3, 2));
        var h = _f.Store.LoadAssetAsync<Texture2D>("Grids/m.pimg", "Grids/m.png");
        Assert.True(_f.Pump(h), name);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        bool fromPacked = warning == null;
        Assert.Equal(fromPacked ? (2, 1) : (3, 2), (h.Result!.Width, h.Result.Height));
        Assert.Equal(fromPacked ? new Color32(0, 0, 0, 77) : new Color32(10, 20, 30, 255), fromPacked ? h.Result.GetPixel(1, 0) : h.Result.GetPixel(0, 0));
        // A fallback that works is a warning, not an error, because the caller still gets an
        // image.
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level == LogLevel.Error);
        var warnings = _f.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning == null) Assert.Empty(warnings);
        else
        {
            var line = Assert.Single(warnings);
            Assert.StartsWith("[Assets] Could not use 'Grids/m.pimg' (", line);
            Assert.Contains(warning, line);
            Assert.EndsWith("loaded 'Grids/m.png' instead", line);
        }

        // the asset is held under the packed key: a second load shares it
        var again = _f.Store.LoadAssetAsync<Texture2D>("Grids/m.pimg");
        Assert.True(_f.Pump(again));
        Assert.Same(h.Result, again.Result);
    }

    /// <summary>
    /// The packed file is missing and the PNG cannot be decoded. The error has to give both
    /// reasons, since either file could be the one to repair.
    /// </summary>
    [Fact]
    public void When_the_fallback_fails_too_the_error_names_both_keys()
    {
        _f.Host.ExpectError("[Assets] Failed to load 'Grids/m.pimg'");
        _f.Put("Grids/m.png", "not an image");
        var h = _f.Store.LoadAssetAsync<Texture2D>("Grids/m.pimg", "Grids/m.png");
        Assert.True(_f.Pump(h));
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("'Grids/m.pimg': No asset under the key 'Grids/m.pimg'; fallback 'Grids/m.png': The file of 'Grids/m.png' is not a valid Texture2D", h.Error);
    }

    /// <summary>
    /// Two ways to fail under one test: the image loader rejects the bytes, or no loader is
    /// registered for the requested type, here Uri. Both must end as a failed handle with the key
    /// in the log.
    /// </summary>
    [Theory]
    [InlineData("broken.png", "Texture2D")]
    [InlineData("unknown.dat", "loader")]
    public void Undecodable_file_or_unregistered_type_fails_with_a_log_line(string key, string kind)
    {
        _f.Host.ExpectError(kind == "loader" ? "[Assets] No loader for Uri" : "[Assets] Failed to load 'broken.png'");
        _f.Put(key, "not an image");
        // The two handles have different result types, so they are held through their common base,
        // which has all that is checked here.
        AssetOperation h = kind == "loader" ? _f.Store.LoadAssetAsync<Uri>(key) : _f.Store.LoadAssetAsync<Texture2D>(key);
        Assert.True(_f.Pump(h));
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(key));
    }

    /// <summary>
    /// Opening a pipe for reading normally waits until something writes to it, and nothing does
    /// here. The store must recognise that the path is not a regular file and fail the load
    /// instead.
    /// </summary>
    [Fact]
    public void A_named_pipe_under_a_key_fails_the_load_instead_of_blocking_it()
    {
        _f.Host.ExpectError("[Assets] Failed to load 'Previews/7/pipe.jpg'");
        var path = Path.Combine(_f.Content, "Previews", "7", "pipe.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Creates the pipe with the system's mkfifo command, so the test needs a platform that has
        // it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) Assert.True(mkfifo.WaitForExit(5000));

        var h = _f.Store.LoadAssetAsync<byte[]>("Previews/7/pipe.jpg");

        Assert.True(_f.Pump(h), "the load blocked on the pipe");
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("not a regular file", h.Error);
    }

    /// <summary>
    /// A loader gets the file's bytes and its key and returns the object. Version.Parse throws on
    /// "one"; the store turns that into a failed handle carrying an AssetStoreException, and the
    /// other load is not affected.
    /// </summary>
    [Fact]
    public void Registered_loader_turns_bytes_into_a_game_type_and_its_exception_fails_the_load()
    {
        _f.Host.ExpectError("[Assets] Failed to load 'v/bad.txt'");
        _f.Store.RegisterLoader<Version>((bytes, key) => Version.Parse(Encoding.UTF8.GetString(bytes)));
        _f.Put("v/good.txt", "1.2.3");
        _f.Put("v/bad.txt", "one");
        var good = _f.Store.LoadAssetAsync<Version>("v/good.txt");
        var bad = _f.Store.LoadAssetAsync<Version>("v/bad.txt");
        Assert.True(_f.Pump(good) && _f.Pump(bad));
        Assert.Equal(new Version(1, 2, 3), good.Result);
        Assert.Equal(AsyncOperationStatus.Failed, bad.Status);
        Assert.IsType<AssetStoreException>(bad.OperationException);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("v/bad.txt"));
    }

    /// <summary>
    /// Keys that must be refused by their form alone: parent steps with either slash, absolute and
    /// drive paths, empty or single-dot segments, and control characters. Some would stay inside
    /// the folder once normalised; they are refused all the same.
    /// </summary>
    public static TheoryData<string> EscapingKeys => new()
    {
        "../secret.txt",
        "Grids/../../secret.txt",
        "..",
        "/etc/passwd",
        "Grids\\..\\..\\secret.txt",
        "Grids/./5x5.png",
        "Grids//5x5.png",
        "C:secret.txt",
        "Grids/5x5\n.png",
        "Grids/5x5\0.png",
        "",
    };

    [Theory]
    [MemberData(nameof(EscapingKeys))]
    public void Keys_that_could_leave_the_content_folder_are_refused(string key)
    {
        _f.Host.ExpectError("[Assets] Invalid asset key");
        // Gives the parent steps a real target: "../secret.txt" seen from the content folder names
        // this file, so a key let through would return its text.
        _f.Put("secret.txt", "top secret", _f.Root); // next to the content folder
        AtomicFile.WriteAllText(Path.Combine(_f.Content, "Grids-x.txt"), "y");

        var h = _f.Store.LoadAssetAsync<string>(key);
        Assert.True(h.IsDone); // refused before touching the disk
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Assets] Invalid asset key"));
        // A refused key may contain a line break or a null character. The log must not repeat it
        // raw, or one entry could look like several.
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.Contains('\n') || e.Message.Contains('\0'));

        // The size query takes keys too and has to apply the same rule, also without waiting for
        // the host.
        var size = _f.Store.GetDownloadSizeAsync(key);
        Assert.True(size.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, size.Status);
        Assert.Null(AssetKey.ResolveUnder(_f.Content, key));
    }

    /// <summary>
    /// Guards against a rule that is too strict: "a..b" has two dots inside a name and is not a
    /// parent step. The files do not exist, so resolving a key does not depend on the disk.
    /// </summary>
    [Theory]
    [InlineData("Grids/12x12_params.asset")]
    [InlineData("7/sea_01.jpg")]
    [InlineData("a..b/c.txt")]
    public void Ordinary_keys_resolve_inside_the_content_folder(string key)
    {
        var path = AssetKey.ResolveUnder(_f.Content, key);
        Assert.NotNull(path);
        // The separator at the end matters: without it a neighbouring folder whose name merely
        // starts with "content" would pass.
        Assert.StartsWith(Path.GetFullPath(_f.Content) + Path.DirectorySeparatorChar, path);
    }

    /// <summary>
    /// The first segment of a key decides the folder. For a mapped segment the data folder replaces
    /// the content folder altogether, so a key found only in the content fails.
    /// </summary>
    [Fact]
    public void A_folder_mapped_to_the_data_folder_is_read_there_only_and_other_keys_stay_in_the_content()
    {
        _f.Host.ExpectError("[Assets] No asset under the key 'Mine/only-shipped.txt'");
        _f.Store.MapToDataFolder("Mine");
        _f.Put("Mine/a.txt", "shipped copy");            // a content file of the same key is never used
        _f.Put("Mine/a.txt", "the player's", _f.Data);
        _f.Put("Mine/only-shipped.txt", "shipped");
        _f.Put("Minerals/b.txt", "content");               // a longer first segment is not the mapped one
        _f.Put("Minerals/b.txt", "wrong", _f.Data);

        var mine = _f.Store.LoadAssetAsync<string>("Mine/a.txt");
        var other = _f.Store.LoadAssetAsync<string>("Minerals/b.txt");
        var missing = _f.Store.LoadAssetAsync<string>("Mine/only-shipped.txt");
        var size = _f.Store.GetDownloadSizeAsync("Mine/a.txt");
        Assert.True(_f.Pump(mine) && _f.Pump(other) && _f.Pump(missing) && _f.Pump(size));
        Assert.Equal("the player's", mine.Result);
        Assert.Equal("content", other.Result);
        Assert.Equal(AsyncOperationStatus.Failed, missing.Status);
        Assert.Equal(0L, size.Result);
        // A mapping takes one plain folder name; a path with two segments or a parent step is
        // refused.
        Assert.Throws<ArgumentException>(() => _f.Store.MapToDataFolder("a/b"));
        Assert.Throws<ArgumentException>(() => _f.Store.MapToDataFolder(".."));
    }

    /// <summary>
    /// Local files need no download, so their size is 0 whatever their length. An unknown key must
    /// fail and not report 0, which would look like a file that is ready.
    /// </summary>
    [Fact]
    public void Download_size_is_zero_for_local_content_and_fails_for_an_unknown_key()
    {
        _f.Put("7/sea_01.jpg", Png(1, 1));
        var local = _f.Store.GetDownloadSizeAsync("7/sea_01.jpg");
        var unknown = _f.Store.GetDownloadSizeAsync("7/nothing.jpg");
        Assert.True(_f.Pump(local) && _f.Pump(unknown));
        Assert.Equal((AsyncOperationStatus.Succeeded, 0L), (local.Status, local.Result));
        Assert.Equal(AsyncOperationStatus.Failed, unknown.Status);
    }

    [Fact]
    public void Catalogue_check_without_a_remote_catalogue_succeeds_at_once_with_nothing_to_update()
    {
        var check = _f.Store.CheckForCatalogUpdates();
        Assert.True(check.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, check.Status);
        Assert.Empty(check.Result!);

        // Passes the empty result straight on, as a caller would: updating nothing is also done at
        // return and counts as a success.
        var update = _f.Store.UpdateCatalogs(check.Result!);
        Assert.True(update.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, update.Status);
    }

    /// <summary>
    /// The coroutine stops at the handle and goes on when the load is done. The pump waits for seen
    /// and not for the handle, so the test also covers the resumption.
    /// </summary>
    [Fact]
    public void Sequence_can_wait_for_a_load()
    {
        _f.Put("a.txt", "waited");
        string? seen = null;
        var go = new GameObject("runner");
        go.AddComponent<Probe>().StartCoroutine(Wait(h => seen = h.Result));
        Assert.True(LoopbackServer.Pump(_f.Host, () => seen != null));
        Assert.Equal("waited", seen);
    }

    /// <summary>
    /// Uses AssetStore.Current as game code would, which must be the fixture's store for the file
    /// to be found. done runs after the yield, when the result can be read.
    /// </summary>
    private static System.Collections.IEnumerator Wait(Action<AssetHandle<string>> done)
    {
        var h = AssetStore.Current.LoadAssetAsync<string>("a.txt");
        yield return h;
        done(h);
    }

    /// <summary>
    /// Has no behaviour; a coroutine needs a component to run on.
    /// </summary>
    private sealed class Probe : Component { }
}
