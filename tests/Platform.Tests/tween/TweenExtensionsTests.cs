/*
 * Covers the tween shortcuts on transforms, cameras, materials and sprites, along with integer,
 * path and Euler tweens built from getters and setters. Each test sets up objects in its own
 * HeadlessHost, starts tweens, runs a known number of frames and compares the end state; some also
 * sample values on the way. The counts returned by Tween.Kill serve to check which object a tween
 * is filed under.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Tweens;

public class TweenExtensionsTests
{
    private const float Frame = HeadlessHost.FrameTime;

    /// <summary>
    /// Compares by distance, because positions that pass through a parent or an interpolation need
    /// not be bit-exact.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Transform_tweens_reach_their_values_in_world_and_local_space_and_die_with_a_kill_of_the_transform()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var a = new GameObject("a").Transform;
        a.SetParent(parent, false);
        var b = new GameObject("b").Transform;
        b.SetParent(parent, false);

        // The target is in world space: with the parent at x = 10, world (12, 1, 0) becomes local
        // (2, 1, 0). The 0.1 second tweens take the 6 frames run below.
        a.TweenPosition(new Vector3(12, 1, 0), 0.1f);
        a.TweenScale(new Vector3(2, 3, 1), 0.1f);
        b.TweenLocalPosition(new Vector3(0, 0, -1), 0.1f);
        b.TweenPositionY(4f, 0.1f);
        b.TweenLocalPositionX(3f, 0.1f);
        host.RunFrames(6);

        Near(new Vector3(2, 1, 0), a.LocalPosition);
        Near(new Vector3(2, 3, 1), a.LocalScale);
        // The axis tweens change only their own axis and leave the rest of the vector to the other tween.
        Near(new Vector3(3, 4, -1), b.LocalPosition);

        a.TweenLocalPositionZ(5f, 1f);
        a.TweenScale(1f, 1f);
        b.TweenPositionX(0f, 1f);
        // Two tweens are filed under a, its Z move and its scale. The one on b must survive, so
        // its world x drops from 10 + 3 = 13 in the next step.
        Assert.Equal(2, Tween.Kill(a));
        host.Step();
        Near(new Vector3(2, 1, 0), a.LocalPosition);
        Assert.True(b.Position.X < 13f);
    }

    /// <summary>
    /// Shortest turns 350 to 10 by +20, so halfway reads 360, yet the end is written as the
    /// requested 10 and not 370. For an exact half turn the sign of the numbers decides: 0 to -180
    /// passes -90, not 90. Full keeps whole turns, so 0 to 720 is at 360 halfway.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 350f, 10f, 360f, 10f)] // the short way crosses 0/360
    [InlineData(RotateMode.Full, 350f, 10f, 180f, 10f)]     // as given: back through 180
    [InlineData(RotateMode.Shortest, 0f, -180f, -90f, -180f)]
    [InlineData(RotateMode.Shortest, -180f, 0f, -90f, 0f)]
    [InlineData(RotateMode.Full, 0f, 720f, 360f, 720f)]
    public void Rotation_tweens_turn_the_requested_way(RotateMode mode, float from, float to, float halfway, float end)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("arrow").Transform;
        t.LocalEulerAngles = new Vector3(from, 0, 0);
        t.TweenLocalRotation(new Vector3(to, 0, 0), 10 * Frame, mode).SetEase(Ease.Linear);
        host.RunFrames(5);
        Assert.Equal(halfway, t.LocalEulerAngles.X, 2);
        host.RunFrames(5);
        Assert.Equal(end, t.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void World_rotation_tween_accounts_for_the_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        var t = new GameObject("c").Transform;
        t.SetParent(parent, false);
        t.TweenRotation(new Vector3(0, 0, 90), 0.1f);
        host.RunFrames(6);
        // World 90 under a parent turned by 30 leaves a local angle of 60.
        Assert.Equal(60f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Camera_material_and_sprite_tweens_are_filed_under_their_objects()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var mat = new Material(Shader.UnlitTexture);
        mat.SetFloat("Alpha", 1f);
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();

        cam.TweenOrthoSize(8f, 0.1f);
        mat.TweenFloat("Alpha", 0.2f, 0.1f);
        mat.TweenColor("_Tint", new Color(1, 0, 0, 1), 0.1f);
        sprite.TweenColor(new Color(0, 0, 1, 0.5f), 0.1f);
        host.RunFrames(6);

        Assert.Equal(8f, cam.OrthographicSize);
        Assert.Equal(0.2f, mat.GetFloat("Alpha"));
        Assert.Equal(new Color(1, 0, 0, 1), mat.GetColor("_Tint"));
        Assert.Equal(new Color(0, 0, 1, 0.5f), sprite.Color);

        cam.TweenOrthoSize(2f, 1f);
        mat.TweenFloat("Alpha", 1f, 1f);
        mat.TweenColor(Color.Black, 1f);
        // The tweens from the first half have ended and no longer count, so only the new ones are
        // found: one for the camera and two for the material.
        Assert.Equal(1, Tween.Kill(cam));
        Assert.Equal(2, Tween.Kill(mat));
        // A camera tween belongs to the camera component; killing by its transform does not find
        // it.
        Assert.Equal(0, Tween.Kill(cam.Transform));
    }

    [Fact]
    public void Alpha_tweens_keep_the_other_channels_as_they_are_at_each_step()
    {
        using var host = new HeadlessHost();
        var mat = new Material(Shader.UnlitTexture);
        mat.SetColor("_BaseColor", new Color(0.2f, 0.3f, 0.4f, 0.22f));
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 1, 1, 1);

        mat.TweenAlpha("_BaseColor", 0.01f, 0.1f);
        sprite.TweenAlpha(0f, 0.1f);
        host.RunFrames(3);
        // The red set midway must survive, so the tween has to read the current colour at each
        // step and replace only its alpha. With a colour captured at the start, red would jump
        // back to 1.
        sprite.Color = sprite.Color with { R = 0.5f }; // another change while fading
        host.RunFrames(3);

        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.01f), mat.GetColor("_BaseColor"));
        Assert.Equal(new Color(0.5f, 1, 1, 0f), sprite.Color);
    }

    [Fact]
    public void Integer_tween_writes_rounded_values_every_step()
    {
        using var host = new HeadlessHost();
        int shown = 100;
        var seen = new List<int>();
        // Getter and setter share one variable, so the tween starts from 100. Half a second of
        // delay and one second of tween fit into the 2 seconds run, which shows that nothing is
        // written after the end.
        Tween.To(() => shown, v => { shown = v; seen.Add(v); }, 250, 1f).SetDelay(0.5f);
        host.RunSeconds(2f);
        // The step that ends the delay writes the start value, then one step per frame for a second.
        Assert.Equal(61, seen.Count);
        Assert.Equal(250, seen[^1]);
        // Equality with the sorted list means that the shown number never steps back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(100, seen[0]);
        Assert.Equal(105, seen[1]); // out-quad after one frame: 100 + 150 * (1 - (59/60)^2) = 104.96
    }

    [Fact]
    public void Relative_end_is_added_to_the_start_value()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("coin").Transform;
        t.LocalPosition = new Vector3(1, 2, 0);
        t.TweenLocalPosition(new Vector3(0, 10, 0), 0.1f).SetRelative().SetDelay(Frame);
        // The start is taken when the delay ends, not when the tween is created, so the end is (5,
        // 2 + 10, 0) and not (1, 12, 0).
        t.LocalPosition = new Vector3(5, 2, 0); // read when the delay ends
        host.RunFrames(8);
        Near(new Vector3(5, 12, 0), t.LocalPosition);
    }

    [Fact]
    public void Path_starts_where_the_object_is_passes_every_waypoint_and_moves_at_even_speed()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("coin").Transform;
        t.Position = new Vector3(0, 0, 0);
        var points = new[] { new Vector3(2, 3, 0), new Vector3(5, 1, 1), new Vector3(8, 4, 0) };
        var trail = new List<Vector3>();
        t.TweenPath(points, 120 * Frame).SetEase(Ease.Linear).OnUpdate(() => trail.Add(t.Position));
        points[2] = new Vector3(100, 100, 100); // the waypoints are copied

        // One frame more than the tween lasts; the count of 120 below shows that no update follows
        // completion.
        host.RunFrames(121);

        Assert.Equal(120, trail.Count);
        Assert.Equal(new Vector3(8, 4, 0), trail[^1]);
        Assert.True(Vector3.Distance(Vector3.Zero, trail[0]) < 0.2f);
        // The path is at least 11.7 units long, so samples lie roughly 0.1 apart; a path through a
        // waypoint therefore has a sample within the tolerance.
        foreach (var wp in new[] { new Vector3(2, 3, 0), new Vector3(5, 1, 1) })
            Assert.True(trail.Min(p => Vector3.Distance(p, wp)) < 0.1f, $"path misses {wp}");
        // Distances between neighbouring samples stand for speed. The longest may exceed the
        // shortest by 15 percent, which leaves room for chords across curves and for approximated
        // arc length.
        var steps = trail.Zip(trail.Skip(1), Vector3.Distance).ToArray();
        Assert.True(steps.Max() / steps.Min() < 1.15f, $"uneven speed {steps.Min()}..{steps.Max()}");
    }

    [Fact]
    public void Generic_path_and_euler_tweens_work_through_getters_and_setters()
    {
        using var host = new HeadlessHost();
        var pos = new Vector3(0, 0, 0);
        var euler = new Vector3(0, 0, 350);
        // A single waypoint is enough, since the current position is the start of the path. The
        // target is a plain string, which Tween.Kill accepts as a key like any other object.
        Tween.ToPath(() => pos, v => pos = v, new[] { new Vector3(0, 5, 0) }, 0.1f, resolution: 4).SetTarget("coin");
        Tween.ToEuler(() => euler, v => euler = v, new Vector3(0, 0, 20), 0.1f);
        host.RunFrames(6);
        Assert.Equal(new Vector3(0, 5, 0), pos);
        Assert.Equal(20f, euler.Z, 3);
        // Zero because the finished path tween has already been removed from its target.
        Assert.Equal(0, Tween.Kill("coin"));
    }
}
