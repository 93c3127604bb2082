namespace Platform;

/// <summary>
/// Callbacks of the local service stand-ins, run on the main loop after a delay in unscaled engine time (just
/// after input is sampled), never on the frame they were asked for.
/// </summary>
internal sealed class DelayedCalls
{
    private readonly Engine _engine;
    private readonly List<(float due, int frame, Action action)> _calls = new();

    private DelayedCalls(Engine engine)
    {
        _engine = engine;
        engine.AfterInput += Run;
    }

    public static DelayedCalls For(Engine engine)
    {
        var calls = engine.Services.Get<DelayedCalls>();
        if (calls is null)
        {
            calls = new DelayedCalls(engine);
            engine.Services.Set(calls);
        }
        return calls;
    }

    public int Pending => _calls.Count;

    public void After(float seconds, Action action) =>
        _calls.Add((_engine.Clock.UnscaledTime + Math.Max(0f, seconds) - 1e-5f, _engine.Clock.FrameCount, action));

    private void Run()
    {
        if (_calls.Count == 0) return;
        var now = _engine.Clock.UnscaledTime;
        var frame = _engine.Clock.FrameCount;
        var due = new List<Action>();
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.frame < frame && c.due <= now) { due.Add(c.action); _calls.RemoveAt(i); i--; }
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError($"Exception in a service callback: {e}"); }
        }
    }
}
