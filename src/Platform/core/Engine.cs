using System.Reflection;

namespace Platform;

/// <summary>What a host (headless or windowed) gives the engine.</summary>
public interface IHost
{
    /// <summary>Size of the game screen in pixels.</summary>
    Vector2Int ScreenSize { get; }

    /// <summary>Fills this frame's touches and keys.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame (cameras, canvases). The headless host may draw nothing.</summary>
    void Render(Engine engine);
}

/// <summary>
/// One game world: scenes, objects, components and the frame loop. The engine created last on a thread is
/// <see cref="Current"/>; the static helpers (Time, Debug, Screen, Input...) read it.
/// Frame order: scene loads, main-thread callbacks, input, Start, Update, sequences, tweens, LateUpdate, render, end-of-frame waits, destroys.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    // Every live component (pause messages), and the ones visited each frame because they override Update or
    // LateUpdate; destroyed entries are dropped lazily before the next visit.
    private readonly List<Component> _behaviours = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(GameObject? go, Component? c, double at)> _destroyQueue = new();
    private readonly List<(GameObject? go, Component? c, double at)> _dueDestroys = new();
    private Component[] _buffer = new Component[256];
    private bool _behavioursDirty;

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread");
    public static Engine? CurrentOrNull => _current;

    public IHost Host { get; set; }
    public EngineClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; } = new();
    public ApplicationState App { get; } = new();
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>Callbacks posted from other threads, run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>Runs after input is sampled and before Start/Update: the UI event system routes pointers here.</summary>
    public event Action? AfterInput;

    /// <summary>Runs after LateUpdate, just before the host renders (layout rebuilds, canvas updates).</summary>
    public event Action? BeforeRender;

    /// <summary>Services by type (audio, web, asset store...), registered by the host or the app.</summary>
    public ServiceRegistry Services { get; } = new();

    public bool IsPaused { get; private set; }

    public Engine(IHost host, bool consoleLog = true)
    {
        _current = this;
        Host = host;
        if (consoleLog) LogSinks.Add(new ConsoleLogSink());
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenManager(this);
    }

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    /// <summary>
    /// Time of the engine's own work: from process start to the start of the first frame, plus every frame's
    /// duration (input, updates, sequences, tweens, render). Waits between frames are not in it, so fixed waits and
    /// fades cost frames, not work.
    /// </summary>
    public TimeSpan OwnWork => _beforeFirstFrame + _frameWork;

    /// <summary>The part of <see cref="OwnWork"/> the host spent drawing and presenting frames.</summary>
    public TimeSpan RenderWork => _renderWork;

    private TimeSpan _beforeFirstFrame, _frameWork, _renderWork;
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();

    public void Frame(float unscaledDelta)
    {
        if (!_frameWatch.IsRunning && _frameWork == TimeSpan.Zero)
        {
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            _beforeFirstFrame = DateTime.Now - process.StartTime;
        }
        _frameWatch.Restart();
        try { RunFrame(unscaledDelta); }
        finally
        {
            _frameWatch.Stop();
            _frameWork += _frameWatch.Elapsed;
        }
    }

    private void RunFrame(float unscaledDelta)
    {
        _current = this;
        Clock.Advance(unscaledDelta);
        Scenes.ProcessPending();
        MainThread.Drain();
        Host.PollInput(Input);
        Input.EndPoll();
        try { AfterInput?.Invoke(); } catch (Exception e) { Debug.LogError($"Exception in an input handler: {e}"); }
        RunStarts();
        RunUpdate(_updates, late: false);
        Sequences.ResumeFrame();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunUpdate(_lateUpdates, late: true);
        try { BeforeRender?.Invoke(); } catch (Exception e) { Debug.LogError($"Exception in a before-render handler: {e}"); }
        long render = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Host.Render(this); } catch (Exception e) { Debug.LogError($"Exception while rendering: {e}"); }
        _renderWork += System.Diagnostics.Stopwatch.GetElapsedTime(render);
        Sequences.ResumeEndOfFrame();
        ProcessDestroys();
    }

    /// <summary>Tells every component the application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in Snapshot())
        {
            if (c == null || c.destroyed || !c.awoken || !c.GameObject.ActiveInHierarchy) continue;
            // Every component hears it (the game saves on pause), even when an earlier one fails.
            c.Run(Component.Hook.OnApplicationPause, paused);
        }
    }

    private Component[] Snapshot()
    {
        CompactBehaviours();
        return _behaviours.ToArray();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts added while running starts run in the same pass. Components that cannot start now (inactive,
        // disabled, marked for destruction) leave the queue; activating or enabling them queues them again.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.queuedForStart = false;
            if (c.destroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) continue;
            // An object already marked for destruction (a second instance destroying itself in Awake) never starts.
            if (IsDestroyPending(c)) continue;
            c.started = true;
            c.Run(Component.Hook.Start);
        }
        _startQueue.Clear();
    }

    private static bool IsDestroyPending(Component c)
    {
        if (c.destroyPending) return true;
        for (var t = c.GameObject.Transform; t != null; t = t.Parent)
            if (t.GameObject.destroyPending) return true;
        return false;
    }

    private void RunUpdate(List<Component> list, bool late)
    {
        CompactBehaviours();
        int n = list.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Component[n * 2];
        list.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (c.destroyed || !c.started || !c.Enabled) continue;
            if (!c.GameObject.ActiveInHierarchy) continue;
            c.Run(late ? Component.Hook.LateUpdate : Component.Hook.Update);
        }
    }

    private void CompactBehaviours()
    {
        if (!_behavioursDirty) return;
        RemoveDestroyed(_behaviours);
        RemoveDestroyed(_updates);
        RemoveDestroyed(_lateUpdates);
        _behavioursDirty = false;

        static void RemoveDestroyed(List<Component> list)
        {
            int w = 0;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].destroyed) list[w++] = list[i];
            list.RemoveRange(w, list.Count - w);
        }
    }

    private static readonly Dictionary<Type, (bool update, bool late)> OverrideCache = new();

    private static (bool, bool) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var r)) return r;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            bool u = t.GetMethod("Update", F, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            bool l = t.GetMethod("LateUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            return OverrideCache[t] = (u, l);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        (c.wantsUpdate, c.wantsLateUpdate) = Overrides(c.GetType());
        _behaviours.Add(c);
        if (c.wantsUpdate) _updates.Add(c);
        if (c.wantsLateUpdate) _lateUpdates.Add(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Run(Component.Hook.Awake);
            if (c.destroyed) return;
        }
        if (c.Enabled && !c.enabledCalled && c.GameObject.ActiveInHierarchy)
        {
            c.enabledCalled = true;
            c.Run(Component.Hook.OnEnable);
        }
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.Run(Component.Hook.OnDisable);
        }
        c.StopAllCoroutines();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.destroyed || !c.awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.Run(Component.Hook.OnDisable);
        }
    }

    internal void OnHierarchyActiveChanged(Transform root, bool active)
    {
        Walk(root);

        void Walk(Transform t)
        {
            var go = t.GameObject;
            if (t != root && !go.ActiveSelf) return;
            foreach (var c in go.Components.ToArray())
            {
                // A callback of this walk may have flipped the state back (OnEnable deactivating its object):
                // that nested change already told the rest of the hierarchy.
                if (go.ActiveInHierarchy != active) return;
                if (c is Transform || c.destroyed) continue;
                if (active) Activate(c); else Deactivate(c);
            }
            foreach (var child in t.Children.ToArray())
            {
                if (go.ActiveInHierarchy != active) return;
                Walk(child);
            }
        }
    }

    internal void ScheduleDestroy(GameObject go, float delay)
    {
        if (delay <= 0f) go.destroyPending = true;
        _destroyQueue.Add((go, null, Clock.TimeExact + Math.Max(0f, delay)));
    }

    internal void ScheduleDestroy(Component c)
    {
        c.destroyPending = true;
        _destroyQueue.Add((null, c, Clock.TimeExact));
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // The same tolerance as timed waits: a delay of k frames ends on frame k despite float frame times.
        var now = Clock.TimeExact + 1e-6;
        // Destroys requested by the OnDestroy calls below wait for the next frame.
        _dueDestroys.Clear();
        int w = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var d = _destroyQueue[i];
            if (d.at <= now) _dueDestroys.Add(d); else _destroyQueue[w++] = d;
        }
        _destroyQueue.RemoveRange(w, _destroyQueue.Count - w);
        for (int i = 0; i < _dueDestroys.Count; i++)
        {
            var (go, c, _) = _dueDestroys[i];
            if (go != null) DestroyNow(go);
            else if (c != null) DestroyComponentNow(c);
        }
        _dueDestroys.Clear();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        bool wasActive = go.ActiveInHierarchy;
        foreach (var c in go.Components.ToArray())
        {
            if (c is Transform) continue;
            DestroyComponentCore(c, wasActive);
        }
        go.destroyed = true;
        var parent = go.Transform.Parent;
        if (parent != null && !parent.GameObject.destroyed) go.Transform.SetParent(null, false);
        go.Transform.destroyed = true;
        Scenes.RemoveRoot(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DestroyComponentCore(c, c.GameObject.ActiveInHierarchy);
        c.GameObject.RemoveComponent(c);
    }

    private void DestroyComponentCore(Component c, bool wasActive)
    {
        if (c.destroyed) return;
        if (wasActive) Deactivate(c); else c.StopAllCoroutines();
        c.destroyed = true;
        _behavioursDirty = true;
        if (c.awoken)
        {
            c.Run(Component.Hook.OnDestroy);
        }
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Descend(root))
                    if (includeInactive || go.ActiveInHierarchy) yield return go;

        static IEnumerable<GameObject> Descend(GameObject g)
        {
            yield return g;
            foreach (var c in g.Transform.Children.ToArray())
                foreach (var d in Descend(c.GameObject)) yield return d;
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>())
            .Where(c => c is not Component comp || includeInactive || comp.Enabled).ToArray();

    public GameObject? FindObjectByName(string name) => AllObjects(false).FirstOrDefault(g => g.Name == name);
}
