using BenchmarkDotNet.Attributes;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// Loading the largest grid asset: reading and decoding "Grids/25x25_grid.asset" (626 layers), alone and
/// through the asset store the board uses, up to the completed handle.
/// </summary>
[MemoryDiagnoser]
public class GridLoadBenchmarks
{
    private const string Key = "Grids/25x25_grid.asset";
    private string _path = "";
    private byte[] _bytes = Array.Empty<byte>();
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(ApplicationState.FindContentFolder(), Key);
        _bytes = File.ReadAllBytes(_path);
        _host = new HeadlessHost();
        GameAssetLoaders.Register(AssetStore.For(_host.Engine));
    }

    [Benchmark]
    public VectorDocument Decode() => VectorDocumentSerializer.Deserialize(_bytes);

    [Benchmark]
    public VectorDocument ReadAndDecode() => VectorDocumentSerializer.Load(_path);

    [Benchmark]
    public VectorDocument ThroughAssetStore()
    {
        var store = AssetStore.For(_host.Engine);
        var handle = store.LoadAssetAsync<VectorDocument>(Key);
        while (!handle.IsDone)
        {
            Thread.Yield();
            _host.Step(); // completions arrive through the main loop
        }
        var doc = handle.Result ?? throw new InvalidOperationException(handle.Error);
        handle.Release();
        return doc;
    }
}
