using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Rendering the most detailed icon (the gear: a ring and eight rotated teeth) at 96 and 128 pixels.</summary>
[MemoryDiagnoser]
public class IconRasterBenchmarks
{
    private VectorDocument _gear = null!;

    [Params(96, 128)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() =>
        _gear = SvgImporter.Parse(File.ReadAllText(Path.Combine(ApplicationState.FindContentFolder(), "icons", "settings.svg")));

    [Benchmark]
    public Texture2D Render() => VectorRasterizer.Render(_gear, Size);
}
