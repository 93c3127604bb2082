/*
 * Runs a real asset store against a loopback HTTP server to check how remote content is listed,
 * downloaded, verified, cached and replaced by a fallback. A test puts shipped files in the
 * content folder, publishes others on the server with a catalogue, lets the store accept that
 * catalogue, and then loads keys. Accepting comes before loading: until then the store does not
 * know the published entries. Results are judged from the loaded asset, the log, the server's
 * request list and the files in the cache folder. The restart tests build a second store on the
 * same engine, which finds the first one's cache.
 */
using System.Text;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public class RemoteCatalogTests : IDisposable
{
    private readonly StoreFixture _f = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Kept apart from the content folder, so that a published file does not count as a shipped
    /// one.
    /// </summary>
    private readonly string _published;

    public RemoteCatalogTests()
    {
        _published = Path.Combine(_f.Root, "published");
        Directory.CreateDirectory(_published);
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Publishes files on the server with a catalogue built from them.</summary>
    private void Publish(params (string key, string text)[] files)
    {
        foreach (var (key, text) in files)
        {
            _f.Put(key, text, _published);
            _server.Set("content/" + key, text);
        }
        // Built only after the loop, because the catalogue is made from the files as they lie in
        // the folder. The URL is set last and starts no request by itself; the tests do that
        // through CheckAndUpdate.
        _server.Set("content/catalog.json", AssetCatalog.BuildJson(_published));
        _f.Store.RemoteCatalogUrl = _server.BaseUrl + "content/catalog.json";
    }

    /// <summary>
    /// Takes the store through both steps of accepting a catalogue: the check reports which
    /// catalogue URLs have changed, and the update puts them in use. An empty result means nothing
    /// changed, so the update is left out. Both steps must succeed, which is why tests of a failing
    /// check call CheckForCatalogUpdates themselves.
    /// </summary>
    private List<string> CheckAndUpdate()
    {
        var check = _f.Store.CheckForCatalogUpdates();
        Assert.True(_f.Pump(check));
        Assert.Equal(AsyncOperationStatus.Succeeded, check.Status);
        if (check.Result!.Count > 0)
        {
            var update = _f.Store.UpdateCatalogs(check.Result);
            Assert.True(_f.Pump(update));
            Assert.Equal(AsyncOperationStatus.Succeeded, update.Status);
        }
        return check.Result;
    }

    /// <summary>
    /// Loads one key to the end and insists on success; a fallback to the shipped copy counts as
    /// success too. The text is taken out before the handle is released, so repeated calls each
    /// start a fresh load rather than share a handle that is still held.
    /// </summary>
    private string Load(string key)
    {
        var h = _f.Store.LoadAssetAsync<string>(key);
        Assert.True(_f.Pump(h));
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        var text = h.Result!;
        h.Release();
        return text;
    }

    [Fact]
    public void Listed_key_is_downloaded_once_then_served_from_the_cache()
    {
        _f.Put("7/sea_01.txt", "shipped");
        Publish(("7/sea_01.txt", "published"), ("8/new.txt", "only remote"));

        Assert.Equal(new[] { _f.Store.RemoteCatalogUrl }, CheckAndUpdate());
        Assert.Empty(CheckAndUpdate()); // the same catalogue again: nothing to update

        var size = _f.Store.GetDownloadSizeAsync("8/new.txt");
        Assert.True(_f.Pump(size));
        // Sizes are in bytes, not characters; "only remote" makes 11 of them.
        Assert.Equal(Encoding.UTF8.GetByteCount("only remote"), size.Result);

        Assert.Equal("published", Load("7/sea_01.txt")); // the catalogue wins over the shipped copy
        Assert.Equal("only remote", Load("8/new.txt"));
        // Counted after the first load, so that the comparison below shows whether the second load
        // added a request.
        var served = _server.Requests.Count(r => r == "content/8/new.txt");

        var after = _f.Store.GetDownloadSizeAsync("8/new.txt");
        Assert.True(_f.Pump(after));
        Assert.Equal(0, after.Result);
        Assert.Equal("only remote", Load("8/new.txt"));
        Assert.Equal(served, _server.Requests.Count(r => r == "content/8/new.txt"));
    }

    /// <summary>What the content folder holds for a key the server also lists with the text "published".</summary>
    public static TheoryData<string, string?, bool> ShippedBesideListed() => new()
    {
        { "the very file", "published", false },
        { "same size, other bytes", "PUBLISHED", true },
        { "other size", "published, older", true },
        { "none shipped", null, true },
    };

    [Theory]
    [MemberData(nameof(ShippedBesideListed))]
    public void A_listed_key_whose_shipped_file_is_the_listed_file_is_never_downloaded(string what, string? shipped, bool downloads)
    {
        _ = what;
        if (shipped != null) _f.Put("7/sea_01.txt", shipped);
        Publish(("7/sea_01.txt", "published"));
        CheckAndUpdate();

        // Asked before any load, while nothing is cached: a shipped file that matches already
        // brings the size to 0, otherwise the full 9 bytes of "published" are due.
        var size = _f.Store.GetDownloadSizeAsync("7/sea_01.txt");
        Assert.True(_f.Pump(size));
        Assert.Equal(downloads ? Encoding.UTF8.GetByteCount("published") : 0, size.Result);
        // The first load gives the published text in all four cases, since the shipped text is
        // expected only where it is identical. The second load must not download again, which the
        // request count of 1 or 0 below confirms.
        Assert.Equal(downloads ? "published" : shipped, Load("7/sea_01.txt"));
        Assert.Equal("published", Load("7/sea_01.txt"));
        Assert.Equal(downloads ? 1 : 0, _server.Requests.Count(r => r == "content/7/sea_01.txt"));
        var files = Path.Combine(_f.Data, AssetStore.CacheFolderName, "files");
        // The folder may not exist when nothing was downloaded, and GetFiles would throw on it, so
        // a missing folder counts as no files.
        Assert.Equal(downloads ? 1 : 0, Directory.Exists(files) ? Directory.GetFiles(files).Length : 0);
    }

    [Fact]
    public void A_shipped_file_that_changes_after_it_matched_is_compared_again()
    {
        var file = _f.Put("7/sea_01.txt", "published");
        Publish(("7/sea_01.txt", "published"));
        CheckAndUpdate();
        Assert.Equal("published", Load("7/sea_01.txt"));
        Assert.DoesNotContain("content/7/sea_01.txt", _server.Requests);

        // an update of the installed game replaces the file with other bytes of the same size
        AtomicFile.WriteAllText(file, "PUBLISHED");
        // The size stays at 9 bytes, so the write time is the only cheap sign of a change. Moving
        // it a minute ahead makes it differ for certain, even if both writes fall within the file
        // system's time resolution.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("published", Load("7/sea_01.txt"));
        // The earlier match must not be trusted any more: the new bytes fail the comparison and
        // the listed file is downloaded, once.
        Assert.Single(_server.Requests, r => r == "content/7/sea_01.txt");
    }

    [Fact]
    public void Accepted_catalogue_survives_a_restart_and_works_offline()
    {
        Publish(("8/new.txt", "only remote"));
        CheckAndUpdate();
        Assert.Equal("only remote", Load("8/new.txt"));
        var url = _f.Store.RemoteCatalogUrl;
        // Dispose runs again at the end of the test, so the server has to accept a second call.
        _server.Dispose(); // the server goes away

        // This store has made no check of its own, so both the catalogue and the file can only
        // come from what the first store left on disk.
        var restarted = new AssetStore(_f.Host.Engine) { RemoteCatalogUrl = url };
        var h = restarted.LoadAssetAsync<string>("8/new.txt");
        Assert.True(_f.Pump(h));
        Assert.Equal("only remote", h.Result);

        var check = restarted.CheckForCatalogUpdates();
        Assert.True(_f.Pump(check));
        Assert.Equal(AsyncOperationStatus.Failed, check.Status);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Assets] Catalogue check failed"));
        restarted.Dispose();
    }

    [Fact]
    public void Corrupt_download_falls_back_to_the_shipped_copy_and_is_not_cached()
    {
        // Only 8/new.txt ends in an error, as it has no shipped copy to fall back to. The failure
        // of 7/sea_01.txt is covered by its shipped copy and is logged as a warning.
        _f.Host.ExpectError("[Assets] Failed to load '8/new.txt': Download of '8/new.txt' failed: HTTP 404");
        _f.Put("7/sea_01.txt", "shipped");
        Publish(("7/sea_01.txt", "published"), ("8/new.txt", "remote"));
        CheckAndUpdate();
        // Both texts are 9 bytes long, so a size check lets this one pass and only the hash can
        // reject it.
        _server.Set("content/7/sea_01.txt", "PUBLISHED"); // same size, different bytes
        _server.Set("content/8/new.txt", 404, []);

        Assert.Equal("shipped", Load("7/sea_01.txt"));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'7/sea_01.txt'") && e.Message.Contains("shipped copy"));

        var gone = _f.Store.LoadAssetAsync<string>("8/new.txt");
        Assert.True(_f.Pump(gone));
        Assert.Equal(AsyncOperationStatus.Failed, gone.Status);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("8/new.txt"));

        var size = _f.Store.GetDownloadSizeAsync("7/sea_01.txt");
        Assert.True(_f.Pump(size));
        Assert.True(size.Result > 0); // still to download
    }

    /// <summary>
    /// The first document does not parse at all; the second is valid JSON but an object where a
    /// list of entries is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"key\": \"a\"}")]
    public void Broken_catalogue_fails_the_check_and_keeps_the_accepted_one(string broken)
    {
        Publish(("8/new.txt", "remote"));
        CheckAndUpdate();
        _server.Set("content/catalog.json", broken);

        var check = _f.Store.CheckForCatalogUpdates();
        Assert.True(_f.Pump(check));
        Assert.Equal(AsyncOperationStatus.Failed, check.Status);
        // This key has not been loaded before, so nothing is cached for it: success shows that the
        // accepted entry still leads to a download.
        Assert.Equal("remote", Load("8/new.txt"));
    }

    [Fact]
    public void Catalogue_entries_with_unsafe_keys_or_bad_hashes_are_skipped()
    {
        // Has the length and the characters of a SHA-256 in hex. Each rejected entry below
        // therefore breaks one rule only: a key that leaves the folder, a hash of 4 characters, a
        // negative size, or a size one byte above the limit.
        var good = new string('a', 64);
        var json = AssetCatalog.ToJson(
        [
            new("ok.txt", "ok.txt", 2, good),
            new("../escape.txt", "x", 2, good),
            new("bad-hash.txt", "x", 2, "1234"),
            new("negative.txt", "x", -1, good),
            new("huge.txt", "x", AssetCatalog.MaxEntryBytes + 1, good),
        ]);
        var catalog = AssetCatalog.Parse(json);
        Assert.Equal(new[] { "ok.txt" }, catalog.Entries.Select(e => e.Key));
        // A bad entry costs only itself and leaves a message; the rest of the catalogue stays
        // usable.
        Assert.Equal(4, catalog.Skipped.Count);
        Assert.Contains(catalog.Skipped, m => m.Contains("huge.txt") && m.Contains("limit"));
    }

    /// <summary>
    /// Downloads lie directly in this folder, each named by the SHA-256 of its content.
    /// </summary>
    private string FilesRoot => Path.Combine(_f.Store.CacheRoot, "files");

    /// <summary>
    /// The folder may not exist before the first download, and listing it would then throw, so that
    /// case counts as 0 bytes.
    /// </summary>
    private long CachedBytes() =>
        Directory.Exists(FilesRoot) ? Directory.EnumerateFiles(FilesRoot).Sum(f => new FileInfo(f).Length) : 0;

    /// <summary>An asset server that misbehaves on the download of one listed key.</summary>
    /// <summary>An asset server that misbehaves on the download of one listed key, and the reason the store gives.</summary>
    public static TheoryData<string, string> BadAssetAnswers => new()
    {
        { "endless", "larger than the catalogue says" },
        { "endless-claimed", "does not match its hash" },
        { "claims-more", "announces" },
        { "claims-less", "announces" },
        { "longer", "announces" },
        { "shorter", "" },
        { "hang", "timed out" },
        { "trickle", "timed out" },
        { "redirect-file", "" },
    };

    /// <summary>
    /// Each answer breaks the download in its own way, and the reason pins down which guard caught
    /// it. Without that, a case could pass because another guard, such as the time limit, happened
    /// to stop it first.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAssetAnswers))]
    public void A_misbehaving_asset_download_ends_in_the_shipped_copy_and_stores_nothing(string answer, string reason)
    {
        _f.Put("7/sea_01.txt", "shipped");
        Publish(("7/sea_01.txt", "published"));
        CheckAndUpdate();
        var real = Encoding.UTF8.GetBytes("published");
        // A short limit only where the limit is what ends the download; elsewhere a timer that fires first on a
        // loaded machine would hide which guard stopped it.
        _f.Store.DownloadTimeoutSeconds = reason == "timed out" ? 1.5f : 20f;
        // The catalogue lists 9 bytes. "claims-less" announces 3, "longer" announces and sends 13,
        // and "shorter" stops after 4 of the announced 9. "endless-claimed" announces the right 9,
        // so only those are read and the hash has to reject them. "trickle" pauses 400 ms at a
        // time, less than the 1.5 s limit, so the limit must cover the whole download and not just
        // a silence.
        _server.Set("content/7/sea_01.txt", answer switch
        {
            "endless" => _server.Endless(),
            "endless-claimed" => _server.Endless(claimedLength: real.Length),
            "claims-more" => _server.Lying(1L << 40, real),
            "claims-less" => _server.Lying(3, real),
            "longer" => _server.Lying(real.Length + 4, [.. real, .. "more"u8]),
            "shorter" => _server.Lying(real.Length, real[..4]),
            "hang" => _server.Hang(),
            "trickle" => _server.Trickle(real, TimeSpan.FromMilliseconds(400)),
            "redirect-file" => _server.Redirect("file:///etc/passwd"),
            _ => throw new ArgumentException(answer),
        });

        Assert.Equal("shipped", Load("7/sea_01.txt"));

        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'7/sea_01.txt'")
                                             && e.Message.Contains(reason) && e.Message.Contains("shipped copy"));
        Assert.Equal(0, CachedBytes()); // nothing kept, not even a partial file
        // The right result is not enough: a store that falls back but leaves the connection open
        // would go on receiving an endless answer.
        Assert.True(_server.ClientsHungUp(), "the store kept reading the download");
    }

    /// <summary>A catalogue server that misbehaves; the accepted catalogue must stay in use.</summary>
    public static TheoryData<string, string> BadCatalogueAnswers => new()
    {
        { "endless", "larger than" },
        { "endless-claimed", "larger than" },
        { "too-large", "larger than" },
        { "hang", "timed out" },
        { "redirect-file", "" },
        { "not-a-list", "not a list" },
    };

    /// <summary>
    /// Mirrors the asset cases for the catalogue document, whose size has a fixed limit instead of
    /// a listed one. There is no shipped copy to fall back to here: the check has to fail, and the
    /// catalogue accepted before must go on serving.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCatalogueAnswers))]
    public void A_misbehaving_catalogue_download_fails_the_check_and_keeps_the_accepted_catalogue(string answer, string reason)
    {
        Publish(("8/new.txt", "remote"));
        CheckAndUpdate();
        _f.Store.CatalogTimeoutSeconds = reason == "timed out" ? 1.5f : 20f; // as for the asset downloads above
        // Valid JSON that is just over the limit, so that size alone can refuse it. n entries take
        // 3n + 1 bytes: 2 for each "{}", n - 1 commas and 2 brackets. With a limit of 10, n would
        // be 10 / 3 + 1 = 4, which makes 13 bytes.
        var tooLarge = "[" + string.Join(",", Enumerable.Repeat("{}", AssetCatalog.MaxDocumentBytes / 3 + 1)) + "]";
        // "endless-claimed" announces 2^40 bytes and can be refused from its header, whereas
        // "endless" announces nothing and must be counted while it is read. "not-a-list" is sent
        // with its true length, so only its content is wrong.
        _server.Set("content/catalog.json", answer switch
        {
            "endless" => _server.Endless(),
            "endless-claimed" => _server.Endless(claimedLength: 1L << 40),
            "too-large" => _server.Lying(Encoding.UTF8.GetByteCount(tooLarge), Encoding.UTF8.GetBytes(tooLarge)),
            "hang" => _server.Hang(),
            "redirect-file" => _server.Redirect("file:///etc/passwd"),
            "not-a-list" => _server.Lying(2, "{}"u8.ToArray()),
            _ => throw new ArgumentException(answer),
        });

        var check = _f.Store.CheckForCatalogUpdates();
        Assert.True(_f.Pump(check), "the check did not end");

        Assert.Equal(AsyncOperationStatus.Failed, check.Status);
        Assert.Contains(reason, check.Error);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Assets] Catalogue check failed"));
        // Loaded for the first time here, so it needs the accepted catalogue entry and not just a
        // cached file.
        Assert.Equal("remote", Load("8/new.txt"));
        Assert.True(_server.ClientsHungUp(), "the store kept reading the catalogue");
    }

    [Fact]
    public void A_cached_catalogue_above_the_size_limit_is_ignored_and_local_content_serves()
    {
        _f.Put("7/sea_01.txt", "shipped");
        Publish(("7/sea_01.txt", "published"));
        CheckAndUpdate();
        var cached = Path.Combine(_f.Store.CacheRoot, "catalog.json");
        // An empty list padded with spaces is still valid JSON, two characters over the limit, so
        // nothing but its size can make the store ignore it.
        AtomicFile.WriteAllText(cached, "[" + new string(' ', AssetCatalog.MaxDocumentBytes) + "]");

        // No check is made on this store, so the cached catalogue is the only one it could use.
        using var restarted = new AssetStore(_f.Host.Engine) { RemoteCatalogUrl = _f.Store.RemoteCatalogUrl };
        var h = restarted.LoadAssetAsync<string>("7/sea_01.txt");
        Assert.True(_f.Pump(h));

        // "published" here would mean that the oversized catalogue was read after all.
        Assert.Equal("shipped", h.Result);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Assets] Ignoring the cached catalogue"));
        h.Release();
    }

    /// <summary>
    /// The tests tell versions of a picture apart by width and height, so each version gets its own
    /// size.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new Texture2D(w, h));

    /// <summary>
    /// The catalogue takes its size and hash from the first array while the server sends the
    /// second. Equal arrays make a sound download; different ones make a download that fails
    /// verification.
    /// </summary>
    private void PublishBytes(string key, byte[] catalogued, byte[] served)
    {
        _f.Put(key, catalogued, _published);
        _server.Set("content/" + key, 200, served);
        _server.Set("content/catalog.json", AssetCatalog.BuildJson(_published));
        _f.Store.RemoteCatalogUrl = _server.BaseUrl + "content/catalog.json";
    }

    /// <summary>
    /// Covers the two ways a new version can be bad: the bytes do not match the catalogue, or they
    /// match but cannot be decoded. The second shows up only after verification, so the fallback
    /// must work from the decoding step as well.
    /// </summary>
    [Theory]
    [InlineData("wrong-hash")]
    [InlineData("undecodable")]
    public void A_bad_new_version_falls_back_to_the_last_good_download_which_the_clean_up_keeps(string fault)
    {
        const string key = "7/sea_01.png";
        var good = Png(4, 3);
        PublishBytes(key, good, good);
        CheckAndUpdate();
        var first = _f.Store.LoadAssetAsync<Texture2D>(key);
        Assert.True(_f.Pump(first));
        Assert.Equal((4, 3), (first.Result!.Width, first.Result.Height));
        first.Release();

        var newer = fault == "undecodable" ? "<html>not a picture</html>"u8.ToArray() : Png(5, 5);
        PublishBytes(key, newer, fault == "undecodable" ? newer : Png(6, 6)); // wrong hash: the server sends other bytes
        Assert.NotEmpty(CheckAndUpdate());
        // Named in the form of a download's hash but belonging to no key, so the clean-up below
        // has something it must remove.
        var stale = Path.Combine(FilesRoot, new string('0', 64));
        AtomicFile.WriteAllText(stale, "left over");
        int requests = _server.Requests.Count(r => r == "content/" + key);

        for (int i = 0; i < 2; i++) // the second load does not try the download again
        {
            var h = _f.Store.LoadAssetAsync<Texture2D>(key);
            Assert.True(_f.Pump(h));
            Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
            Assert.Equal((4, 3), (h.Result!.Width, h.Result.Height));
            h.Release();
        }
        // One more request for two loads: the store remembers the bad version and goes straight to
        // the last good one the second time. The warning, too, appears only once.
        Assert.Equal(requests + 1, _server.Requests.Count(r => r == "content/" + key));
        Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("using the last good download"));

        var clear = _f.Store.ClearUnusedCache();
        Assert.True(_f.Pump(clear));
        Assert.Equal(AsyncOperationStatus.Succeeded, clear.Status);
        Assert.False(File.Exists(stale));
        // The current catalogue lists the hash of the new version, not this one. A clean-up that
        // kept only listed files would delete the picture the fallback depends on.
        Assert.True(File.Exists(Path.Combine(FilesRoot, AssetCatalog.Sha256Hex(good))), "the last good download was cleared");

        // a new run: the bad version is tried once more, and the last good one still serves
        using var restarted = new AssetStore(_f.Host.Engine) { RemoteCatalogUrl = _f.Store.RemoteCatalogUrl };
        var again = restarted.LoadAssetAsync<Texture2D>(key);
        Assert.True(_f.Pump(again));
        Assert.Equal((4, 3), (again.Result!.Width, again.Result.Height));
        again.Release();
    }
}
