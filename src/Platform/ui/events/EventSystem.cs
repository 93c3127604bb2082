using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Routes the fingers of <see cref="Input.Touches"/> to pointer handlers every frame, right after input is
/// sampled, and answers hit tests of UI elements and box colliders together.
/// <para>
/// Per finger: on the frame it goes down, the topmost hit gets <see cref="IPointerDownHandler"/> (the nearest
/// handler at or above it; failing that, the nearest click handler takes the press), and the nearest
/// <see cref="IDragHandler"/> above the hit becomes the drag target and gets
/// <see cref="IInitializePotentialDragHandler"/>. When the finger has moved more than
/// <see cref="PixelDragThreshold"/> pixels from where it went down, the drag target gets BeginDrag, then Drag on
/// every frame it moves; if the press went to another object, that object gets PointerUp and the release will
/// not click. On release: PointerUp to the pressed object, a click when the finger is lifted over the same
/// click handler, Drop on the object under the finger when dragging, then EndDrag. A cancelled touch gets
/// PointerUp and EndDrag but no click and no drop. Enter and exit follow the topmost hit while the finger is down.
/// </para>
/// <para>
/// The hovering pointer (<see cref="InputState.HoverPosition"/>, id <see cref="PointerEventData.HoverPointerId"/>)
/// gets enter and exit only, re-hit every frame so content moving under a still pointer is seen; it exits
/// everything on a frame it is gone (a finger went down, the pointer left the window). <see cref="IsHoveringInteractable"/>
/// says whether it is over a button that would take a click, for a host's pointer shape.
/// </para>
/// Hit order (<see cref="RaycastAll(Vector2)"/>): overlay canvases first (higher sorting order first, then later
/// canvases, then later-drawn elements); then everything seen through cameras, by camera (higher depth
/// first), then by distance from the camera (nearer first), where every element of a camera canvas is at the
/// canvas's plane distance and elements of one canvas come in reverse draw order; at equal distance UI comes
/// before colliders. Inactive objects, disabled graphics, graphics that are not raycast targets, graphics under
/// a canvas group that does not block raycasts and points refused by an <see cref="ICanvasRaycastFilter"/>
/// (such as a <see cref="RectMask2D"/>) are skipped. Colliders are seen through cameras carrying a
/// <see cref="PhysicsRaycaster"/>, or through the main camera when there is none.
/// </summary>
public sealed class EventSystem : Component
{
    private sealed class Registry
    {
        /// <summary>Enabled event systems in the order they were enabled; the first one routes pointers.</summary>
        public readonly List<EventSystem> Systems = new();
        public readonly List<PhysicsRaycaster> PhysicsRaycasters = new();
        public EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;
    }

    private static readonly ConditionalWeakTable<Engine, Registry> Registries = new();

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _scratch = new();
    private readonly HashSet<int> _seen = new();
    private readonly PointerEventData _hover = new() { PointerId = PointerEventData.HoverPointerId };
    private bool _hovering;
    private Engine? _hooked;

    /// <summary>Pixels a finger must move from where it went down before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// The event system of the current engine, or null: the first one enabled; when it goes away the next one
    /// takes over (a scene may bring its own while a persistent one exists).
    /// </summary>
    public static EventSystem? Current =>
        Engine.CurrentOrNull is { } e && Registries.TryGetValue(e, out var r) ? r.Current : null;

    protected override void OnEnable()
    {
        var reg = Registries.GetOrCreateValue(GameObject.Engine);
        if (!reg.Systems.Contains(this)) reg.Systems.Add(this);
        _hooked = GameObject.Engine;
        _hooked.AfterInput += Process;
    }

    protected override void OnDisable()
    {
        if (_hooked != null) _hooked.AfterInput -= Process;
        _hooked = null;
        foreach (var p in _pointers.Values.ToArray()) Release(p, cancelled: true);
        _pointers.Clear();
        ProcessHover(GameObject.Engine, null);
        if (Registries.TryGetValue(GameObject.Engine, out var reg)) reg.Systems.Remove(this);
    }

    /// <summary>The pointer data of a finger that is down, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>The hovering pointer: where it is and what it is over (its <see cref="PointerEventData.PointerEnter"/>).</summary>
    public PointerEventData HoverPointer => _hover;

