using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// One engine frame with the game's tween budget live. A frame with a steady set of tweens, and a frame that
/// replaces every tween (kill and start again from the pool), should both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    public const int TweenCount = 3125;

    private HeadlessHost _host = null!;
    private HeadlessHost _empty = null!;
    private Transform[] _transforms = null!;
    private float[] _values = null!;

    [GlobalSetup]
    public void Setup()
    {
        _get = () => _shared;
        _set = v => _shared = v;
        _empty = new HeadlessHost();
        _host = new HeadlessHost();
        Tween.SetCapacity(TweenCount);
        _transforms = new Transform[TweenCount / 2];
        for (int i = 0; i < _transforms.Length; i++)
        {
            _transforms[i] = new GameObject("t" + i).Transform;
            StartTransformTween(i);
        }
        _values = new float[TweenCount - _transforms.Length];
        for (int i = 0; i < _values.Length; i++)
        {
            int k = i;
            Tween.To(() => _values[k], v => _values[k] = v, 1f, 0.5f + (i % 7) * 0.1f)
                .SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
        }
        // Warm up: fill the pools and let every list reach its working size.
        for (int i = 0; i < 3; i++) { ReplaceTransformTweens(); _host.Step(); }
    }

    private void StartTransformTween(int i)
    {
        var t = _transforms[i];
        if ((i & 1) == 0) t.TweenLocalPosition(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        else t.TweenScale(1.025f, 0.15f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InQuad);
    }

    private void ReplaceTransformTweens()
    {
        _host.Engine.MakeCurrent();
        for (int i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            Tween.Kill(t);
            StartTransformTween(i);
        }
    }

    [Benchmark(Baseline = true, Description = "engine frame, no tweens")]
    public void EmptyFrame() => _empty.Step();

    [Benchmark(Description = "engine frame, 3125 live tweens")]
    public void UpdateFrame() => _host.Step();

    [Benchmark(Description = "kill all and restart 3125 tweens, then a frame")]
    public void ReplaceAndUpdate()
    {
        _host.Engine.MakeCurrent();
        Tween.KillAll();
        for (int i = 0; i < _transforms.Length; i++) StartTransformTween(i);
        for (int i = 0; i < _values.Length; i++)
            Tween.To(_get, _set, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(_values);
        _host.Step();
    }

    private float _shared;
    private Func<float> _get = null!;
    private Action<float> _set = null!;
}
