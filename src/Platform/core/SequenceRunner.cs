using System.Collections;

namespace Platform;

/// <summary>Resumes the engine's timed sequences at the points of the frame where their waits end.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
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
        co.Owner.coroutines.Remove(co);
    }

    // Frame deltas are floats: 1/60 s sums drift by far less than this, so a wait of k frames ends on frame k.
    private const double TimeTolerance = 1e-6;

    private bool Ready(Coroutine co)
    {
        if (co.waitStartFrame >= _engine.Clock.FrameCount) return false; // never resume on the frame the wait began
        var clock = _engine.Clock;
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
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var co in batch)
        {
            if (!co.IsRunning) continue;
            co.waitingOn = null;
            Step(co);
        }
        _running.RemoveAll(c => !c.IsRunning);
    }
}
