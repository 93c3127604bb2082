/*
 * Shares the row and column arithmetic between subclasses, which say through isVertical which way
 * children are stacked. CalcAlongAxis combines the children's sizes into totals stored by the base
 * class, and SetChildrenAlongAxis later compares those totals with the rect's real size to decide
 * each child's size and position. The calculation for an axis must therefore run before its
 * placement, and RectChildren must already be filled. Both read children through GetChildSizes, so
 * they agree on the sizes.
 */
namespace Platform;

/// <summary>
/// Lays children out in a row or a column, <see cref="Spacing"/> apart, in sibling order (left to right, top to
/// bottom). With control-child-size on an axis the group sets the children's sizes there (between their
/// minimum and preferred sizes, plus a share of the surplus by flexible size); otherwise they keep their own
/// size. Force-expand gives every child a flexible size of at least 1. Content smaller than the group is
/// placed by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True for the axis across the stacking direction: width in a column (true ^ false) and
        // height in a row (false ^ true).
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                // Across the stack the largest child decides: minimums of 40 and 60 with padding
                // 10 give 70.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a gap, but the last has none after it: two children of 50 with spacing
        // 10 sum to 120 and end at 110.
        if (!alongOther && n > 0) { totalMin -= Spacing; totalPreferred -= Spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Component(RectTransform.Rect.Size, axis);
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float align = AlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // The child fills the inner space within its limits. With inner 200, minimum 50
                // and preferred 120 it gets 120, or 200 if it is flexible. Both upper limits are
                // raised to the minimum because Math.Clamp throws when they cross.
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // An uncontrolled child keeps its size and is shifted inside its slot: a slot
                    // of 200, a child of 100 and centre alignment (0.5) move it by 50.
                    float offsetInCell = (required - RectTransform.Component(child.SizeDelta, axis)) * align;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child to absorb the surplus, the whole block moves by the
            // alignment. Padding is taken off the total because GetStartOffset adds it back.
            // Otherwise the surplus is split per flexible unit: 100 over a total of 2 gives 50
            // each.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Shows how far the rect lies between the total minimum and preferred sizes: minimum 100,
        // preferred 300 and size 200 give 0.5. Below the minimum it stays 0, so children keep
        // their minimum and run past the rect. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child takes the next position; sizes are worked out the
            // same way.
            var child = RectChildren[ReverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // At 0.5, a child with minimum 50 and preferred 100 gets 75. When there is a surplus,
            // the first two terms come to the preferred size and the flexible share is added on
            // top.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - RectTransform.Component(child.SizeDelta, axis)) * align;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            pos += childSize + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand,
        out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so its
        // slot can't shrink below it.
        if (!control)
        {
            min = RectTransform.Component(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows with the surplus while the child
        // itself keeps its size.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
