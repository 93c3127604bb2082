/*
 * Derives column and row counts from the child count, the constraint and the rect, then turns each
 * child index into a cell position. The horizontal calculation comes first, because its base call
 * fills the RectChildren list that the other passes read. The horizontal set pass only sizes
 * children, and the vertical one positions them on both axes, once the rect's width and height are
 * settled. LayoutRebuilder calls the four passes in that order.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Places children in a grid of <see cref="CellSize"/> cells, <see cref="Spacing"/> apart, filling rows
/// (or columns, by <see cref="StartAxis"/>) from <see cref="StartCorner"/>. The column or row count is fixed
/// by <see cref="Constraint"/> or, when flexible, as many as fit the rect. The grid block is placed by the
/// child alignment; children get the cell size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintType { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private int _constraintCount = 2;

    public Corner StartCorner { get; set; } = Corner.UpperLeft;
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public ConstraintType Constraint { get; set; } = ConstraintType.Flexible;
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        // Without a constraint the group can shrink to one column and prefers a roughly square
        // grid: 10 children give a square root of 3.16, so 4 columns.
        int minColumns, preferredColumns;
        // For fixed rows, 7 children in 3 rows give 2.333, rounded up to 3 columns. Taking off
        // 0.001 keeps a quotient slightly above a whole number from adding an empty column.
        if (Constraint == ConstraintType.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (Constraint == ConstraintType.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column is counted with a gap, so one gap is taken off again: 3 columns of 100 with
        // spacing 10 make 3 * 110 - 10 = 320 plus padding. The flexible size -1 means not set.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (Constraint == ConstraintType.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (Constraint == ConstraintType.FixedRowCount) minRows = _constraintCount;
        else
        {
            // The horizontal set pass has already run, so this width is the one the columns must
            // fit into.
            float width = RectTransform.Rect.Width;
            // Adding one spacing makes up for the last column having no gap after it: width 320,
            // cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 guards an exact
            // fit against rounding down, and at least one column is kept.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions in the vertical pass when both are known.
            foreach (var child in RectChildren)
            {
                // With both anchors on the same point, SizeDelta is the child's actual size.
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = CellSize;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellCountX = 1, cellCountY = 1;
        if (Constraint == ConstraintType.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows, while 3 or
            // fewer stay in one row.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (Constraint == ConstraintType.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the count becomes unlimited and
            // the clamps below bring it down to what the children need.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // Must precede the clamps below, since Math.Clamp throws when its upper bound, here n, is
        // less than 1.
        if (n == 0) return;

        // Splits the corner number into right (1) and bottom (1) flags: LowerLeft is 2, giving
        // cornerX 0 and cornerY 1.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perMain = cellCountX;
            // Only occupied columns count towards the aligned block: 2 children where 5 columns
            // fit make a block 2 wide, so centring works on what is visible.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, index 4 lands in column 1 of row 1 when filling rows, or in
            // column 1, row 1 counted the other way when filling columns.
            if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the occupied block: of 3 columns, 0 becomes 2, so filling
            // starts at the right edge.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
