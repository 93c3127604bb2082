/*
 * Measures a particle effect's simulation and its mesh building separately. Setup configures the
 * effect, starts it and advances it by hand until its population has settled; Simulate then moves
 * that same effect on by a step per call, while Mesh rebuilds the quads without advancing time.
 * The host is never stepped, so only these explicit calls drive the effect.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// A looping effect in its steady state (about 600 live particles under gravity, damping, colour and size over
/// lifetime). <c>Simulate</c> = one 1/60 s step; <c>Mesh</c> = its quads into a reused builder. Both should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private HeadlessHost _host = null!;
    private UIParticleSystem _fx = null!;
    private readonly UIMeshBuilder _builder = new();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("fx");
        go.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        _fx = go.AddComponent<UIParticleSystem>();
        // Playback starts with the explicit Play call below, after all settings are in place.
        _fx.PlayOnAwake = false;
        // A fixed seed keeps the random choices comparable between runs.
        _fx.RandomSeed = 1;
        _fx.Duration = 1f;
        _fx.EmissionRate = 300f;
        _fx.Bursts.Add(new ParticleBurst(0.5f, 100));
        _fx.StartLifetime = new FloatRange(1.5f, 2.5f);
        _fx.StartSpeed = new FloatRange(100f, 400f);
        _fx.StartRotation = new FloatRange(0f, 360f);
        _fx.RotationSpeed = new FloatRange(-90f, 90f);
        _fx.Gravity = new Vector2(0, -400);
        _fx.Damping = 1f;
        _fx.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        _fx.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        _fx.Play();
        // 600 steps are ten seconds, four times the longest lifetime of 2.5 s, so the first
        // particles are long gone and births balance deaths.
        for (int i = 0; i < 600; i++) _fx.Simulate(1f / 60f);
        // Filling the builder once here moves its first growth out of the measurement.
        _builder.Clear();
        _fx.PopulateMesh(_builder, Color.White);
    }

    [Benchmark]
    public int Simulate()
    {
        _fx.Simulate(1f / 60f);
        return _fx.ParticleCount;
    }

    [Benchmark]
    public int Mesh()
    {
        _builder.Clear();
        _fx.PopulateMesh(_builder, Color.White);
        return _builder.VertexCount;
    }
}
