using System.Numerics;

namespace Platform;

/// <summary>
/// Base of the components that place their children: padding, child alignment, the list of laid-out children
/// (active rect transforms that do not ignore layout, in sibling order) and the sizes the group offers to its
/// own parent. Groups are rebuilt before every render.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly Vector2[] _total = new Vector2[2]; // (min, preferred) per axis
    private readonly float[] _flexible = new float[2];
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[0].Y;
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _total[1].X;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (t is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
            if (LayoutUtility.IgnoresLayout(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _total[axis] = new Vector2(min, preferred);
        _flexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _total[axis].X;
    protected float GetTotalPreferredSize(int axis) => _total[axis].Y;
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Offset from the start edge (left or top) that aligns content of the given size.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = RectTransform.Component(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, RectTransform.Component(child.SizeDelta, axis));

    protected override void OnEnable() => LayoutRebuilder.Register(this);
    protected override void OnDisable() => LayoutRebuilder.Unregister(this);
}
