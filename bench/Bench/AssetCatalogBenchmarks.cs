using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// The largest catalogue the store accepts (just under <see cref="AssetCatalog.MaxDocumentBytes"/>), cached by an
/// earlier run: how long the first load of a run holds the main loop (the call only; reading and parsing run on
/// the thread pool) beside the parse itself, which is what the frame would otherwise wait for.
/// </summary>
[MemoryDiagnoser]
public class AssetCatalogBenchmarks
{
    private const string Url = "http://127.0.0.1:9/catalog.json";
    private HeadlessHost _host = null!;
    private string _data = "";
    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        var entries = new List<AssetCatalogEntry>();
        var hash = new string('a', 64);
        for (int i = 0; ; i++)
        {
            entries.Add(new AssetCatalogEntry($"{i % 64}/picture_{i:D6}.jpg", $"content/{i % 64}/picture_{i:D6}.jpg", 123456, hash));
            if (i % 1000 == 0 && Encoding.UTF8.GetByteCount(AssetCatalog.ToJson(entries)) > AssetCatalog.MaxDocumentBytes - 300_000) break;
        }
        _json = AssetCatalog.ToJson(entries);
        _host = new HeadlessHost();
        _data = Path.Combine(Path.GetTempPath(), "jigsaw-bench-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(_data, AssetStore.CacheFolderName);
        Directory.CreateDirectory(cache);
        AtomicFile.WriteAllText(Path.Combine(cache, "catalog.json"), _json);
        AtomicFile.WriteAllText(Path.Combine(cache, "catalog.url"), Url);
        _host.Engine.App.PersistentDataPath = _data;
        _host.Engine.App.ContentPath = _data;
        Console.WriteLine($"// catalogue: {entries.Count} entries, {Encoding.UTF8.GetByteCount(_json)} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark]
    public AssetCatalog Parse() => AssetCatalog.Parse(_json);

    [Benchmark]
    public bool FirstLoadCallOnTheMainLoop()
    {
        using var store = new AssetStore(_host.Engine) { RemoteCatalogUrl = Url };
        var handle = store.LoadAssetAsync<byte[]>("0/picture_000000.jpg");
        return handle.IsDone;
    }
}
