namespace Platform;

/// <summary>
/// The state shared by every tween: timing, easing, loops, target and callbacks. Subclasses say how the start
/// value is taken and how an eased fraction is written. Instances are pooled by the <see cref="TweenManager"/>;
/// <see cref="Version"/> changes whenever one dies so that stale <see cref="Tweener"/> handles become inert.
/// </summary>
internal abstract class TweenCore
{
    // Float frame deltas and durations do not add up exactly; a step this close to a boundary counts as reaching it.
    private const double Epsilon = 1e-6;

    internal TweenManager Manager = null!;
    internal int Version;
    internal bool Alive;
    internal bool Begun;
    internal bool Paused;
    internal bool SkipNextStep;

    internal object? Target;
    private Component? _targetComponent;
    private GameObject? _targetObject;

    internal float Duration;
    internal float Delay;
    internal Ease Ease;
    internal float Overshoot = float.NaN;
    internal float Period = float.NaN;
    internal Func<float, float>? CustomEase;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool Relative;

    private double _delayElapsed;
    private double _elapsed;
    private long _completedLoops;

    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnStepComplete;
    internal Action? OnComplete;
    internal Action? OnKill;

    /// <summary>Reads the start value (and resolves a relative end) when the tween begins.</summary>
    protected abstract void BeginValues();

    /// <summary>Writes the value at an eased fraction; exactly 1 writes the end value and exactly 0 the start value.</summary>
    protected abstract void Apply(float eased);

    /// <summary>Drops the subclass's references and values before the instance goes back to the pool.</summary>
    protected abstract void ResetValues();

    internal void SetTarget(object? target)
    {
        Target = target;
        _targetComponent = target as Component;
        _targetObject = target as GameObject;
    }

    /// <summary>Returns the instance to its initial state; the version is kept so old handles stay stale.</summary>
    internal void Reset()
    {
        ResetValues();
        Alive = Begun = Paused = SkipNextStep = false;
        SetTarget(null);
        Duration = Delay = 0f;
        Overshoot = Period = float.NaN;
        CustomEase = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = Relative = false;
        _delayElapsed = _elapsed = 0;
        _completedLoops = 0;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
    }

    /// <summary>One tween update: counts down the delay, begins, advances and writes the value.</summary>
    internal void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!Alive) return;
        bool skip = SkipNextStep;
        SkipNextStep = false;
        if (Paused) return;
        if ((_targetComponent != null && _targetComponent.IsDestroyed) || (_targetObject != null && _targetObject.IsDestroyed))
        {
            Kill();
            return;
        }
        double step = Unscaled ? unscaledDeltaTime : deltaTime;
        if (step < 0 || skip) step = 0;
        if (!Begun)
        {
            _delayElapsed += step;
            if (_delayElapsed + Epsilon < Delay) return;
            step = Math.Max(0, _delayElapsed - Delay);
            if (!Begin()) return;
        }
        _elapsed += step;
        if (Duration <= 0f || (Loops > 0 && _elapsed + Epsilon >= (double)Duration * Loops))
        {
            Finish();
            return;
        }
        long loop = (long)(_elapsed / Duration);
        double local = _elapsed - loop * (double)Duration;
        float t = (float)Math.Clamp(local / Duration, 0, 1);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        if (!SafeApply(Evaluate(t))) return;
        Invoke(OnUpdate, nameof(OnUpdate));
        if (Alive && loop > _completedLoops)
        {
            _completedLoops = loop;
            Invoke(OnStepComplete, nameof(OnStepComplete));
        }
    }

    /// <summary>Jumps to the final value (begins first if needed), then completes as if the time had run out.</summary>
    internal void Complete()
    {
        if (!Alive) return;
        if (!Begun && !Begin()) return;
        Finish();
    }

    /// <summary>Stops where it is: on-kill runs, on-complete does not.</summary>
    internal void Kill()
    {
        if (!Alive) return;
        Die();
        Invoke(OnKill, nameof(OnKill));
    }

    private bool Begin()
    {
        Begun = true;
        try
        {
            BeginValues();
        }
        catch (Exception e)
        {
            Fail("reading its start value", e);
            return false;
        }
        Invoke(OnStart, nameof(OnStart));
        return Alive;
    }

    private void Finish()
    {
        // Restart loops and odd yoyo counts end on the end value; an even yoyo count comes back to the start.
        float t = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;
        if (!SafeApply(Evaluate(t))) return;
        Invoke(OnUpdate, nameof(OnUpdate));
        if (!Alive) return;
        Invoke(OnStepComplete, nameof(OnStepComplete));
        if (!Alive) return;
        Die();
        Invoke(OnComplete, nameof(OnComplete));
        Invoke(OnKill, nameof(OnKill));
    }

    private float Evaluate(float t)
    {
        if (CustomEase == null) return Easing.Evaluate(Ease, t, Overshoot, Period);
        try
        {
            return CustomEase(t);
        }
        catch (Exception e)
        {
            Debug.LogError($"Tween ease function failed: {e.Message}");
            return t;
        }
    }

    private bool SafeApply(float eased)
    {
        try
        {
            Apply(eased);
            return true;
        }
        catch (Exception e)
        {
            Fail("writing its value", e);
            return false;
        }
    }

    private void Fail(string stage, Exception e)
    {
        Debug.LogError($"Tween of {Target?.ToString() ?? "no target"} failed while {stage} and was killed: {e.Message}");
        Kill();
    }

    private void Die()
    {
        Alive = false;
        Version++;
        Manager.OnDied();
    }

    private void Invoke(Action? callback, string name)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogError($"Tween {name} callback of {Target?.ToString() ?? "no target"} failed: {e}");
        }
    }
}
