namespace Platform;

/// <summary>
/// What a camera draws of the world, in the order it is drawn: every enabled, drawable renderer of an active
/// object whose layer the camera sees, plus the items a renderer adds on its own (canvases in front of a camera),
/// back to front. Both renderers draw this list; they only turn it into pixels.
/// </summary>
/// <remarks>
/// Order: render queue (lower first), then world z of the sort point (larger z, farther from the viewer, first),
/// then sorting order (lower first), then hierarchy order (scenes in load order, the persistent scene last; a
/// parent before its children, siblings in order), with added items after the renderers in the order they were
/// added. The sort point of a renderer is the centre of its world bounds. A renderer is drawable when it is a
/// mesh renderer with a mesh of at least one triangle and a material, or a sprite renderer with a sprite. The
/// list and its arrays are reused by the next <see cref="Build"/>: a steady scene allocates nothing per frame.
/// </remarks>
public sealed class WorldRenderList
{
    /// <summary>The queue of an item without a material.</summary>
    public const int DefaultQueue = 3000;

    private static readonly Comparison<WorldRenderEntry> BackToFrontOrder = BackToFront;

    private readonly List<WorldRenderEntry> _entries = new();
    private readonly Stack<Transform> _walk = new();
    private int _added;

    public IReadOnlyList<WorldRenderEntry> Entries => _entries;

    /// <summary>Starts the list of a camera with the renderers it sees; add other items, then <see cref="Sort"/>.</summary>
    public void Build(Engine engine, Camera camera)
    {
        _entries.Clear();
        _added = 0;
        var scenes = engine.Scenes.LoadedScenes;
        for (int s = 0; s <= scenes.Count; s++)
        {
            var roots = (s < scenes.Count ? scenes[s] : engine.Scenes.Persistent).RootObjects;
            for (int r = 0; r < roots.Count; r++) Walk(roots[r].Transform, camera);
        }
    }

    private void Walk(Transform root, Camera camera)
    {
        _walk.Clear();
        _walk.Push(root);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (camera.IsLayerVisible(go.Layer))
            {
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Renderer rd && rd.Enabled && !rd.IsDestroyed && IsDrawable(rd))
                        _entries.Add(new WorldRenderEntry(rd, -1, rd.WorldBounds.Center.Z, rd.SharedMaterial?.RenderQueue ?? DefaultQueue,
                            rd.SortingOrder, _entries.Count));
            }
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--) _walk.Push(children[i]);
        }
    }

    private static bool IsDrawable(Renderer r) => r switch
    {
        MeshRenderer mr => mr.Mesh is { Triangles.Length: >= 3 } && mr.SharedMaterial != null,
        SpriteRenderer sr => sr.Sprite != null,
        _ => false,
    };

    /// <summary>Adds an item of the caller's own (numbered from 0 in the order added) with its sort keys.</summary>
    public int Add(float sortZ, int queue, int sortingOrder)
    {
        int number = _added++;
        _entries.Add(new WorldRenderEntry(null, number, sortZ, queue, sortingOrder, _entries.Count));
        return number;
    }

    /// <summary>Puts the entries in draw order.</summary>
    public void Sort() => _entries.Sort(BackToFrontOrder);

    /// <summary>The draw order of two entries (see the class remarks).</summary>
    public static int BackToFront(WorldRenderEntry a, WorldRenderEntry b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = b.SortZ.CompareTo(a.SortZ);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
