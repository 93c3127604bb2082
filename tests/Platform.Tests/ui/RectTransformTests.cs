/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a local
 * position, a rect and world corners, and how setting one of these values updates the others. Each
 * test starts an engine before it makes its first object, builds a small hierarchy through Make or
 * by hand, and compares results through Near. Parents mostly sit at the origin with a centred
 * pivot, so a 400 x 200 parent has its bottom-left corner at (-200, -100), and the expected
 * numbers are counted from there.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Parenting with false keeps the local layout values instead of the world position, so a new
    /// child starts from its default anchored position.
    /// </summary>
    private static RectTransform Make(string name, RectTransform? parent = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Compares by distance, so the error of all axes together must stay below eps. A NaN
    /// coordinate fails too, since the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Adding_replaces_the_plain_transform_and_keeps_hierarchy_and_position()
    {
        using var _ = new HeadlessHost().Engine;
        var parent = new GameObject("p");
        var go = new GameObject("c");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(3, 4, 5);
        // The child is attached before the RectTransform is added, so the test also covers handing
        // existing children over to the new transform.
        var child = new GameObject("g");
        child.Transform.SetParent(go.Transform, false);

        var rt = go.AddComponent<RectTransform>();

        // The swap must be seen from each side: the object's own Transform, the parent's child
        // list and the child's Parent all have to give the new instance, or part of the hierarchy
        // would still point at the old one.
        Assert.Same(rt, go.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Same(rt, child.Transform.Parent);
        Near(new Vector3(3, 4, 5), rt.LocalPosition);
        Near(new Vector2(3, 4), rt.AnchoredPosition);
        Assert.Same(rt, go.GetComponent<RectTransform>());
    }

    // parent 400 x 200 with pivot (0.5, 0.5): its rect runs from (-200, -100) to (200, 100).
    [Theory]
    // anchors together at the centre: the anchored position is the offset from the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 30f, 40f, 10f, 20f, 30f, 40f)]
    // anchored bottom-left, pivot bottom-left
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, -190f, -80f, 30f, 40f)]
    // anchored top-right, pivot top-right, offset inwards
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 30f, 40f, 190f, 80f, 30f, 40f)]
    // stretched horizontally: width = span + sizeDelta; reference point is the pivot's point of the span
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -20f, 40f, 0f, 0f, 380f, 40f)]
    // stretched on both axes with a left pivot
    [InlineData(0f, 0f, 1f, 1f, 0f, 0.5f, 5f, 0f, -10f, -10f, -195f, 0f, 390f, 190f)]
    public void Local_position_and_size_follow_anchors_pivot_and_size_delta(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY,
        float expLocalX, float expLocalY, float expW, float expH)
    {
        using var _ = new HeadlessHost().Engine;
        var parent = Make("parent");
        parent.SizeDelta = new Vector2(400, 200);
        var rt = Make("child", parent);
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(apX, apY);
        rt.SizeDelta = new Vector2(sdX, sdY);

        // Last row: the anchors span the whole 400 width and pivot x is 0, so the reference point
        // is the left edge at -200. Adding the anchored 5 gives -195, and the width is 400 - 10 =
        // 390.
        Near(new Vector3(expLocalX, expLocalY, 0), rt.LocalPosition);
        Near(new Vector2(expW, expH), rt.Rect.Size);
        // Rect is in the child's own space with the pivot as origin, so its lower corner is minus
        // pivot times size: (0, -95) for the last row.
        Near(new Vector2(-px * expW, -py * expH), rt.Rect.Position);
    }

    /// <summary>
    /// Resizing only the root must reach the leaf through mid, which has no size of its own because
    /// its anchors are stretched and its size delta is zero.
    /// </summary>
    [Fact]
    public void Children_follow_when_the_parent_rect_changes()
    {
        using var _ = new HeadlessHost().Engine;
        var root = Make("root");
        root.SizeDelta = new Vector2(100, 100);
        var mid = Make("mid", root);
        mid.AnchorMin = Vector2.Zero; mid.AnchorMax = Vector2.One; mid.SizeDelta = Vector2.Zero;
        var leaf = Make("leaf", mid);
        leaf.AnchorMin = leaf.AnchorMax = Vector2.One; // top-right corner of mid
        leaf.SizeDelta = new Vector2(10, 10);

        root.SizeDelta = new Vector2(300, 200);

        Near(new Vector2(300, 200), mid.Rect.Size);
        // Mid now runs from (-150, -100) to (150, 100), so its top-right corner is at (150, 100).
        // The 10 x 10 leaf is centred there, which puts its lower corner 5 less on each axis.
        Near(new Vector3(150, 100, 0), leaf.LocalPosition);
        var c = leaf.GetWorldCorners();
        Near(new Vector3(145, 95, 0), c[0]);
    }

    /// <summary>
    /// With stretched anchors, OffsetMin and OffsetMax are the distances of the lower and upper
    /// corners from the parent's corners, and the size delta is their difference: (-30 - 10, -40 -
    /// 20) = (-40, -60). The off-centre pivot makes sure that it is taken into account when offsets
    /// are turned into a position.
    /// </summary>
    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rect()
    {
        using var _ = new HeadlessHost().Engine;
        var parent = Make("parent");
        parent.SizeDelta = new Vector2(400, 200);
        var rt = Make("child", parent);
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.25f, 0.75f);

        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        Near(new Vector2(360, 140), rt.Rect.Size);
        Near(new Vector2(-40, -60), rt.SizeDelta);
        Near(new Vector2(10, 20), rt.OffsetMin);
        Near(new Vector2(-30, -40), rt.OffsetMax);
        var c = rt.GetWorldCorners();
        Near(new Vector3(-190, -80, 0), c[0]);
        Near(new Vector3(170, 60, 0), c[2]);

        // Moving the lower offset leaves the upper edge where it was.
        rt.OffsetMin = new Vector2(10, 50);
        Near(new Vector3(170, 60, 0), rt.GetWorldCorners()[2]);
        Near(new Vector3(-190, -50, 0), rt.GetWorldCorners()[0]);
    }

    [Fact]
    public void World_corners_are_bottom_left_top_left_top_right_bottom_right_under_scale_and_rotation()
    {
        using var _ = new HeadlessHost().Engine;
        var rt = Make("r");
        rt.SizeDelta = new Vector2(40, 20);
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(100, 50);
        var c = rt.GetWorldCorners();
        Near(new Vector3(100, 50, 0), c[0]);
        Near(new Vector3(100, 70, 0), c[1]);
        Near(new Vector3(140, 70, 0), c[2]);
        Near(new Vector3(140, 50, 0), c[3]);

        // Scale applies before rotation, and both leave the pivot corner fixed. The top-right
        // corner (40, 20) becomes (80, 40), turns to (-40, 80) and lands at (60, 130). The corner
        // order follows the rect's own corners, so c[0] is no longer the lowest left point on
        // screen.
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        c = rt.GetWorldCorners();
        // Rotated a quarter turn counter-clockwise about the pivot, twice the size.
        Near(new Vector3(100, 50, 0), c[0]);
        Near(new Vector3(60, 50, 0), c[1]);
        Near(new Vector3(60, 130, 0), c[2]);
        Near(new Vector3(100, 130, 0), c[3]);
    }

    [Fact]
    public void Setting_the_local_or_world_position_moves_the_anchored_position()
    {
        using var _ = new HeadlessHost().Engine;
        var parent = Make("parent");
        parent.SizeDelta = new Vector2(400, 200);
        var rt = Make("child", parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        // The anchor point is the parent's corner (-200, -100), so local (-150, -50) is 50 away
        // from it on both axes. Z has no anchor and passes through unchanged.
        rt.LocalPosition = new Vector3(-150, -50, 7);
        Near(new Vector2(50, 50), rt.AnchoredPosition);
        Assert.Equal(7f, rt.AnchoredPosition3D.Z);

        parent.LocalPosition = new Vector3(1000, 0, 0);
        // The world position equals the parent's, so local x and y become 0 and the anchored
        // position is the full distance from the corner, (200, 100).
        rt.Position = new Vector3(1000, 0, 7);
        Near(new Vector2(200, 100), rt.AnchoredPosition);

        rt.AnchoredPosition3D = new Vector3(1, 2, 3);
        Near(new Vector3(-199, -98, 3), rt.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position()
    {
        using var _ = new HeadlessHost().Engine;
        var a = Make("a"); a.SizeDelta = new Vector2(100, 100);
        var b = Make("b"); b.SizeDelta = new Vector2(300, 300); b.LocalPosition = new Vector3(500, 0, 0);
        var rt = Make("child", a);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(10, 10);

        // With false the anchored (10, 10) stays and is measured from b's corner at (-150, -150),
        // giving local (-140, -140).
        rt.SetParent(b, false);
        Near(new Vector2(10, 10), rt.AnchoredPosition);
        Near(new Vector3(-140, -140, 0), rt.LocalPosition);

        var world = rt.Position;
        // With true the world position (360, -140) stays, so the anchored position is recomputed
        // from a's corner at (-50, -50).
        rt.SetParent(a, true);
        Near(world, rt.Position);
        Near(new Vector2(world.X + 50, world.Y + 50), rt.AnchoredPosition);
    }

    /// <summary>
    /// The inset is measured inwards from the named edge. Left with inset 10 and size 50 starts at
    /// -190 and has its centre at -165; Top with 20 and 30 has it at 100 - 20 - 15 = 65. The other
    /// axis keeps its centre at 0.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 50f, -165f, 0f, 50f)]
    [InlineData(RectTransform.Edge.Right, 10f, 50f, 165f, 0f, 50f)]
    [InlineData(RectTransform.Edge.Top, 20f, 30f, 0f, 65f, 30f)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 30f, 0f, -65f, 30f)]
    public void Inset_from_parent_edge(RectTransform.Edge edge, float inset, float size, float cx, float cy, float expSize)
    {
        using var _ = new HeadlessHost().Engine;
        var parent = Make("parent");
        parent.SizeDelta = new Vector2(400, 200);
        var rt = Make("child", parent);
        // A starting size of 80 differs from each expected size, so a call that left the size
        // alone would fail.
        rt.SizeDelta = new Vector2(80, 80);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        // Centre of the rect in parent space.
        var c = rt.GetWorldCorners();
        var centre = (c[0] + c[2]) / 2;
        Near(new Vector3(cx, cy, 0), centre);
        bool horizontal = edge is RectTransform.Edge.Left or RectTransform.Edge.Right;
        Assert.Equal(expSize, horizontal ? rt.Rect.Width : rt.Rect.Height, 3);
    }

    /// <summary>
    /// The requested size is the final one, so the anchor span is taken off to get the size delta.
    /// Horizontally the span is half of 400, giving 150 - 200 = -50; vertically the anchors meet,
    /// so the delta is the size itself.
    /// </summary>
    [Fact]
    public void Size_with_current_anchors_accounts_for_the_anchor_span()
    {
        using var _ = new HeadlessHost().Engine;
        var parent = Make("parent");
        parent.SizeDelta = new Vector2(400, 200);
        var rt = Make("child", parent);
        rt.AnchorMin = new Vector2(0.25f, 0.5f); rt.AnchorMax = new Vector2(0.75f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 60);
        Near(new Vector2(150, 60), rt.Rect.Size);
        Near(new Vector2(-50, 60), rt.SizeDelta);
    }
}
