/*
 * Checks the basic promises of Transform: SetParent with and without keeping the world placement,
 * children following their parent, sibling order, and Euler conversion. Each scene test opens a
 * HeadlessHost, builds objects in it and compares positions through Near with values worked out by
 * hand.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParent_keeps_world_placement_when_asked()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 2, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(1, 1, 3);

        child.SetParent(parent, true);
        Near(new Vector3(1, 1, 3), child.Position);
        // The offset from the parent is (-4, -1, 3). Turning it by -90 degrees gives (-1, 4, 3),
        // and dividing by the scale (2, 2, 1) gives (-0.5, 2, 3).
        Near(new Vector3(-0.5f, 2f, 3f), child.LocalPosition); // rotated -90 and halved

        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        // Without keeping the world placement the same local numbers are read in the parent's
        // space: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 2, 0) and lands at (5, 4, 0).
        other.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), other.LocalPosition);
        Near(new Vector3(5, 4, 0), other.Position);
    }

    [Fact]
    public void World_position_follows_parent_moves_and_sibling_order_is_kept()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        var a = new GameObject("a").Transform; a.SetParent(parent, false);
        var b = new GameObject("b").Transform; b.SetParent(parent, false);
        b.LocalPosition = new Vector3(1, 0, 0);
        parent.Position = new Vector3(0, 10, 0);
        Near(new Vector3(1, 10, 0), b.Position);
        // New children are appended, so the order was a, b; this moves b to the front and pushes a
        // to index 1.
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, parent.Children);
        Assert.Equal(1, a.GetSiblingIndex());
        // A transform cannot be placed under its own child, since that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 180f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = VectorExt.FromEulerDegrees(new Vector3(x, y, z));
        // Compares rotations, not angles, because different triples can mean the same turn: (0,
        // 180, 0) equals (180, 0, 180).
        var back = VectorExt.FromEulerDegrees(q.ToEulerDegrees());
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