    /// <summary>
    /// True when the hovering pointer is over an interactable <see cref="Button"/> (the nearest one at or above its
    /// topmost hit), the place for a hand pointer.
    /// </summary>
    public bool IsHoveringInteractable =>
        _hover.PointerEnter is { IsDestroyed: false } over
        && ExecuteEvents.GetEventHandler<IPointerClickHandler>(over)?.GetComponent<Button>() is { } b
        && b.IsInteractable();

    /// <summary>True when the finger is down and its topmost hit is anything (UI or a collider).</summary>
    public bool IsPointerOverGameObject(int pointerId) => GetPointer(pointerId)?.PointerCurrentRaycast.IsValid ?? false;

    /// <summary>True when the finger is down and its topmost hit is a UI element.</summary>
    public bool IsPointerOverUI(int pointerId) => GetPointer(pointerId)?.PointerCurrentRaycast.IsUI ?? false;

    /// <summary>True when the topmost hit at a screen point is a UI element.</summary>
    public static bool IsPointOverUI(Vector2 screenPosition)
    {
        var hits = RaycastAll(screenPosition);
        return hits.Count > 0 && hits[0].IsUI;
    }

    // ---- pointer routing ----

    private void Process()
    {
        var engine = GameObject.Engine;
        if (!Registries.TryGetValue(engine, out var reg) || reg.Current != this) return;
        var seen = _seen;
        seen.Clear();
        var touches = engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            seen.Add(touches[i].FingerId);
            ProcessTouch(engine, touches[i]);
        }
        ProcessHover(engine, engine.Input.HoverPosition);
        // A finger that vanished without an end (another event system had it) is cancelled.
        if (_pointers.Count <= seen.Count) return;
        foreach (var id in _pointers.Keys.Where(id => !seen.Contains(id)).ToArray())
        {
            Release(_pointers[id], cancelled: true);
            _pointers.Remove(id);
        }
    }

    private void ProcessHover(Engine engine, Vector2? position)
    {
        if (position is not { } at)
        {
            _hovering = false;
            HandleEnterExit(_hover, null);
            _hover.PointerCurrentRaycast = default;
            return;
        }
        _hover.ResetUsed();
        _hover.Delta = _hovering ? at - _hover.Position : Vector2.Zero;
        _hover.Position = at;
        _hovering = true;
        _scratch.Clear();
        RaycastAll(engine, at, _scratch);
        _hover.PointerCurrentRaycast = _scratch.Count > 0 ? _scratch[0] : default;
        HandleEnterExit(_hover, _hover.PointerCurrentRaycast.GameObject);
    }

    private void ProcessTouch(Engine engine, Touch touch)
    {
        if (touch.Phase == TouchPhase.Began && _pointers.TryGetValue(touch.FingerId, out var stale))
        {
            // A new touch on a finger whose end was never seen: close the old press first.
            Release(stale, cancelled: true);
            _pointers.Remove(touch.FingerId);
        }
        bool began = !_pointers.ContainsKey(touch.FingerId);
        if (!_pointers.TryGetValue(touch.FingerId, out var data))
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            data = new PointerEventData { PointerId = touch.FingerId };
            _pointers[touch.FingerId] = data;
        }
        data.ResetUsed();
        data.Delta = began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        _scratch.Clear();
        RaycastAll(engine, touch.Position, _scratch);
        data.PointerCurrentRaycast = _scratch.Count > 0 ? _scratch[0] : default;
        var over = data.PointerCurrentRaycast.GameObject;

        if (began) Press(data, over, engine);

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data, touch.Phase == TouchPhase.Canceled);
            _pointers.Remove(touch.FingerId);
            return;
        }
        HandleEnterExit(data, over);
        ProcessDrag(data);
    }

    private void Press(PointerEventData data, GameObject? over, Engine engine)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressTime = engine.Clock.UnscaledTime;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        HandleEnterExit(data, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    private void Release(PointerEventData data, bool cancelled)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (!cancelled && data.EligibleForClick && data.PointerPress != null && data.PointerPress == clickHandler)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        else if (!cancelled && data.Dragging && data.PointerDrag != null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.Dragging && data.PointerDrag != null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
        HandleEnterExit(data, null);
    }

    private static void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        var old = data.PointerEnter;
        if (old == newEnter) return;
        var common = CommonRoot(old, newEnter);
        for (var t = old?.Transform; t != null && t.GameObject != common; t = t.Parent)
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
        data.PointerEnter = newEnter;
        var enter = new List<GameObject>();
        for (var t = newEnter?.Transform; t != null && t.GameObject != common; t = t.Parent) enter.Add(t.GameObject);
        foreach (var go in enter) ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnter);
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    // ---- hit testing ----

    internal static void Register(PhysicsRaycaster r)
    {
        var list = Registries.GetOrCreateValue(r.GameObject.Engine).PhysicsRaycasters;
        if (!list.Contains(r)) list.Add(r);
    }

    internal static void Unregister(PhysicsRaycaster r)
    {
        if (Registries.TryGetValue(r.GameObject.Engine, out var reg)) reg.PhysicsRaycasters.Remove(r);
    }

    /// <summary>Every UI element and collider under a screen point of the current engine, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAll(Engine.Current, screenPosition, list);
        return list;
    }

    [ThreadStatic] private static List<Entry>? _entries;
    [ThreadStatic] private static List<(Camera cam, int mask)>? _cameras;
    [ThreadStatic] private static HashSet<BoxCollider>? _seenColliders;
    [ThreadStatic] private static List<RaycastHit>? _hits;
    private static readonly Comparison<Entry> EntryOrder = CompareEntries;

    private readonly record struct Entry(RaycastResult Hit, bool Overlay, float CameraDepth, float SortDistance, int Kind, int CanvasIndex, int Order);

    /// <summary>Replaces the contents of <paramref name="results"/> with the hits under a screen point, topmost first.</summary>
    public static void RaycastAll(Engine engine, Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var entries = _entries ??= new List<Entry>();
        entries.Clear();
        var canvases = UIRuntime.Of(engine).Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            RaycastCanvas(canvas, ci, screenPosition, entries);
        }
        RaycastColliders(engine, screenPosition, entries);

        entries.Sort(EntryOrder);
        for (int i = 0; i < entries.Count; i++) results.Add(entries[i].Hit with { Index = i });
    }

    private static int CompareEntries(Entry a, Entry b)
    {
        if (a.Overlay != b.Overlay) return a.Overlay ? -1 : 1;
        int c;
        if (a.Overlay)
        {
            if ((c = b.Hit.SortingOrder.CompareTo(a.Hit.SortingOrder)) != 0) return c;
            if ((c = b.CanvasIndex.CompareTo(a.CanvasIndex)) != 0) return c;
            if ((c = b.Hit.Depth.CompareTo(a.Hit.Depth)) != 0) return c;
            return a.Order.CompareTo(b.Order);
        }
        if ((c = b.CameraDepth.CompareTo(a.CameraDepth)) != 0) return c;
        if ((c = a.SortDistance.CompareTo(b.SortDistance)) != 0) return c;
        if ((c = a.Kind.CompareTo(b.Kind)) != 0) return c;
        if ((c = b.Hit.SortingOrder.CompareTo(a.Hit.SortingOrder)) != 0) return c;
        if ((c = b.CanvasIndex.CompareTo(a.CanvasIndex)) != 0) return c;
        if ((c = b.Hit.Depth.CompareTo(a.Hit.Depth)) != 0) return c;
        if ((c = a.Hit.Distance.CompareTo(b.Hit.Distance)) != 0) return c;
        return a.Order.CompareTo(b.Order);
    }

    private static void RaycastCanvas(Canvas root, int canvasIndex, Vector2 screen, List<Entry> into)
    {
        Camera? cam;
        bool overlay;
        switch (root.EffectiveRenderMode)
        {
            case RenderMode.ScreenSpaceOverlay: cam = null; overlay = true; break;
            case RenderMode.ScreenSpaceCamera: cam = root.RenderCamera; overlay = false; break;
            default: cam = root.WorldCamera ?? Camera.Main; overlay = false; break;
        }
        if (!overlay && (cam == null || !cam.IsActiveAndEnabled)) return;

        float sortDistance = 0f;
        if (cam != null)
        {
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(root.RectTransform, screen, cam, out var planePoint)) return;
            sortDistance = DistanceFrom(cam, planePoint);
        }

        int order = 0;
        var allCanvases = UIRuntime.Of(root.GameObject.Engine).Canvases;
        Walk(root.Transform, root.SortingOrder, canvasIndex,
            root.Transform.Parent is not { } above || CanvasGroup.IsBlockingRaycasts(above));

        void Walk(Transform t, int sortingOrder, int groupIndex, bool blocks)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) return;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (t != root.Transform && comps[i] is Canvas { Enabled: true, OverrideSorting: true } nested)
                {
                    sortingOrder = nested.SortingOrder;
                    // Drawn as a canvas of its own: ordered by its sorting order, ties by canvas order, as the renderer does.
                    groupIndex = allCanvases.IndexOf(nested);
                }
                // Canvas groups, top down: a group that ignores its parents starts afresh.
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } cg)
                    blocks = cg.IgnoreParentGroups ? cg.BlocksRaycasts : blocks && cg.BlocksRaycasts;
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                int depth = order++;
                if (!blocks || !g.RaycastTarget || !g.ContainsScreenPoint(screen, cam) || !PassesFilters(g.Transform, root.Transform, screen, cam)) continue;
                Vector3 world;
                float distance = 0f;
                if (cam == null) world = new Vector3(screen, 0f);
                else
                {
                    if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screen, cam, out world)) continue;
                    distance = DistanceFrom(cam, world);
                    if (distance < 0f) continue;
                }
                into.Add(new Entry(new RaycastResult
                {
                    GameObject = go, Graphic = g, Canvas = root, EventCamera = cam, ScreenPosition = screen,
                    WorldPosition = world, Distance = distance, SortingOrder = sortingOrder, Depth = depth, IsOverlay = overlay,
                }, overlay, cam?.Depth ?? 0f, sortDistance, 0, groupIndex, into.Count));
            }
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i], sortingOrder, groupIndex, blocks);
        }
    }

    private static bool PassesFilters(Transform element, Transform root, Vector2 screen, Camera? cam)
    {
        for (var t = element; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is ICanvasRaycastFilter f && c.IsActiveAndEnabled && !f.IsRaycastLocationValid(screen, cam)) return false;
            if (t == root) break;
        }
        return true;
    }

    private static void RaycastColliders(Engine engine, Vector2 screen, List<Entry> into)
    {
        var cameras = _cameras ??= new List<(Camera cam, int mask)>();
        cameras.Clear();
        if (Registries.TryGetValue(engine, out var reg) && reg.PhysicsRaycasters.Count > 0)
        {
            foreach (var r in reg.PhysicsRaycasters)
                if (r.IsActiveAndEnabled && r.EventCamera is { } c && c.IsActiveAndEnabled) cameras.Add((c, r.EventMask));
        }
        else
        {
            foreach (var c in engine.Cameras)
                if (c.GameObject.CompareTag("MainCamera")) { cameras.Add((c, LayerMask.Everything)); break; }
        }
        if (cameras.Count == 0) return;
        // Higher depth first; equal depths keep their order (insertion sort of a handful).
        for (int i = 1; i < cameras.Count; i++)
        {
            var x = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].cam.Depth < x.cam.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = x;
        }

        var seen = _seenColliders ??= new HashSet<BoxCollider>();
        seen.Clear();
        var hits = _hits ??= new List<RaycastHit>();
        foreach (var (cam, mask) in cameras)
        {
            if (cam.TargetTexture != null) continue;
            hits.Clear();
            Physics.RaycastAll(engine, Physics.ScreenPointToRay(cam, screen), cam.NearClipPlane, cam.FarClipPlane, mask & cam.CullingMask, hits);
            foreach (var h in hits)
            {
                if (!seen.Add(h.Collider)) continue;
                into.Add(new Entry(new RaycastResult
                {
                    GameObject = h.GameObject, Collider = h.Collider, EventCamera = cam, ScreenPosition = screen,
                    WorldPosition = h.Point, Distance = h.Distance, Depth = -1,
                }, false, cam.Depth, h.Distance, 1, 0, into.Count));
            }
        }
    }

    private static float DistanceFrom(Camera cam, Vector3 world) =>
        Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
}
