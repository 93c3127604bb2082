namespace Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal Scene(string name) => Name = name;

    public override string ToString() => Name;
}

/// <summary>
/// Scenes built by registered code. Loads are asynchronous: the scene is built at the start of a later frame,
/// and the returned operation completes then. Objects marked persistent survive single loads.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _scenes = new();
    private readonly Queue<(string name, LoadSceneMode mode, AsyncOperation op, bool unload)> _pending = new();
    private Scene _active;

    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(PersistentSceneName) { IsLoaded = true };
        _active = new Scene("Untitled") { IsLoaded = true };
        _scenes.Add(_active);
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene => _active;
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Makes a loaded scene the one new objects go into; other scenes are refused with a warning.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene))
        {
            Debug.LogWarning($"Scene '{scene.Name}' is not loaded and cannot be the active scene");
            return;
        }
        _active = scene;
    }

    /// <summary>Registers the code that builds a scene.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        _pending.Enqueue((name, mode, op, false));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        _pending.Enqueue((name, LoadSceneMode.Additive, op, true));
        return op;
    }

    /// <summary>Builds pending scenes; called by the engine at the start of a frame.</summary>
    internal void ProcessPending()
    {
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var (name, mode, op, unload) = _pending.Dequeue();
            if (unload)
            {
                var loaded = GetSceneByName(name);
                if (loaded != null) Unload(loaded);
                else Debug.LogWarning($"Scene '{name}' is not loaded");
                op.Complete();
                continue;
            }
            if (!_builders.TryGetValue(name, out var build))
            {
                Debug.LogError($"Scene '{name}' is not registered");
                op.Complete();
                continue;
            }
            var scene = new Scene(name);
            var previous = _active;
            var replaced = mode == LoadSceneMode.Single ? _scenes.ToArray() : Array.Empty<Scene>();
            // The new scene is active before the old ones go, so that objects created while they are torn
            // down (in OnDestroy) land in a scene that stays loaded.
            _scenes.Add(scene);
            _active = scene;
            foreach (var s in replaced) Unload(s);
            try { build(scene); }
            catch (Exception e) { Debug.LogError($"Building scene '{name}' failed: {e}"); }
            scene.IsLoaded = true;
            if (mode == LoadSceneMode.Additive && previous.IsLoaded && _scenes.Contains(previous)) _active = previous;
            try { SceneLoaded?.Invoke(scene, mode); }
            catch (Exception e) { Debug.LogError($"Exception in a scene-loaded handler for '{name}': {e}"); }
            op.Complete();
        }
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_active == scene)
        {
            _active = _scenes.LastOrDefault() ?? new Scene("Untitled") { IsLoaded = true };
            if (!_scenes.Contains(_active)) _scenes.Add(_active);
        }
        // Objects created or re-rooted meanwhile go to the active scene, since this one no longer counts as loaded.
        foreach (var go in scene.roots.ToArray()) _engine.DestroyNow(go);
        scene.roots.Clear();
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Debug.LogError($"Exception in a scene-unloaded handler for '{scene.Name}': {e}"); }
    }

    internal void MarkPersistent(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        var s = root.scene;
        if (s == Persistent) return;
        s?.roots.Remove(root);
        root.scene = Persistent;
        Persistent.roots.Add(root);
    }

    internal void AddRoot(GameObject obj, Scene? preferred = null)
    {
        var scene = preferred is { IsLoaded: true } ? preferred : _active;
        obj.scene = scene;
        scene.roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj)
    {
        obj.scene?.roots.Remove(obj);
    }

    internal int RootIndex(GameObject obj) => obj.scene?.roots.IndexOf(obj) ?? 0;

    internal void SetRootIndex(GameObject obj, int index)
    {
        var roots = obj.scene?.roots;
        if (roots is null) return;
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    /// <summary>Every scene holding objects, the persistent one last.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return Persistent;
    }
}
