using System.Numerics;

namespace Platform;

/// <summary>
/// A transform with a rectangle laid out in its parent's rectangle. The anchors (fractions of the parent rect)
/// give a reference area; <see cref="AnchoredPosition"/> is the pivot's offset from the point of that area at
/// the pivot's fraction, and <see cref="SizeDelta"/> is the rect's size minus the anchors' span of the parent.
/// The local position always follows from these (its z is the anchored z), so world matrices and children
/// of plain transforms keep working. A rect transform whose parent has no rect lays out in a zero-sized rect
/// at the parent's origin. Add one with <c>go.AddComponent&lt;RectTransform&gt;()</c>: it replaces the transform.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);

    /// <summary>Raised after this rect's size or pivot changed (including through the parent's rect).</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>Lower-left anchor as fractions of the parent rect.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; _anchorMin = value; Refresh(); }
    }

    /// <summary>Upper-right anchor as fractions of the parent rect.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; _anchorMax = value; Refresh(); }
    }

    /// <summary>The point the rect is placed and rotated around, as fractions of the rect.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; Refresh(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; ApplyLocalPosition(); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, base.LocalPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); ApplyLocalPosition(value.Z); }
    }

    /// <summary>Size minus the anchors' span of the parent rect.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; Refresh(); }
    }

    /// <summary>Lower-left corner of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>Upper-right corner of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Refresh();
        }
    }

    /// <summary>The rect in local coordinates: the pivot is the origin.</summary>
    public Rect Rect => _rect;

    /// <summary>Width and height of the rect.</summary>
    public Vector2 Size => _rect.Size;

    /// <summary>
    /// Setting the local position moves the anchored position so the rect stays consistent with it.
    /// </summary>
    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            base.LocalPosition = value;
            _anchoredPosition = new Vector2(value.X, value.Y) - ReferencePoint(ParentRect);
        }
    }

    /// <summary>The parent's rect, or an empty rect at the origin when the parent has none.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect.Size;
        var sd = _sizeDelta;
        int i = (int)axis;
        float span = Get(parent, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        sd = With(sd, i, size - span);
        SizeDelta = sd;
    }

    /// <summary>
    /// Anchors the rect to one edge of the parent, <paramref name="inset"/> away from it, with the given size
    /// along that axis.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, a);
        _anchorMax = With(_anchorMax, axis, a);
        _sizeDelta = With(_sizeDelta, axis, size);
        float p = Get(_pivot, axis);
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        Refresh();
    }

    /// <summary>The rect's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners need an array of 4 elements");
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The rect's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Same as <see cref="GetWorldCorners(Vector3[])"/>, returning a new array.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Kept for engine-style code; the rect is always current.</summary>
    public void ForceUpdateRectTransforms() => Refresh();

    private Vector2 ReferencePoint(Rect parent)
    {
        var f = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parent.Position + parent.Size * f;
    }

    private Rect ComputeRect(Rect parent)
    {
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private void ApplyLocalPosition() => ApplyLocalPosition(base.LocalPosition.Z);

    private void ApplyLocalPosition(float z)
    {
        var p = ReferencePoint(ParentRect) + _anchoredPosition;
        var target = new Vector3(p.X, p.Y, z);
        if (base.LocalPosition != target) base.LocalPosition = target;
    }

    /// <summary>Recomputes the rect and local position; children follow when the rect changed.</summary>
    private void Refresh()
    {
        var parent = ParentRect;
        var rect = ComputeRect(parent);
        ApplyLocalPosition();
        if (rect == _rect) return;
        _rect = rect;
        OnRectChanged();
    }

    private void OnRectChanged()
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt) rt.Refresh();
        RectChanged?.Invoke(this);
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            var parent = ParentRect;
            var lp = base.LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - ReferencePoint(parent);
            var rect = ComputeRect(parent);
            if (rect != _rect) { _rect = rect; OnRectChanged(); }
        }
        else Refresh();
        base.OnParentChanged(worldPositionStays);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var parent = ParentRect;
        var lp = base.LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - ReferencePoint(parent);
        _rect = ComputeRect(parent);
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt) rt.Refresh();
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>Component of a vector along an axis (0 = x, 1 = y).</summary>
    internal static float Component(Vector2 v, int axis) => Get(v, axis);
    internal static Vector2 WithComponent(Vector2 v, int axis, float value) => With(v, axis, value);
}
