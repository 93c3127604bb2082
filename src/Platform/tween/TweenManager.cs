namespace Platform;

/// <summary>
/// Runs the engine's tweens once per frame, after sequences and before LateUpdate. A tween created now is first
/// updated by the next pass (the one of this frame when created before it, e.g. in Update; the next frame's when
/// created by a tween callback). Tweens update in creation order. Finished and killed tweens go back to a pool,
/// so a steady number of tweens allocates nothing per frame.
/// </summary>
public sealed class TweenManager
{
    private readonly List<TweenCore> _active = new();
    private readonly List<TweenCore> _pending = new();
    private readonly Dictionary<Type, Stack<TweenCore>> _pools = new();
    private int _live;
    private int _lastPassFrame; // before the first frame counts as between frames

    internal TweenManager(Engine engine) => Engine = engine;

    /// <summary>The engine whose frames run these tweens.</summary>
    public Engine Engine { get; }

    /// <summary>Number of live tweens (waiting, delayed, running or paused).</summary>
    public int Count => _live;

    /// <summary>Ease of new tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether finished tweens are pooled for reuse (handles stay safe either way).</summary>
    public bool Recycle { get; set; } = true;

    /// <summary>Reserves room for this many live tweens so that reaching that number does not grow the lists.</summary>
    public void SetCapacity(int tweens)
    {
        if (tweens > _active.Capacity) _active.Capacity = tweens;
        if (tweens > _pending.Capacity) _pending.Capacity = tweens;
    }

    internal Tweener Start<T>(T tween, float duration) where T : TweenCore
    {
        tween.Manager = this;
        tween.Alive = true;
        tween.Duration = Math.Max(0f, duration);
        tween.Ease = DefaultEase;
        // Time is counted from the clock at creation: a tween created during this frame before the pass (Update,
        // sequences) has had no time yet when the pass reaches it; one created after it or between frames gets
        // the whole next frame.
        tween.SkipNextStep = Engine.Clock.FrameCount != _lastPassFrame;
        _pending.Add(tween);
        _live++;
        return new Tweener(tween);
    }

    internal T Rent<T>() where T : TweenCore, new()
    {
        if (_pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0) return (T)pool.Pop();
        return new T();
    }

    internal void OnDied() => _live--;

    private void Return(TweenCore tween)
    {
        tween.Reset();
        if (!Recycle) return;
        var type = tween.GetType();
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<TweenCore>();
        pool.Push(tween);
    }

    /// <summary>A value tween on a context object through static accessors (no delegate allocation), filed under the context.</summary>
    internal Tweener ContextValue<T, TMath>(object context, string? key, int selector, TweenGetter<T> get, TweenSetter<T> set,
        T end, float duration) where TMath : ITweenMath<T>
    {
        var tw = Rent<ValueTween<T, TMath>>();
        tw.Access.Use(context, key, selector, get, set);
        tw.To = end;
        var h = Start(tw, duration);
        tw.SetTarget(context);
        return h;
    }

    /// <summary>An alpha tween of a context object's colour (other channels kept at each step), filed under the context.</summary>
    internal Tweener ContextAlpha(object context, string? key, TweenGetter<Color> get, TweenSetter<Color> set, float end, float duration)
    {
        var tw = Rent<AlphaTween>();
        tw.Access.Use(context, key, 0, get, set);
        tw.To = end;
        var h = Start(tw, duration);
        tw.SetTarget(context);
        return h;
    }

    internal Tweener Value<T, TMath>(Func<T> get, Action<T> set, T end, float duration) where TMath : ITweenMath<T>
    {
        var tw = Rent<ValueTween<T, TMath>>();
        tw.Access.Use(get, set);
        tw.To = end;
        return Start(tw, duration);
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _lastPassFrame = Engine.Clock.FrameCount;
        // Everything created before this pass runs in it; what callbacks create now waits for the next pass.
        for (int i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            if (t.Alive) _active.Add(t); else Return(t);
        }
        _pending.Clear();

        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Alive) t.Tick(deltaTime, unscaledDeltaTime);
        }

        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Alive) _active[w++] = t; else Return(t);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Kills (or with <paramref name="complete"/> completes) every live tween filed under the target; returns how many.
    /// Tweens that the callbacks start meanwhile are left alone, so a new animation started from on-kill survives.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, complete ? Op.Complete : Op.Kill);

    /// <summary>Completes every live tween filed under the target; returns how many.</summary>
    public int Complete(object target) => ForTarget(target, Op.Complete);

    public int Pause(object target) => ForTarget(target, Op.Pause);
    public int Play(object target) => ForTarget(target, Op.Play);

    /// <summary>Whether any live tween is filed under the target.</summary>
    public bool IsTweening(object target) => ForTarget(target, Op.Count) > 0;

    /// <summary>Kills (or completes) every live tween; returns how many.</summary>
    public int KillAll(bool complete = false) => ForTarget(null, complete ? Op.Complete : Op.Kill);

    private enum Op { Kill, Complete, Pause, Play, Count }

    private int ForTarget(object? target, Op op)
    {
        if (target == null && op is not (Op.Kill or Op.Complete)) return 0;
        int n = 0;
        int activeCount = _active.Count, pendingCount = _pending.Count;
        for (int i = 0; i < activeCount; i++) n += Apply(_active[i], target, op);
        for (int i = 0; i < pendingCount && i < _pending.Count; i++) n += Apply(_pending[i], target, op);
        return n;
    }

    private static int Apply(TweenCore t, object? target, Op op)
    {
        if (!t.Alive) return 0;
        if (target != null && !ReferenceEquals(t.Target, target)) return 0;
        switch (op)
        {
            case Op.Kill: t.Kill(); break;
            case Op.Complete: t.Complete(); break;
            case Op.Pause: t.Paused = true; break;
            case Op.Play: t.Paused = false; break;
        }
        return 1;
    }
}
