using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Keyboard focus over the buttons of the topmost layer. Every enabled <see cref="Button"/> takes part by being
/// a button; <see cref="FocusScope"/>s say which layer it belongs to. Per frame: Tab and Shift+Tab move through the
/// layer's buttons in hierarchy order (wrapping), the arrow keys move to the nearest button in that direction,
/// Return or Space presses the focused one. The first of these keys after mouse use only brings the ring back. A
/// scope that <see cref="FocusScope.TakesArrowKeys"/> keeps the arrows for itself.
/// <para>
/// A button can take focus when it is <see cref="Button.Navigable"/>, interactable, a raycast target under no canvas
/// group that stops raycasts, inside the topmost live scope (or in no scope when none is live), and not clipped away
/// by a <see cref="RectMask2D"/>, except along an axis that a scroll view between the two scrolls (a paging view does
/// not count: its other pages stay out of reach). Moving focus into a scroll view scrolls the button into view, and
/// into a paging view pages to the page that holds it.
/// </para>
/// When a higher scope goes live, focus moves into it (its <see cref="FocusScope.DefaultFocus"/> or its first
/// button) and the layer below keeps its focus; when the scope goes away, that focus comes back. A finger or
/// mouse press hides the ring (<see cref="ShowsRing"/>) without losing the focus.
/// </summary>
public sealed class FocusNavigator : Component
{
    private sealed class Registry
    {
        public readonly List<Button> Buttons = new();
        public readonly List<FocusScope> Scopes = new();
        public readonly List<FocusNavigator> Navigators = new();
    }

    private static readonly ConditionalWeakTable<Engine, Registry> Registries = new();

    private readonly Dictionary<FocusScope, Button?> _saved = new();
    private readonly List<Button> _candidates = new();
    private Button? _baseSaved;
    private FocusScope? _scope;
    private bool _started;
    // focus the layer chose itself, not the player: it follows the scope's default when that becomes available
    private bool _automatic;

    /// <summary>The navigator of the current engine (the first one enabled), or null.</summary>
    public static FocusNavigator? Current =>
        Engine.CurrentOrNull is { } e && Registries.TryGetValue(e, out var r) && r.Navigators.Count > 0 ? r.Navigators[0] : null;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True while the ring should be drawn: after a navigation key, until the next finger or mouse press.</summary>
    public bool ShowsRing { get; private set; }

    /// <summary>The layer focus moves in now; null is the base layer.</summary>
    public FocusScope? Scope => _scope;

    /// <summary>Runs after focus moved to another button (or to none).</summary>
    public event Action<Button?>? FocusChanged;

    internal static void Register(Button button) => Add(RegistryOf(button).Buttons, button);
    internal static void Unregister(Button button) => RegistryOf(button).Buttons.Remove(button);
    internal static void Register(FocusScope scope) => Add(RegistryOf(scope).Scopes, scope);
    internal static void Unregister(FocusScope scope) => RegistryOf(scope).Scopes.Remove(scope);

    private static Registry RegistryOf(Component c) => Registries.GetOrCreateValue(c.GameObject.Engine);

    private static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    protected override void OnEnable() => Add(RegistryOf(this).Navigators, this);

    protected override void OnDisable() => RegistryOf(this).Navigators.Remove(this);

