using System.Numerics;

namespace Platform;

/// <summary>
/// Turns the <see cref="ScrollRect"/> on the same object into a row (or column) of pages: the active children of
/// its content, in sibling order. Page i sits at normalised position i / (count − 1) along the view's axis
/// (horizontal unless the view scrolls only vertically; on a vertical view page 0 is the top one), so pages
/// should be as wide (tall) as the viewport, or the content padded accordingly.
/// <para>
/// When a drag ends the view glides to the nearest page over <see cref="SnapDuration"/>. A release faster than
/// <see cref="SwipeVelocityThreshold"/> (the finger's speed along the axis over the last 0.1 s of the drag, in
/// screen pixels per second) that has not yet crossed to another page goes one page on in the swipe's direction.
/// <see cref="OnPageChanged"/> runs with the new index whenever <see cref="CurrentPage"/> changes: when a release
/// picks another page, and on <see cref="GoToPage"/>.
/// </para>
/// The view jumps to <see cref="StartingPage"/> before its first frame unless a page was chosen before that.
/// A touch during a glide does not stop it; a drag does, and its release snaps again.
/// </summary>
public sealed class PagingScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool _animating;
    private bool _placed;
    private readonly List<(float time, Vector2 position)> _samples = new();

    /// <summary>The swipe speed of a release is measured over this much of the drag's end.</summary>
    private const float SwipeWindow = 0.1f;
    private float _from, _to, _elapsed;

    public int StartingPage { get; set; }
    public int CurrentPage { get; private set; }
    /// <summary>Finger speed along the axis, in screen pixels per second, above which a release is a swipe.</summary>
    public float SwipeVelocityThreshold { get; set; } = 800f;
    public float SnapDuration { get; set; } = 0.25f;
    public UIEvent<int> OnPageChanged { get; } = new();

    public ScrollRect Scroll => GameObject.GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();

    public bool IsVertical => Scroll is { Vertical: true, Horizontal: false };
    public bool IsAnimating => _animating;

    public int PageCount
    {
        get
        {
            var content = Scroll.Content;
            if (content == null) return 0;
            int n = 0;
            foreach (var c in content.Children) if (c.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>The i-th active child of the content, or null.</summary>
    public RectTransform? GetPage(int index)
    {
        var content = Scroll.Content;
        if (content == null || index < 0) return null;
        foreach (var c in content.Children)
        {
            if (!c.GameObject.ActiveSelf) continue;
            if (index-- == 0) return c as RectTransform;
        }
        return null;
    }

    protected override void Awake() => _ = Scroll;

    protected override void Start()
    {
        if (!_placed) GoToPage(StartingPage, animated: false);
    }

    /// <summary>
    /// Changes to a page (clamped to the pages there are): at once, after bringing the layout up to date, or
    /// gliding over <see cref="SnapDuration"/>.
    /// </summary>
    public void GoToPage(int index, bool animated = true)
    {
        int count = PageCount;
        if (count == 0) return;
        index = Math.Clamp(index, 0, count - 1);
        _placed = true;
        var scroll = Scroll;
        scroll.StopMovement();
        if (animated) StartGlide(index);
        else
        {
            _animating = false;
            Canvas.ForceUpdateCanvases();
            SetAxisPosition(PagePosition(index, count));
        }
        SetCurrent(index);
    }

    /// <summary>The page nearest the view's position now.</summary>
    public int NearestPage()
    {
        int count = PageCount;
        if (count <= 1) return 0;
        float p = AxisPosition();
        float f = IsVertical ? (1f - p) * (count - 1) : p * (count - 1);
        return Math.Clamp((int)MathF.Round(f), 0, count - 1);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _animating = false;
        _samples.Clear();
        _samples.Add((eventData.PressTime, eventData.PressPosition));
        _samples.Add((Time.UnscaledTime, eventData.Position));
    }

    public void OnDrag(PointerEventData eventData)
    {
        _samples.Add((Time.UnscaledTime, eventData.Position));
        float cutoff = Time.UnscaledTime - SwipeWindow;
        // Keep one sample at or before the window's start.
        while (_samples.Count > 2 && _samples[1].time <= cutoff) _samples.RemoveAt(0);
    }

    /// <summary>Finger speed along the view's axis (screen pixels per second) over the end of the drag.</summary>
    private float SwipeVelocity(PointerEventData eventData)
    {
        float now = Time.UnscaledTime;
        var (t0, p0) = _samples.Count > 0 ? _samples[0] : (eventData.PressTime, eventData.PressPosition);
        float cutoff = now - SwipeWindow;
        foreach (var s in _samples)
            if (s.time <= cutoff) (t0, p0) = s;
        float dt = MathF.Max(now - t0, 1e-3f);
        var v = (eventData.Position - p0) / dt;
        return IsVertical ? v.Y : v.X;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        int count = PageCount;
        if (count == 0) return;
        var scroll = Scroll;
        float v = SwipeVelocity(eventData);
        _samples.Clear();
        int target = NearestPage();
        if (MathF.Abs(v) >= SwipeVelocityThreshold && target == CurrentPage)
        {
            // Content moving left shows the next page of a row; moving up shows the next page of a column.
            int dir = IsVertical ? (v > 0 ? 1 : -1) : (v < 0 ? 1 : -1);
            target = Math.Clamp(CurrentPage + dir, 0, count - 1);
        }
        scroll.StopMovement();
        StartGlide(target);
        SetCurrent(target);
    }

    protected override void LateUpdate()
    {
        if (!_animating) return;
        if (Scroll.IsDragging) { _animating = false; return; }
        _elapsed += Time.UnscaledDeltaTime;
        float t = SnapDuration <= 0f ? 1f : Math.Clamp(_elapsed / SnapDuration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        SetAxisPosition(_from + (_to - _from) * eased);
        if (t >= 1f) _animating = false;
    }

    protected override void OnDisable() => _animating = false;

    private void StartGlide(int index)
    {
        _from = AxisPosition();
        _to = PagePosition(index, PageCount);
        _elapsed = 0f;
        _animating = true;
    }

    private void SetCurrent(int index)
    {
        if (index == CurrentPage) return;
        CurrentPage = index;
        OnPageChanged.Invoke(index);
    }

    private float PagePosition(int index, int count)
    {
        float f = count <= 1 ? 0f : (float)index / (count - 1);
        return IsVertical ? 1f - f : f;
    }

    private float AxisPosition() => IsVertical ? Scroll.VerticalNormalizedPosition : Scroll.HorizontalNormalizedPosition;

    private void SetAxisPosition(float value)
    {
        if (IsVertical) Scroll.VerticalNormalizedPosition = value;
        else Scroll.HorizontalNormalizedPosition = value;
    }
}
