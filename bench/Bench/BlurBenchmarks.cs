using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>The software blur of a portrait full-HD screen: its cost should not grow with the radius, and a frame allocates nothing once the buffers exist.</summary>
[MemoryDiagnoser]
public class BlurBenchmarks
{
    private readonly SoftwareBlur _blur = new();
    private Color32[] _pixels = null!;

    [Params(4f, 16f)]
    public float Sigma { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pixels = new Color32[1080 * 1920];
        var rng = new System.Random(5);
        for (int i = 0; i < _pixels.Length; i++) _pixels[i] = new Color32((byte)rng.Next(256), (byte)(i % 256), (byte)(i / 1080 % 256), 255);
        _blur.Apply(_pixels, 1080, 1920, Sigma);
    }

    [Benchmark]
    public void Blur1080x1920() => _blur.Apply(_pixels, 1080, 1920, Sigma);
}
