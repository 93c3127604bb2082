using System.Numerics;

namespace Platform;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (this object's rect by
/// default) along the enabled axes. After release the content keeps its speed and slows down by
/// <see cref="DecelerationRate"/> per second (when <see cref="Inertia"/> is on); at the ends it springs back
/// (<see cref="ScrollMovementType.Elastic"/>, taking about <see cref="Elasticity"/> seconds) or stops
/// (<see cref="ScrollMovementType.Clamped"/>). Time is unscaled.
/// <para>
/// Normalised positions run from 0 to 1: horizontally 0 shows the left end, vertically 0 shows the bottom, so a
/// vertical view scrolled to the top reads 1. <see cref="OnValueChanged"/> runs in LateUpdate of every frame the
/// content moved or the content or view size changed, with <see cref="NormalizedPosition"/>.
/// </para>
/// <para>
/// Nesting: with <see cref="ParentScroll"/> set, a drag that begins mostly across this view's only axis (a
/// horizontal drag on a vertical view, or the other way round) goes to the parent's object instead, from begin
/// to end; drags along the axis stay here. Disabling the component ends its drag: a drag under way is not
/// continued when it is enabled again.
/// </para>
/// The content's parent should be a rect transform (normally the viewport); positions, sizes and
/// <see cref="Velocity"/> are in that parent's units.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _viewport;
    private bool _dragging;
    private bool _forwarding;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private (Vector2 min, Vector2 max) _view, _content;
    private (Vector2 min, Vector2 max) _prevView, _prevContent;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform? Content { get; set; }
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform;
        set => _viewport = value;
    }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    /// <summary>Where drags across this view's axis go; see the class summary.</summary>
    public ScrollRect? ParentScroll { get; set; }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Speed of the content in units per second (while dragged: the smoothed drag speed).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    protected override void Awake() => _ = RectTransform;

    protected override void OnDisable()
    {
        _dragging = false;
        _forwarding = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        UpdateBounds();
        float contentSize = Ax(_content.max - _content.min, axis), viewSize = Ax(_view.max - _view.min, axis);
        float hidden = contentSize - viewSize;
        if (hidden <= 1e-4f) return Ax(_view.min, axis) > Ax(_content.min, axis) + 1e-4f ? 1f : 0f;
        return (Ax(_view.min, axis) - Ax(_content.min, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        UpdateBounds();
        float hidden = Ax(_content.max - _content.min, axis) - Ax(_view.max - _view.min, axis);
        float wantedMin = Ax(_view.min, axis) - value * hidden;
        float delta = wantedMin - Ax(_content.min, axis);
        if (MathF.Abs(delta) <= 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    // ---- drag handling ----

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        _velocity = Vector2.Zero;
        if (ParentScroll is { } p && p.IsActiveAndEnabled)
            ExecuteEvents.Execute(p.GameObject, eventData, ExecuteEvents.InitializePotentialDrag);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        _forwarding = ParentScroll is { } parent && parent.IsActiveAndEnabled && IsAcrossAxis(eventData.Position - eventData.PressPosition);
        if (_forwarding)
        {
            ExecuteEvents.Execute(ParentScroll!.GameObject, eventData, ExecuteEvents.BeginDrag);
            return;
        }
        UpdateBounds();
        if (!ToScrollSpace(eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_forwarding)
        {
            if (ParentScroll is { } p) ExecuteEvents.Execute(p.GameObject, eventData, ExecuteEvents.Drag);
            return;
        }
        if (!_dragging || !IsActiveAndEnabled || Content == null) return;
        if (!ToScrollSpace(eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var viewSize = _view.max - _view.min;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_forwarding)
        {
            _forwarding = false;
            if (ParentScroll is { } p) ExecuteEvents.Execute(p.GameObject, eventData, ExecuteEvents.EndDrag);
            return;
        }
        _dragging = false;
    }

    private bool IsAcrossAxis(Vector2 d)
    {
        if (Horizontal && !Vertical) return MathF.Abs(d.Y) > MathF.Abs(d.X);
        if (Vertical && !Horizontal) return MathF.Abs(d.X) > MathF.Abs(d.Y);
        return false;
    }

    // ---- movement ----

    protected override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = Ax(_velocity, axis);
                    float p = Ax(position, axis);
                    float o = Ax(offset, axis);
                    if (MovementType == ScrollMovementType.Elastic && o != 0)
                    {
                        p = SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 1e-4f), dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
                }
                if (MovementType == ScrollMovementType.Clamped)
                {
                    var clamp = CalculateOffset(position - Content.AnchoredPosition);
                    position += clamp;
                    // Stopped at an end: the speed into it is gone.
                    if (clamp.X != 0) _velocity.X = 0;
                    if (clamp.Y != 0) _velocity.Y = 0;
                }
                SetContentPosition(position);
                UpdateBounds();
            }
            if (_dragging && Inertia && _hasPrev)
            {
                var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        if (!_hasPrev || _view != _prevView || _content != _prevContent || Content.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            _prevView = _view;
            _prevContent = _content;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>How far the content must move to come back inside the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = _content.min + delta;
        var max = _content.max + delta;
        if (Horizontal)
        {
            if (min.X > _view.min.X) offset.X = _view.min.X - min.X;
            else if (max.X < _view.max.X) offset.X = _view.max.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _view.max.Y) offset.Y = _view.max.Y - max.Y;
            else if (min.Y > _view.min.Y) offset.Y = _view.min.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Recomputes the view and content rectangles in the content's parent space. Content smaller than the
    /// view counts as view-sized, placed by its pivot (a top-pivoted list shorter than the view stays at the top).
    /// </summary>
    private void UpdateBounds()
    {
        if (Content == null) return;
        var space = ScrollSpace;
        Viewport.GetWorldCorners(_corners);
        var toSpace = space?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        Vector2 vmin = new(float.MaxValue), vmax = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = Vector3.Transform(_corners[i], toSpace).XY();
            vmin = Vector2.Min(vmin, l);
            vmax = Vector2.Max(vmax, l);
        }
        _view = (vmin, vmax);

        var r = Content.Rect;
        var m = Content.LocalMatrix;
        _corners[0] = new Vector3(r.XMin, r.YMin, 0);
        _corners[1] = new Vector3(r.XMin, r.YMax, 0);
        _corners[2] = new Vector3(r.XMax, r.YMax, 0);
        _corners[3] = new Vector3(r.XMax, r.YMin, 0);
        Vector2 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = Vector3.Transform(_corners[i], m).XY();
            cmin = Vector2.Min(cmin, l);
            cmax = Vector2.Max(cmax, l);
        }
        var viewSize = vmax - vmin;
        var size = cmax - cmin;
        var centre = (cmin + cmax) / 2f;
        var excess = viewSize - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        _content = (centre - size / 2f, centre + size / 2f);
    }

    private Transform? ScrollSpace => Content?.Parent;

    /// <summary>A screen point in the content's parent space, on its plane, as seen by this view's canvas camera.</summary>
    private bool ToScrollSpace(Vector2 screen, out Vector2 local)
    {
        local = default;
        var cam = EventCamera;
        var plane = ScrollSpace as RectTransform ?? Viewport;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, screen, cam, out var world)) return false;
        local = ScrollSpace == null ? world.XY() : ScrollSpace.InverseTransformPoint(world).XY();
        return true;
    }

    private Camera? EventCamera
    {
        get
        {
            var canvas = Canvas.FindRootCanvas(Transform);
            if (canvas == null) return null;
            return canvas.EffectiveRenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => canvas.RenderCamera,
                _ => canvas.WorldCamera ?? Camera.Main,
            };
        }
    }

    private static float Ax(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
