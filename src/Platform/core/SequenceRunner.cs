using System.Collections;

namespace Platform;

/// <summary>Resumes the engine's timed sequences at the points of the frame where their waits end.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();
    private List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _endOfFrameRunning = new();
    private Coroutine[] _buffer = new Coroutine[64];

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal void Start(Coroutine co)
    {
        _running.Add(co);
        Step(co);
    }

    /// <summary>Advances a sequence until it yields a wait that has not ended yet.</summary>
    private void Step(Coroutine co)
    {
        while (co.IsRunning)
        {
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Exception in sequence of {co.Owner}: {e}");
                Finish(co);
                return;
            }
            if (!co.IsRunning) return;
            if (!more) { co.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            Wait(co, y);
            if (y is WaitForEndOfFrame) { _endOfFrame.Add(co); }
            return;
        }
    }

    private void Wait(Coroutine co, object? y)
    {
        co.waitingOn = y;
        if (y is Coroutine { IsRunning: true } other) (other.waiters ??= new()).Add(co);
        co.waitStartFrame = _engine.Clock.FrameCount;
        var clock = _engine.Clock;
        co.waitUntilTime = y switch
        {
            WaitForSeconds w => clock.TimeExact + w.Seconds,
            WaitForSecondsRealtime w => clock.UnscaledTimeExact + w.Seconds,
            _ => 0d,
        };
    }

    private void Finish(Coroutine co)
    {
        co.IsRunning = false;
        co.stack.Clear();
        co.waitingOn = null;
        co.Owner.coroutines.Remove(co);
        ResumeWaiters(co);
    }

    /// <summary>
    /// Sequences that yielded <paramref name="finished"/> on an earlier frame go on at once, in the same frame.
    /// The rest (the wait began this frame, or the owner is inactive) are left to the next frame's check.
    /// </summary>
    private void ResumeWaiters(Coroutine finished)
    {
        var waiters = finished.waiters;
        if (waiters is null || waiters.Count == 0) return;
        finished.waiters = null;
        int frame = _engine.Clock.FrameCount;
        foreach (var w in waiters)
        {
            if (!w.IsRunning || w.waitingOn != finished || w.waitStartFrame >= frame) continue;
            if (!w.Owner.GameObject.ActiveInHierarchy) continue;
            w.waitingOn = null;
            Step(w);
        }
    }

    // Frame deltas are floats: 1/60 s sums drift by far less than this, so a wait of k frames ends on frame k.
    private const double TimeTolerance = 1e-6;

    private bool Ready(Coroutine co)
    {
        if (co.waitStartFrame >= _engine.Clock.FrameCount) return false; // never resume on the frame the wait began
        var clock = _engine.Clock;
        try
        {
            return co.waitingOn switch
            {
                null => true,
                WaitForSeconds => clock.TimeExact >= co.waitUntilTime - TimeTolerance,
                WaitForSecondsRealtime => clock.UnscaledTimeExact >= co.waitUntilTime - TimeTolerance,
                WaitForEndOfFrame => false,
                WaitUntil w => w.Predicate(),
                WaitWhile w => !w.Predicate(),
                CustomYieldInstruction c => !c.KeepWaiting,
                AsyncOperation op => op.IsDone,
                Coroutine other => !other.IsRunning,
                _ => true,
            };
        }
        catch (Exception e)
        {
            // A broken wait condition ends its own sequence; the frame and the other sequences go on.
            Debug.LogError($"Exception in the wait condition of a sequence of {co.Owner}: {e}");
            Finish(co);
            return false;
        }
    }

    /// <summary>Resumes sequences whose wait ended (frame, timed, conditions, other operations).</summary>
    internal void ResumeFrame()
    {
        int n = _running.Count;
        if (_buffer.Length < n) _buffer = new Coroutine[n * 2];
        _running.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var co = _buffer[i];
            _buffer[i] = null!;
            if (!co.IsRunning || co.waitingOn is WaitForEndOfFrame) continue;
            if (!co.Owner.GameObject.ActiveInHierarchy) continue;
            if (Ready(co)) Step(co);
        }
        _running.RemoveAll(c => !c.IsRunning);
    }

    /// <summary>Resumes sequences that wait for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Swap lists: sequences that wait for the end of the frame again from here resume at the next one.
        var batch = _endOfFrame;
        _endOfFrame = _endOfFrameRunning;
        _endOfFrameRunning = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var co = batch[i];
            if (!co.IsRunning || co.waitingOn is not WaitForEndOfFrame) continue;
            co.waitingOn = null;
            Step(co);
        }
        batch.Clear();
        _running.RemoveAll(c => !c.IsRunning);
    }
}
