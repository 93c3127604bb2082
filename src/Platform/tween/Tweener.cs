namespace Platform;

/// <summary>
/// Handle of a running tween, configured fluently: <c>Tween.To(...).SetEase(Ease.OutSine).OnComplete(...)</c>.
/// Tween objects are recycled, so a handle only acts on the tween it was issued for: once that tween has completed
/// or been killed, every call on the handle does nothing and <see cref="IsActive"/> is false. The default handle
/// is inactive.
/// </summary>
public readonly struct Tweener : IEquatable<Tweener>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tweener(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    private TweenCore? Live => _core != null && _core.Alive && _core.Version == _version ? _core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>True while active and not paused (also during its delay).</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>True once the delay has passed and the start value was taken.</summary>
    public bool HasStarted => Live is { Begun: true };

    /// <summary>The object the tween is filed under for <see cref="Tween.Kill(object, bool)"/>; null when inactive.</summary>
    public object? Target => Live?.Target;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>The curve; the manager's default (out-quad unless changed) when none is set.</summary>
    public Tweener SetEase(Ease ease)
    {
        if (Live is { } t) { t.Ease = ease; t.CustomEase = null; t.Overshoot = t.Period = float.NaN; }
        return this;
    }

    /// <summary>The curve with the Back overshoot or the Elastic amplitude and period (NaN for the default).</summary>
    public Tweener SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (Live is { } t) { t.Ease = ease; t.CustomEase = null; t.Overshoot = overshootOrAmplitude; t.Period = period; }
        return this;
    }

    /// <summary>A curve of one's own: normalised time in [0, 1] to eased fraction (0 and 1 give the start and end values).</summary>
    public Tweener SetEase(Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        if (Live is { } t) t.CustomEase = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween begins and takes its start value; no effect once it has begun.</summary>
    public Tweener SetDelay(float seconds)
    {
        if (Live is { Begun: false } t) t.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Number of cycles (-1 for endless; 0 and 1 both mean one) and how each next cycle runs.</summary>
    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops < 0 ? -1 : Math.Max(1, loops); t.LoopType = loopType; }
        return this;
    }

    /// <summary>With true the tween runs on unscaled time and ignores <see cref="Time.TimeScale"/>.</summary>
    public Tweener SetUpdate(bool unscaledTime)
    {
        if (Live is { } t) t.Unscaled = unscaledTime;
        return this;
    }

    /// <summary>Files the tween under an object, so that <see cref="Tween.Kill(object, bool)"/> on it stops the tween.
    /// A destroyed component or game object as target kills the tween at its next update.</summary>
    public Tweener SetTarget(object? target)
    {
        if (Live is { } t) t.SetTarget(target);
        return this;
    }

    /// <summary>With true the end value is an offset added to the start value read when the tween begins.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        if (Live is { Begun: false } t) t.Relative = relative;
        return this;
    }

    /// <summary>Runs once, when the delay has passed and the start value has been read.</summary>
    public Tweener OnStart(Action callback) { if (Live is { } t) t.OnStart = callback; return this; }

    /// <summary>Runs after every step's value was written, the last one included.</summary>
    public Tweener OnUpdate(Action callback) { if (Live is { } t) t.OnUpdate = callback; return this; }

    /// <summary>Runs at the end of every cycle of a looping tween (and at the end of a single cycle).</summary>
    public Tweener OnStepComplete(Action callback) { if (Live is { } t) t.OnStepComplete = callback; return this; }

    /// <summary>Runs when the tween reaches its end (or is completed early); not when it is killed.</summary>
    public Tweener OnComplete(Action callback) { if (Live is { } t) t.OnComplete = callback; return this; }

    /// <summary>Runs whenever the tween ends: after on-complete when it finishes, alone when it is killed.</summary>
    public Tweener OnKill(Action callback) { if (Live is { } t) t.OnKill = callback; return this; }

    /// <summary>Stops the tween where it is (on-kill, no on-complete), or with <paramref name="complete"/> jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } t) return;
        if (complete) t.Complete(); else t.Kill();
    }

    /// <summary>Jumps to the final value and completes (on-update, on-complete, on-kill). An endless loop ends on its end value.</summary>
    public void Complete() => Live?.Complete();

    public Tweener Pause() { if (Live is { } t) t.Paused = true; return this; }
    public Tweener Play() { if (Live is { } t) t.Paused = false; return this; }
    public Tweener TogglePause() { if (Live is { } t) t.Paused = !t.Paused; return this; }

    public bool Equals(Tweener other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tweener other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tweener a, Tweener b) => a.Equals(b);
    public static bool operator !=(Tweener a, Tweener b) => !a.Equals(b);
}
