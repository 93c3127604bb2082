/*
 * Checks where layout groups put their children and what sizes they give them. A test creates a
 * Fixture, adds a group component to its Group, adds children and lets Host.Step run a frame, in
 * which the layout is computed; positions are read only after that. One test calls LayoutRebuilder
 * instead, to get a result without a frame. Expected positions are measured from the group's top
 * left corner with y pointing down, which TopLeftInGroup derives from world corners.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>An overlay canvas at scale 1 with a 500 x 100 group centred on it.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
        public void Dispose() => Host.Dispose();

        public readonly HeadlessHost Host = new(1080, 1920);
        public readonly RectTransform Group;

        /// <summary>
        /// The default size of 500 x 100 is what the alignment test's numbers are worked out from;
        /// other tests pass sizes that fit their own sums.
        /// </summary>
        public Fixture(float w = 500, float h = 100)
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            Group = new GameObject("group").AddComponent<RectTransform>();
            // Passing false keeps the local placement instead of preserving the world position, so
            // the group stays centred on the canvas. Child does the same.
            Group.SetParent(canvas.RectTransform, false);
            Group.SizeDelta = new Vector2(w, h);
        }

        /// <summary>
        /// Children become siblings in call order, and that is the order the groups place them in.
        /// The size given here survives only where the group does not control it.
        /// </summary>
        public RectTransform Child(string name, float w, float h)
        {
            var rt = new GameObject(name).AddComponent<RectTransform>();
            rt.SetParent(Group, false);
            rt.SizeDelta = new Vector2(w, h);
            return rt;
        }

        /// <summary>Left and top of a child's rect relative to the group's top-left corner (y down).</summary>
        public Vector2 TopLeftInGroup(RectTransform child)
        {
            // Corner 1 is the upper left one.
            var g = Group.GetWorldCorners()[1];
            var c = child.GetWorldCorners()[1];
            // World y grows upwards, so the subtraction is reversed for y to make distances below
            // the group's top positive.
            return new Vector2(c.X - g.X, g.Y - c.Y);
        }
    }

    /// <summary>
    /// The content is 50 + 80 + 30 plus two gaps of 20, so 200, and 210 with the left padding.
    /// Centred, the first child starts at 10 + (500 - 210) / 2 = 155; right aligned, at 500 - 200 =
    /// 300. Vertically, the 95 units under the top padding leave 55 around a child 40 high, so the
    /// centred one sits at 5 + 27.5 = 32.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 80f, 180f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 155f, 225f, 325f, 32.5f)]
    [InlineData(TextAnchor.LowerRight, 300f, 370f, 470f, 60f)]
    public void Horizontal_group_places_children_in_sibling_order_at_their_own_size(TextAnchor align, float x0, float x1, float x2, float yOfFirst)
    {
        using var f = new Fixture();
        var g = f.Group.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.Padding = new RectOffset(10, 0, 5, 0);
        g.Spacing = 20;
        g.ChildAlignment = align;
        var a = f.Child("a", 50, 40);
        var b = f.Child("b", 80, 60);
        var c = f.Child("c", 30, 40);
        f.Host.Step();

        Assert.Equal(new Vector2(x0, yOfFirst), f.TopLeftInGroup(a));
        Assert.Equal(x1, f.TopLeftInGroup(b).X, 3);
        Assert.Equal(x2, f.TopLeftInGroup(c).X, 3);
        Assert.Equal(new Vector2(80, 60), b.Rect.Size);
        Assert.Equal(210f, g.PreferredWidth, 3);
        // The tallest child, 60, plus the top padding of 5.
        Assert.Equal(65f, g.PreferredHeight, 3);
    }

    [Fact]
    public void Horizontal_group_controlling_sizes_shares_the_surplus_by_flexible_size()
    {
        using var f = new Fixture(300, 100);
        var g = f.Group.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Only the width expansion is switched off. Height control and expansion keep their
        // defaults, which is why both children end up 100 high.
        g.ChildForceExpandWidth = false;
        var a = f.Child("a", 10, 10);
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = f.Child("b", 10, 10);
        var le = b.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        le.FlexibleWidth = 1;
        var ignored = f.Child("ignored", 33, 33);
        // Neither this child nor the inactive one may take part in the sums: the first keeps its
        // own 33 x 33, and the second reserves no space.
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var inactive = f.Child("inactive", 10, 10);
        inactive.GameObject.SetActive(false);
        f.Host.Step();

        Assert.Equal(new Vector2(50, 100), a.Rect.Size);
        // The preferred widths take 150 of 300. The other 150 go entirely to b, as it alone has a
        // flexible width.
        Assert.Equal(new Vector2(250, 100), b.Rect.Size);
        Assert.Equal(50f, f.TopLeftInGroup(b).X, 3);
        Assert.Equal(new Vector2(33, 33), ignored.Rect.Size);

        // Force expand: every child gets a flexible size of at least 1, so the 150 of surplus is halved.
        g.ChildForceExpandWidth = true;
        // The changed property takes effect in the next frame's layout, so another step is needed
        // before reading the sizes.
        f.Host.Step();
        Assert.Equal(125f, a.Rect.Width, 3);
        Assert.Equal(175f, b.Rect.Width, 3);
    }

    [Fact]
    public void Text_children_offer_their_text_width()
    {
        using var f = new Fixture(500, 100);
        // Widths below are those of the approximate metrics ('a' = half the size).
        f.Host.Engine.Services.Set<IFontMetrics>(ApproximateFontMetrics.Instance);
        var g = f.Group.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.Spacing = 10;
        var label = f.Child("label", 10, 10).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "aaaa";
        var value = f.Child("value", 10, 10).GameObject.AddComponent<Text>();
        value.FontSize = 20;
        value.Value = "aa";
        f.Host.Step();
        // Four letters of 10 units each; the second text then starts after this width and the
        // spacing of 10.
        Assert.Equal(40f, label.RectTransform.Rect.Width, 3);
        Assert.Equal(50f, f.TopLeftInGroup(value.RectTransform).X, 3);
    }

    /// <summary>
    /// The array holds an x, y pair per cell in sibling order. The group measures exactly 2 x 100 +
    /// 10 by 3 x 50 + 2 x 20, so no space is left over and the child alignment cannot influence the
    /// result.
    /// </summary>
    [Theory]
    // 5 cells of 100 x 50, spacing (10, 20), two columns
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0f, 0f, 110f, 0f, 0f, 70f, 110f, 70f, 0f, 140f })]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, new[] { 110f, 0f, 0f, 0f, 110f, 70f, 0f, 70f, 110f, 140f })]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0f, 140f, 110f, 140f, 0f, 70f, 110f, 70f, 0f, 0f })]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, new[] { 0f, 0f, 0f, 70f, 0f, 140f, 110f, 0f, 110f, 70f })]
    public void Grid_fills_rows_or_columns_from_the_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float[] xy)
    {
        using var f = new Fixture(210, 190);
        var g = f.Group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 20);
        g.StartCorner = corner;
        g.StartAxis = axis;
        // The fixed count belongs to the axis being filled: two columns when filling rows, three
        // rows when filling columns. Both give a block of 2 x 3 places for the five cells.
        g.Constraint = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.ConstraintType.FixedColumnCount : GridLayoutGroup.ConstraintType.FixedRowCount;
        g.ConstraintCount = axis == GridLayoutGroup.Axis.Horizontal ? 2 : 3;
        var cells = Enumerable.Range(0, 5).Select(i => f.Child("c" + i, 10, 10)).ToArray();
        f.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(100, 50), cells[i].Rect.Size);
            var p = f.TopLeftInGroup(cells[i]);
            Assert.True(Vector2.Distance(new Vector2(xy[2 * i], xy[2 * i + 1]), p) < 1e-3f, $"cell {i} at {p}");
        }
    }

    [Fact]
    public void Flexible_grid_takes_as_many_columns_as_fit_and_centres_the_block()
    {
        // A fourth column would need 430 units, so the fourth cell wraps to the second row at y =
        // 100 + 10.
        using var f = new Fixture(335, 400);
        var g = f.Group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.ChildAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 4).Select(i => f.Child("c" + i, 10, 10)).ToArray();
        f.Host.Step();
        // Three columns of 100 with spacing 10 make 320; 15 left, half on each side.
        Assert.Equal(new Vector2(7.5f, 0), f.TopLeftInGroup(cells[0]));
        Assert.Equal(new Vector2(227.5f, 0), f.TopLeftInGroup(cells[2]));
        Assert.Equal(new Vector2(7.5f, 110), f.TopLeftInGroup(cells[3]));
    }

    [Fact]
    public void Size_fitter_grows_scroll_content_with_its_grid()
    {
        using var f = new Fixture(320, 10);
        // Anchor and pivot lie on the top edge, so a change of height moves only the bottom edge.
        // The corner check after the step depends on this.
        f.Group.AnchorMin = f.Group.AnchorMax = new Vector2(0.5f, 1f);
        f.Group.Pivot = new Vector2(0.5f, 1f);
        var g = f.Group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.Padding = new RectOffset(0, 0, 20, 30);
        g.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        g.ConstraintCount = 3;
        var fitter = f.Group.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) f.Child("c" + i, 10, 10);
        // Read before the first layout, while the group is still 10 high, to prove that growing
        // does not shift the top.
        var topBefore = f.Group.GetWorldCorners()[1].Y;
        f.Host.Step();
        // Three rows: 20 + 3 × 100 + 2 × 10 + 30.
        Assert.Equal(370f, f.Group.Rect.Height, 3);
        Assert.Equal(topBefore, f.Group.GetWorldCorners()[1].Y, 3);
        f.Child("c7", 10, 10); f.Child("c8", 10, 10); f.Child("c9", 10, 10);
        // Ten cells need a fourth row, so the height is 20 + 4 x 100 + 3 x 10 + 30 = 480. The
        // rebuild has to include the fitter as well as the grid, and no frame runs in between.
        LayoutRebuilder.ForceRebuildLayoutImmediate(f.Group);
        Assert.Equal(480f, f.Group.Rect.Height, 3);
    }

    /// <summary>
    /// The outer group can size the row only once the row's own preferred size is known from its
    /// children, and the children can be placed only after the row has its final rect.
    /// </summary>
    [Fact]
    public void Nested_groups_size_bottom_up_and_place_top_down()
    {
        using var f = new Fixture(600, 200);
        var outer = f.Group.GameObject.AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandHeight = false;
        outer.ChildForceExpandWidth = false;
        outer.Spacing = 10;
        var row = f.Child("row", 10, 10);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        h.Spacing = 5;
        foreach (var name in new[] { "x", "y" })
        {
            var c = new GameObject(name).AddComponent<RectTransform>();
            // Parented to the row, not to the group, which is why Child is not used here.
            c.SetParent(row, false);
            c.SizeDelta = new Vector2(40, 30);
        }
        var below = f.Child("below", 10, 10);
        below.GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        f.Host.Step();
        // The row's own 10 x 10 is replaced by its preferred size, 40 + 5 + 40 by 30. The next
        // child then starts at 30 + 10 = 40.
        Assert.Equal(new Vector2(85, 30), row.Rect.Size);
        Assert.Equal(new Vector2(0, 40), f.TopLeftInGroup(below));
    }
}
