/*
 * Checks that the world placement of a Transform stays right through parenting, detaching, moving
 * and component replacement. Tests that touch the scene open a HeadlessHost first, build a small
 * hierarchy, and compare world values through Near. Several write local values twice, or read a
 * position early, because cached world matrices only go wrong in particular orders of reads and
 * writes; keep those orders when editing. The Euler test needs no host, since it works on
 * quaternions alone.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Core;

public class TransformHierarchyTests
{
    /// <summary>
    /// Exists only so that AddComponent can be given a Transform type other than the one a
    /// GameObject starts with.
    /// </summary>
    private sealed class OtherTransform : Transform { }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. A NaN in either
    /// vector also fails, because NaN &lt; eps is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds an object whose position, angles and scale are all local to the parent. A null parent
    /// leaves it at the root, where local and world values coincide.
    /// </summary>
    private static Transform Make(string name, Transform? parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var t = new GameObject(name).Transform;
        // Passing false keeps local values as they are instead of converting them to hold the
        // world placement; the three assignments below then set them outright.
        if (parent != null) t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>Parent placement (position, Euler, scale), then the child's local scale and rotation.</summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> Parents => new()
    {
        { "plain", new(0, 0, 0), new(0, 0, 0), new(1, 1, 1), new(1, 1, 1), new(0, 0, 0) },
        { "moved and turned", new(5, -2, 1), new(0, 0, 90), new(1, 1, 1), new(1, 1, 1), new(0, 0, 30) },
        { "uniformly scaled and turned", new(1, 2, 3), new(0, 0, -45), new(2, 2, 2), new(0.5f, 0.5f, 1), new(0, 0, 15) },
        { "non-uniform parent, child turned", new(0, 0, 0), new(0, 0, 0), new(2, 1, 1), new(1, 1, 1), new(0, 0, 90) },
        { "non-uniform parent turned, child turned", new(3, 0, 0), new(0, 0, 90), new(3, 1, 1), new(1, 2, 1), new(0, 0, 90) },
        { "mirrored parent", new(0, 1, 0), new(0, 0, 0), new(-1, 1, 1), new(1, 1, 1), new(0, 0, 0) },
    };

    /// <summary>
    /// Runs each placement through a three-level chain, so the child's world values combine two
    /// ancestors. In the "non-uniform parent, child turned" row the parent scales X by 2 and the
    /// child is turned 90 degrees: the child's Y axis lies along the parent's X, so its lossy scale
    /// has to be (1, 2, 1), not (2, 1, 1).
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void World_placement_agrees_with_the_world_matrix(string name, Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 cScale, Vector3 cEuler)
    {
        // The name only labels the case in the test report; the discard marks it as deliberately
        // unread.
        _ = name;
        using var host = new HeadlessHost();
        var grand = Make("g", null, new(1, 1, 0), new(0, 0, 0), new(1, 1, 1));
        var parent = Make("p", grand, pPos, pEuler, pScale);
        var child = Make("c", parent, new(1, 2, 0), cEuler, cScale);

        // The world axes of the child are its rotated axes scaled by the lossy scale (no shear in these cases).
        var m = child.LocalToWorldMatrix;
        // System.Numerics multiplies row vectors, so the first three rows of the matrix are the
        // images of the X, Y and Z axes and the fourth is the translation.
        var axisX = new Vector3(m.M11, m.M12, m.M13);
        var axisY = new Vector3(m.M21, m.M22, m.M23);
        Near(axisX, Vector3.Transform(Vector3.UnitX, child.Rotation) * child.LossyScale.X);
        Near(axisY, Vector3.Transform(Vector3.UnitY, child.Rotation) * child.LossyScale.Y);

        // Setting the world position under any parent lands exactly there.
        var target = new Vector3(-3, 7, 2);
        child.Position = target;
        Near(target, child.Position);
        // Cross-checks the setter: the local position it worked out must lead back to the target
        // through the parent's own transform.
        Near(target, parent.TransformPoint(child.LocalPosition));

        // Detaching with keepWorld keeps position, rotation and scale.
        var before = child.LocalToWorldMatrix;
        // The matrix above is taken after the world position was set, so this compares the
        // placement just before and just after detaching. With no parent left, the child's local
        // values alone must reproduce all four rows.
        child.SetParent(null, true);
        var after = child.LocalToWorldMatrix;
        Near(before.Translation, after.Translation);
        Near(new Vector3(before.M11, before.M12, before.M13), new Vector3(after.M11, after.M12, after.M13));
        Near(new Vector3(before.M21, before.M22, before.M23), new Vector3(after.M21, after.M22, after.M23));
        Near(new Vector3(before.M31, before.M32, before.M33), new Vector3(after.M31, after.M32, after.M33));
    }

    /// <summary>
    /// Adding a component of a Transform subclass replaces the object's transform, and the new one
    /// has to take over the children as well as the place in the hierarchy.
    /// </summary>
    [Fact]
    public void Replacing_the_transform_of_a_parent_keeps_its_children_following_it()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c").Transform;
        child.SetParent(parent.Transform, false);
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), child.Position); // caches the child's world matrix

        var replaced = (Transform)parent.AddComponent(typeof(OtherTransform));
        // Two writes with no read between them: the second arrives while the first is still
        // pending, and the child must still end up following it. Expected is (0, 10, 0) plus the
        // child's local (1, 0, 0).
        replaced.LocalPosition = new Vector3(0, 5, 0);
        replaced.LocalPosition = new Vector3(0, 10, 0);

        Assert.Same(replaced, child.Parent);
        Near(new Vector3(1, 10, 0), child.Position);
    }

    /// <summary>
    /// Covers change tracking across a reparent. The new parent already has an unread change when
    /// the child arrives, so later moves must still reach the grandchild two levels down.
    /// </summary>
    [Fact]
    public void A_child_moved_under_a_parent_with_pending_changes_follows_later_moves()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var grandchild = new GameObject("gc").Transform;
        var child = new GameObject("c").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        child.SetParent(a, false);
        // The read is the point: it computes the grandchild's world position under a, giving a
        // cached value that must be dropped later.
        _ = grandchild.Position;
        b.LocalPosition = new Vector3(5, 0, 0); // b is dirty now

        child.SetParent(b, false);
        b.LocalPosition = new Vector3(7, 0, 0);
        b.LocalPosition = new Vector3(9, 0, 0);

        // b's last position (9, 0, 0) plus the grandchild's local (0, 0, 1). A stale result would
        // show an earlier X, such as 0 or 5.
        Near(new Vector3(9, 0, 1), grandchild.Position);
    }

    /// <summary>
    /// The object is turned 90 degrees about Z and scaled by 3. A local step of (1, 0, 0) must
    /// become (0, 1, 0), not (0, 3, 0): rotation applies to the step, scale does not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Translate_moves_along_local_axes_unless_asked_for_world_axes(bool world)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        t.LocalScale = new Vector3(3, 3, 3);
        t.Translate(new Vector3(1, 0, 0), world ? Space.World : Space.Self);
        Near(world ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0), t.Position);
    }

    /// <summary>
    /// Includes X at 90, -90 and 270 degrees, where the other two angles are no longer unique. The
    /// angles read back may differ from those put in, so the test compares rotations rather than
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(-90f, 30f, 0f)]
    [InlineData(89.5f, 120f, -60f)]
    [InlineData(90f, 120f, -60f)]
    [InlineData(270f, 10f, 20f)]
    [InlineData(45f, -45f, 180f)]
    [InlineData(-30f, 200f, 359f)]
    public void Euler_angles_read_back_as_the_same_rotation_in_the_0_to_360_range(float x, float y, float z)
    {
        var q = VectorExt.FromEulerDegrees(new Vector3(x, y, z));
        var e = q.ToEulerDegrees();
        var back = VectorExt.FromEulerDegrees(e);
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle between them, so 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} is not the rotation of ({x}, {y}, {z})");
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    /// <summary>
    /// Tries both directions of a forbidden link. Either way the call must log one error and change
    /// nothing, instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("under a destroyed parent")]
    [InlineData("a destroyed object under a live parent")]
    public void Parenting_involving_a_destroyed_object_is_refused(string how)
    {
        using var host = new HeadlessHost();
        // Disposing the host throws on undeclared error lines, so the refusal has to be declared.
        // The separate sink below is there to count entries.
        host.ExpectError("dead is destroyed");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var dead = new GameObject("dead");
        var live = new GameObject("live");
        var holder = new GameObject("holder");
        // Attaches and detaches once, so live has already left the root list and come back before
        // the refused call.
        live.Transform.SetParent(holder.Transform, false);
        live.Transform.SetParent(null, false);
        GameObject.DestroyImmediate(dead);

        if (how == "under a destroyed parent") live.Transform.SetParent(dead.Transform, false);
        else dead.Transform.SetParent(live.Transform, false);

        Assert.Null(live.Transform.Parent);
        Assert.Empty(live.Transform.Children);
        Assert.Contains(live, host.Engine.Scenes.ActiveScene.RootObjects);
        Assert.DoesNotContain(dead, host.Engine.Scenes.ActiveScene.RootObjects);
        Assert.Same(live, GameObject.Find("live"));
        // Single covers entries of every level, so an additional warning or info line would fail
        // the test too.
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
    }
}
