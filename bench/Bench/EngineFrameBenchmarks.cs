/*
 * Measures what one step of a populated engine costs. Setup calls Build three times, so each
 * scenario has its own host and the idle components or pending destroys of one do not weigh on
 * another. The engines live side by side in one process, which is why each benchmark makes its own
 * current before stepping it. State carries over between invocations, but the sequences loop for
 * ever, so the load stays level however many frames run.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// One engine frame of the core loop: 1,000 objects with an Update component and 200 running sequences
/// (frame waits, timed waits, end-of-frame waits and conditions), with and without 3,000 components that
/// have no per-frame work (the board's pieces carry several), and with destroys scheduled for later. The steady
/// frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    public const int Updaters = 1000;
    public const int Sequences = 200;
    public const int IdleComponents = 3000;

    public const int DelayedDestroys = 100;

    private HeadlessHost _host = null!;
    private HeadlessHost _withIdle = null!;
    private HeadlessHost _withDelayedDestroys = null!;

    private sealed class Mover : Component
    {
        public float Value;
        protected override void Update() => Value += Time.DeltaTime;
    }

    private sealed class Idle : Component { }

    private static IEnumerator FrameLoop()
    {
        while (true) yield return null;
    }

    private static IEnumerator TimedLoop()
    {
        // Created once and yielded again each turn, so the loop itself allocates nothing.
        var wait = new WaitForSeconds(0.05f);
        while (true) yield return wait;
    }

    private static IEnumerator EndOfFrameLoop()
    {
        var wait = new WaitForEndOfFrame();
        while (true) yield return wait;
    }

    private static IEnumerator ConditionLoop(Mover m)
    {
        // Value starts at 0 and only gains frame time, so the condition holds whenever it is
        // checked; the closure is made once, outside the loop.
        var wait = new WaitUntil(() => m.Value >= 0f);
        while (true) yield return wait;
    }

    private static HeadlessHost Build(int idle, int delayedDestroys = 0)
    {
        var host = new HeadlessHost();
        var movers = new Mover[Updaters];
        for (int i = 0; i < Updaters; i++) movers[i] = new GameObject("m" + i).AddComponent<Mover>();
        // Sequence i runs on mover i, so Sequences must not exceed Updaters. The remainder picks
        // the kind, giving 50 of each: mover 5 gets a timed loop, mover 7 a condition on its own
        // Value.
        for (int i = 0; i < Sequences; i++)
        {
            var m = movers[i];
            m.StartCoroutine((i % 4) switch
            {
                0 => FrameLoop(),
                1 => TimedLoop(),
                2 => EndOfFrameLoop(),
                _ => ConditionLoop(m),
            });
        }
        // The index wraps round the movers: 3,000 idle components over 1,000 objects put three on
        // each.
        for (int i = 0; i < idle; i++) movers[i % Updaters].GameObject.AddComponent<Idle>();
        // A delay of a million seconds, over eleven days, keeps these destroys pending throughout
        // the measurement.
        for (int i = 0; i < delayedDestroys; i++) GameObject.Destroy(new GameObject("doomed" + i), 1e6f);
        host.RunFrames(10); // starts done, lists at their working size
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _withIdle = Build(IdleComponents);
        _withDelayedDestroys = Build(0, DelayedDestroys);
        _host = Build(0);
    }

    [Benchmark(Baseline = true, Description = "frame: 1000 updaters, 200 sequences")]
    public void Frame()
    {
        _host.Engine.MakeCurrent();
        _host.Step();
    }

    [Benchmark(Description = "frame: same plus 3000 idle components")]
    public void FrameWithIdleComponents()
    {
        _withIdle.Engine.MakeCurrent();
        _withIdle.Step();
    }

    [Benchmark(Description = "frame: same plus 100 delayed destroys pending")]
    public void FrameWithDelayedDestroys()
    {
        _withDelayedDestroys.Engine.MakeCurrent();
        _withDelayedDestroys.Step();
    }
}
