using System.Text;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public class RemoteCatalogTests : IDisposable
{
    private readonly StoreFixture _f = new();
    private readonly LoopbackServer _server = new();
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
        _server.Set("content/catalog.json", AssetCatalog.BuildJson(_published));
        _f.Store.RemoteCatalogUrl = _server.BaseUrl + "content/catalog.json";
    }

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
        Assert.Equal(Encoding.UTF8.GetByteCount("only remote"), size.Result);

        Assert.Equal("published", Load("7/sea_01.txt")); // the catalogue wins over the shipped copy
        Assert.Equal("only remote", Load("8/new.txt"));
        var served = _server.Requests.Count(r => r == "content/8/new.txt");

        var after = _f.Store.GetDownloadSizeAsync("8/new.txt");
        Assert.True(_f.Pump(after));
        Assert.Equal(0, after.Result);
        Assert.Equal("only remote", Load("8/new.txt"));
        Assert.Equal(served, _server.Requests.Count(r => r == "content/8/new.txt"));
    }

    [Fact]
    public void Accepted_catalogue_survives_a_restart_and_works_offline()
    {
        Publish(("8/new.txt", "only remote"));
        CheckAndUpdate();
        Assert.Equal("only remote", Load("8/new.txt"));
        var url = _f.Store.RemoteCatalogUrl;
        _server.Dispose(); // the server goes away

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
        _f.Host.ExpectError("[Assets] Failed to load '8/new.txt': Download of '8/new.txt' failed: HTTP 404");
        _f.Put("7/sea_01.txt", "shipped");
        Publish(("7/sea_01.txt", "published"), ("8/new.txt", "remote"));
        CheckAndUpdate();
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
        Assert.Equal("remote", Load("8/new.txt"));
    }

    [Fact]
    public void Catalogue_entries_with_unsafe_keys_or_bad_hashes_are_skipped()
    {
        var good = new string('a', 64);
        var json = AssetCatalog.ToJson(
        [
            new("ok.txt", "ok.txt", 2, good),
            new("../escape.txt", "x", 2, good),
            new("bad-hash.txt", "x", 2, "1234"),
            new("negative.txt", "x", -1, good),
        ]);
        var catalog = AssetCatalog.Parse(json);
        Assert.Equal(new[] { "ok.txt" }, catalog.Entries.Select(e => e.Key));
        Assert.Equal(3, catalog.Skipped.Count);
    }
}
