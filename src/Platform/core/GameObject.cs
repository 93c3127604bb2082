namespace Platform;

/// <summary>
/// An object of the scene hierarchy: a name, an own active flag, a layer, a tag, one <see cref="Transform"/>
/// and any number of components. New objects go into the engine's active scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool destroyed;
    internal bool destroyPending;
    internal Scene? scene;

    public Engine Engine { get; }
    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; private set; }
    public Scene? Scene => Transform.Parent is null ? scene : Transform.Root.GameObject.scene;
    public bool ActiveSelf => _activeSelf;
    public bool IsDestroyed => destroyed;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name = "GameObject") : this(name, Engine.Current) { }

    public GameObject(string name, Engine engine)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform();
        AttachComponent(Transform);
        engine.Scenes.AddRoot(this);
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnHierarchyActiveChanged(Transform, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t)
        {
            // Adding a transform subtype (a rect transform) replaces the plain transform, keeping the hierarchy.
            if (type == typeof(Transform) || Transform.GetType() == type) return Transform;
            t.TakeOver(Transform);
            _components[_components.IndexOf(Transform)] = t;
            t.GameObject = this;
            Transform = t;
            return t;
        }
        AttachComponent(c);
        if (destroyed)
        {
            // Nothing runs on a destroyed object: the component is born destroyed instead of lingering unseen.
            Debug.LogError($"Cannot add {type.Name} to {Name}: the object is destroyed");
            c.destroyed = true;
            _components.Remove(c);
            return c;
        }
        Engine.OnComponentAdded(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Like GetComponentInChildren: an object inside an inactive hierarchy yields nothing unless asked.
        if (!includeInactive && !ActiveInHierarchy) return Array.Empty<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go._activeSelf) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object and its children at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        obj.Engine.ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform cannot be removed from its object");
        component.GameObject.Engine.ScheduleDestroy(component);
    }

    /// <summary>Destroys at once; prefer <see cref="Destroy(GameObject?, float)"/> during a frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.Engine.DestroyNow(obj);
    }

    public static GameObject? Find(string name) => Engine.Current.FindObjectByName(name);

    public override string ToString() => Name;
}
