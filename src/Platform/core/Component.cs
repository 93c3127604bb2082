using System.Collections;

namespace Platform;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods you need:
/// Awake (at creation), OnEnable/OnDisable, Start (before the first Update), Update, LateUpdate,
/// OnApplicationPause (true when the app goes to the background), OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool destroyPending;
    internal bool queuedForStart;
    internal readonly List<Coroutine> coroutines = new();

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no Update/LateUpdate; its sequences keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once the component was destroyed (or its object was).</summary>
    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal enum Hook : byte { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, OnApplicationPause }

    /// <summary>
    /// The engine's one way into a lifecycle hook: an exception is logged as "Exception in {component}.{hook}:
    /// {exception}" and the frame goes on with the next component.
    /// </summary>
    internal void Run(Hook hook, bool paused = false)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.Start: Start(); break;
                case Hook.Update: Update(); break;
                case Hook.LateUpdate: LateUpdate(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                case Hook.OnApplicationPause: OnApplicationPause(paused); break;
            }
        }
        catch (Exception e) { Debug.LogError($"Exception in {this}.{hook}: {e}"); }
    }

    /// <summary>True for components whose Update/LateUpdate are overridden; others are not visited each frame.</summary>
    internal bool wantsUpdate;
    internal bool wantsLateUpdate;

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>
    /// Starts a timed sequence on this component; it runs synchronously up to its first wait. A destroyed
    /// component or one whose object is inactive starts nothing: the error is logged and the returned sequence
    /// is not running.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (destroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Cannot start a sequence on {this}: its object is {(destroyed ? "destroyed" : "inactive")}");
            co.IsRunning = false;
            co.stack.Clear();
            return co;
        }
        coroutines.Add(co);
        GameObject.Engine.Sequences.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co is null || co.Owner != this) return;
        co.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var co in coroutines.ToArray()) co.Stop();
        coroutines.Clear();
    }

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";

    // Static helpers in the engine style.
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.Scenes.MarkPersistent(obj);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectsOfType<T>(includeInactive);
}