    protected override void Update()
    {
        if (Current != this) return;
        RefreshScope();
        var input = GameObject.Engine.Input;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) ShowsRing = false;

        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab)) Navigate(() => Step(shift ? -1 : 1));
        else if (_scope is { TakesArrowKeys: true } && ArrowDown(input)) Navigate(() => { });
        else if (input.GetKeyDown(KeyCode.UpArrow)) Navigate(() => Move(new Vector2(0f, 1f)));
        else if (input.GetKeyDown(KeyCode.DownArrow)) Navigate(() => Move(new Vector2(0f, -1f)));
        else if (input.GetKeyDown(KeyCode.LeftArrow)) Navigate(() => Move(new Vector2(-1f, 0f)));
        else if (input.GetKeyDown(KeyCode.RightArrow)) Navigate(() => Move(new Vector2(1f, 0f)));
        else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) Navigate(Press);
        else if (Focused == null || _automatic) FollowDefault();
    }

    private static bool ArrowDown(InputState input) =>
        input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.DownArrow)
        || input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.RightArrow);

    private void FollowDefault()
    {
        if (Focused == null && !ShowsRing) return;
        var preferred = _scope?.DefaultFocus?.Invoke();
        if (Focused == null) SetDefault();
        else if (preferred != null && preferred != Focused && CanFocus(preferred, _scope)) SetFocus(preferred, reveal: true);
    }

    private void SetDefault()
    {
        SetFocus(DefaultIn(_scope), reveal: true);
        _automatic = true;
    }

    /// <summary>A key after mouse use (or with nothing focused) shows the ring where focus is; later keys act.</summary>
    private void Navigate(Action act)
    {
        bool wasShown = ShowsRing;
        ShowsRing = true;
        if (Focused == null)
        {
            SetDefault();
            return;
        }
        _automatic = false;
        if (wasShown) act();
        else Reveal(Focused);
    }

    /// <summary>Focuses <paramref name="button"/> (when it can take focus here) and scrolls it into view.</summary>
    public bool Focus(Button? button)
    {
        RefreshScope();
        if (button != null && !CanFocus(button, _scope)) return false;
        SetFocus(button, reveal: true);
        _automatic = false;
        return true;
    }

    /// <summary>The buttons that can take focus in the current layer, in tab (hierarchy) order.</summary>
    public IReadOnlyList<Button> Candidates()
    {
        RefreshScope();
        return Collect(_scope).ToArray();
    }

    /// <summary>Screen-pixel bounds of the focused button, when there is one.</summary>
    public bool TryGetFocusRect(out Rect screenRect)
    {
        screenRect = default;
        if (Focused is not { IsDestroyed: false } b || b.Transform is not RectTransform rt) return false;
        screenRect = ScreenRectOf(rt);
        return screenRect.Width > 0f && screenRect.Height > 0f;
    }

    private void SetFocus(Button? button, bool reveal)
    {
        if (button != null && reveal) Reveal(button);
        if (button == Focused) return;
        Focused = button;
        FocusChanged?.Invoke(button);
    }

    private void RefreshScope()
    {
        var top = TopScope();
        if (Focused != null && (Focused.IsDestroyed || !CanFocus(Focused, _scope))) SetFocus(null, reveal: false);
        if (_started && top == _scope) return;
        _started = true;
        var previous = _scope;
        // The layer left behind keeps its focus while it is covered; a layer that closed has nothing to keep.
        if (previous == null) _baseSaved = Focused;
        else if (previous.IsLive) _saved[previous] = Focused;
        _scope = top;
        Button? back;
        if (top == null) { back = _baseSaved; _baseSaved = null; }
        else _saved.Remove(top, out back);
        foreach (var dead in _saved.Keys.Where(s => s.IsDestroyed).ToArray()) _saved.Remove(dead);
        bool restored = back != null && !back.IsDestroyed && CanFocus(back, top);
        if (restored) SetFocus(back, reveal: ShowsRing);
        else SetDefault();
        _automatic = !restored;
    }

    private FocusScope? TopScope()
    {
        if (!Registries.TryGetValue(GameObject.Engine, out var reg)) return null;
        FocusScope? top = null;
        (int overlay, int order, long enabled) best = default;
        foreach (var scope in reg.Scopes)
        {
            if (!scope.IsLive) continue;
            var canvas = Canvas.FindRootCanvas(scope.Transform);
            var key = (canvas?.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, canvas?.SortingOrder ?? 0, scope.EnabledOrder);
            if (top == null || key.CompareTo(best) > 0) { top = scope; best = key; }
        }
        return top;
    }

    private Button? DefaultIn(FocusScope? scope)
    {
        if (scope?.DefaultFocus?.Invoke() is { } preferred && CanFocus(preferred, scope)) return preferred;
        var all = Collect(scope);
        return all.Count > 0 ? all[0] : null;
    }

    private void Step(int direction)
    {
        var all = Collect(_scope);
        if (all.Count == 0) return;
        int at = Focused == null ? -1 : all.IndexOf(Focused);
        int next = at < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((at + direction) % all.Count + all.Count) % all.Count;
        SetFocus(all[next], reveal: true);
    }

    /// <summary>Added to the score of a button that does not overlap the focused one across the direction.</summary>
    private const float OutOfLine = 1e6f;

    /// <summary>
    /// The nearest button whose centre lies beyond the focused one's in <paramref name="direction"/>. Buttons in line
    /// (overlapping the focused one across the direction) come first, nearest along it; only without them the
    /// others that lie more ahead than aside, by the distance along plus four times the gap across.
    /// </summary>
    private void Move(Vector2 direction)
    {
        if (Focused?.Transform is not RectTransform from) return;
        var a = ScreenRectOf(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Collect(_scope))
        {
            if (b == Focused) continue;
            var r = ScreenRectOf((RectTransform)b.Transform);
            float along = Vector2.Dot(r.Center - a.Center, direction);
            if (along < 1f) continue;
            float across = direction.X != 0f
                ? MathF.Max(0f, MathF.Max(r.YMin - a.YMax, a.YMin - r.YMax))
                : MathF.Max(0f, MathF.Max(r.XMin - a.XMax, a.XMin - r.XMax));
            if (across > along) continue;
            float score = (across > 0f ? OutOfLine : 0f) + along + 4f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) SetFocus(best, reveal: true);
    }

    private void Press()
    {
        if (Focused is { } b && b.IsInteractable()) b.OnClick.Invoke();
    }

    private List<Button> Collect(FocusScope? scope)
    {
        _candidates.Clear();
        if (!Registries.TryGetValue(GameObject.Engine, out var reg)) return _candidates;
        foreach (var b in reg.Buttons)
            if (CanFocus(b, scope)) _candidates.Add(b);
        _candidates.Sort(HierarchyOrder);
        return _candidates;
    }

    private static bool CanFocus(Button b, FocusScope? scope)
    {
        if (b.IsDestroyed || !b.Navigable || !b.IsInteractable()) return false;
        if (b.Transform is not RectTransform rt) return false;
        if (b.TargetGraphic is { } g && (!g.Enabled || !g.RaycastTarget || !g.GameObject.ActiveInHierarchy)) return false;
        if (!CanvasGroup.IsBlockingRaycasts(rt)) return false;
        if (FocusScope.Of(rt) != scope) return false;
        var rect = ScreenRectOf(rt);
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        for (var p = rt.Parent; p != null; p = p.Parent)
        {
            if (p is not RectTransform mask || p.GameObject.GetComponent<RectMask2D>() is not { Enabled: true }) continue;
            var m = ScreenRectOf(mask);
            bool acrossX = rect.XMax > m.XMin + 1f && rect.XMin < m.XMax - 1f;
            bool acrossY = rect.YMax > m.YMin + 1f && rect.YMin < m.YMax - 1f;
            if (!acrossX && !ScrollsAlong(rt, mask, 0)) return false;
            if (!acrossY && !ScrollsAlong(rt, mask, 1)) return false;
        }
        return true;
    }

    /// <summary>Whether a (non-paging) scroll view holding <paramref name="rt"/> in its content, tied to the mask, scrolls along the axis.</summary>
    private static bool ScrollsAlong(RectTransform rt, Transform mask, int axis)
    {
        for (var p = rt.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScrollRect>() is not { Enabled: true, Content: { } content } s) continue;
            if (!rt.IsChildOf(content) || p.GameObject.GetComponent<PagingScrollView>() != null) continue;
            if (!(axis == 0 ? s.Horizontal : s.Vertical)) continue;
            if (p == mask || p.IsChildOf(mask) || mask.IsChildOf(p)) return true;
        }
        return false;
    }

    /// <summary>Scrolls every scroll view holding the button so that it shows, innermost first.</summary>
    private static void Reveal(Button b)
    {
        if (b.Transform is not RectTransform rt) return;
        for (var p = rt.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScrollRect>() is not { Enabled: true, Content: { } content } s || !rt.IsChildOf(content)) continue;
            if (p.GameObject.GetComponent<PagingScrollView>() is { } paging)
            {
                int page = PageHolding(paging, rt);
                if (page >= 0 && page != paging.CurrentPage) paging.GoToPage(page, animated: true);
                continue;
            }
            ScrollToShow(s, content, rt);
        }
    }

    private static int PageHolding(PagingScrollView paging, RectTransform rt)
    {
        for (int i = 0, n = paging.PageCount; i < n; i++)
            if (paging.GetPage(i) is { } page && rt.IsChildOf(page)) return i;
        return -1;
    }

    private static void ScrollToShow(ScrollRect s, RectTransform content, RectTransform rt)
    {
        var view = ScreenRectOf(s.Viewport);
        var r = ScreenRectOf(rt);
        var c = ScreenRectOf(content);
        var delta = Vector2.Zero;
        if (s.Horizontal) delta.X = ShiftToShow(r.XMin, r.XMax, view.XMin, view.XMax);
        if (s.Vertical) delta.Y = ShiftToShow(r.YMin, r.YMax, view.YMin, view.YMax);
        if (delta == Vector2.Zero) return;
        // screen pixels per content unit
        float kx = content.Rect.Width > 0f ? c.Width / content.Rect.Width : 1f;
        float ky = content.Rect.Height > 0f ? c.Height / content.Rect.Height : 1f;
        s.StopMovement();
        content.AnchoredPosition += new Vector2(delta.X / kx, delta.Y / ky);
        if (s.Horizontal) s.HorizontalNormalizedPosition = Math.Clamp(s.HorizontalNormalizedPosition, 0f, 1f);
        if (s.Vertical) s.VerticalNormalizedPosition = Math.Clamp(s.VerticalNormalizedPosition, 0f, 1f);
    }

    /// <summary>How far to move a span [min, max] so it lies inside [viewMin, viewMax] with a margin (0 when it does).</summary>
    private static float ShiftToShow(float min, float max, float viewMin, float viewMax)
    {
        float margin = MathF.Min((max - min) * 0.15f, MathF.Max(0f, (viewMax - viewMin - (max - min)) / 2f));
        if (max - min + 2f * margin > viewMax - viewMin) return viewMin + (viewMax - viewMin) / 2f - (min + max) / 2f;
        if (max + margin > viewMax) return viewMax - max - margin;
        if (min - margin < viewMin) return viewMin - min + margin;
        return 0f;
    }

    [ThreadStatic] private static Vector3[]? _corners;

    /// <summary>Screen bounds of a rect's world corners (without allocating: the ring asks every frame).</summary>
    private static Rect ScreenRectOf(RectTransform rt)
    {
        var canvas = Canvas.FindRootCanvas(rt);
        var camera = canvas?.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas?.RenderCamera;
        var corners = _corners ??= new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var s = RectTransformUtility.WorldToScreenPoint(camera, w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static readonly Comparison<Button> HierarchyOrder = CompareHierarchy;

    /// <summary>Depth-first order: root canvases by sorting order, then sibling order down the tree.</summary>
    private static int CompareHierarchy(Button a, Button b)
    {
        if (a == b) return 0;
        var pa = Path(a.Transform);
        var pb = Path(b.Transform);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var p = t; p != null; p = p.Parent) path.Add(p.GetSiblingIndex());
        path.Add(Canvas.FindRootCanvas(t)?.SortingOrder ?? 0);
        path.Reverse();
        return path;
    }
}
