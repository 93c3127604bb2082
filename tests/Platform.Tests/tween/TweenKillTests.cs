/*
 * These tests pin down how a tween ends early: by handle, by target, through Kill or Complete, all
 * at once, or because its object is destroyed. A typical test builds a HeadlessHost, starts tweens
 * through a Probe, advances whole frames and then checks the written values and the event log. Log
 * entries read "event@frame", so they prove both the order of callbacks and the frame they ran in.
 * The host has to exist before tweens are made, and frames advance only when a test asks for them.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Tweens;

public class TweenKillTests
{
    /// <summary>
    /// One host frame in seconds. Durations written as n * Frame make a value or an end frame easy
    /// to predict: 6 units over 6 frames is one unit per frame.
    /// </summary>
    private const float Frame = HeadlessHost.FrameTime;

    [Fact]
    public void Kill_stops_where_it_is_with_on_kill_and_without_on_complete()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = p.To(6f, 6 * Frame);
        host.RunFrames(3);

        t.Kill();
        t.Kill(); // a second kill of the same handle does nothing

        // The handle goes inactive at once, without waiting for another frame. The five frames
        // that follow would expose a late write: the value must stay at 3 with three writes.
        Assert.False(t.IsActive);
        host.RunFrames(5);
        Assert.Equal(3f, p.Value, 3);
        Assert.Equal(3, p.Writes.Count);
        Assert.Equal(new[] { "start@1", "kill@3" }, p.Events);
    }

    /// <summary>
    /// Kill by target covers running tweens and ones still waiting for their first update, and
    /// returns how many it stopped.
    /// </summary>
    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_counts_them()
    {
        using var host = new HeadlessHost();
        var a = new object();
        var b = new object();
        var pa1 = new Probe();
        var pa2 = new Probe();
        var pb = new Probe();
        pa1.To(6f, 6 * Frame).SetTarget(a);
        host.Step();
        pa2.To(6f, 6 * Frame).SetTarget(a); // not started yet when killed
        pb.To(6f, 6 * Frame).SetTarget(b);

        Assert.True(Tween.IsTweening(a));
        Assert.Equal(2, Tween.Kill(a));
        // Nothing is left on the target, so a repeated call reports 0 rather than the earlier 2.
        Assert.Equal(0, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));

        host.RunFrames(6);
        Assert.Equal(1f, pa1.Value, 3);
        Assert.Empty(pa2.Writes);
        // A tween killed before its first update still gets its kill callback, but no start event
        // and no write.
        Assert.Equal(new[] { "kill@1" }, pa2.Events);
        Assert.Equal(6f, pb.Value);
        // pb was created after frame 1, so its six updates are frames 2 to 7. Killing a's tweens
        // must not shift that.
        Assert.Contains("complete@7", pb.Events);
    }

    [Fact]
    public void Latest_request_on_a_target_wins_within_a_frame()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("piece").Transform;
        var firstDone = false;
        t.TweenPositionX(10f, 10 * Frame).SetEase(Ease.Linear).OnComplete(() => firstDone = true);
        // A request made before the first one ever ran.
        Tween.Kill(t);
        t.TweenPositionX(-10f, 10 * Frame).SetEase(Ease.Linear);
        host.Step();
        Assert.Equal(-1f, t.Position.X, 3);

        // And one made from Update while the second runs.
        var hook = new GameObject("hook").AddComponent<UpdateHook>();
        // The hook acts in the Update of frame 4, which comes before that frame's tween pass. The
        // X tween therefore loses its frame 4 write, and the new Y tween gets its first update
        // with no time elapsed, so Y is still 0.
        hook.Frame = 4;
        hook.Action = () =>
        {
            Tween.Kill(t);
            t.TweenPositionY(5f, 5 * Frame).SetEase(Ease.Linear);
        };
        host.RunFrames(3); // frames 2..4
        Assert.Equal(-3f, t.Position.X, 3); // stopped at frame 3's value
        Assert.Equal(0f, t.Position.Y, 3);
        host.Step();
        // Frame 5 is the first with elapsed time for the Y tween: 5 units over 5 frames gives 1.
        Assert.Equal(1f, t.Position.Y, 3);
        host.RunFrames(10);
        Assert.Equal(new Vector3(-3f, 5f, 0f), t.Position, new Vec3Comparer());
        Assert.False(firstDone);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_calls_update_complete_and_kill()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var order = new List<string>();
        var t = Tween.To(p.Get, p.Set, 8f, 1f)
            .OnUpdate(() => order.Add("update"))
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        host.Step();
        // Frame 1 has already logged an update, so the log is cleared to leave just what Complete
        // itself triggers.
        order.Clear();

        t.Complete();

        Assert.Equal(8f, p.Value);
        Assert.Equal(new[] { "update", "complete", "kill" }, order);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Completing during the 5 s delay must first read the start value, here 2. The even yoyo row
    /// proves it, because it has to come back to 2 and not to 0.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 8f)]
    [InlineData(2, LoopType.Yoyo, 2f)]  // an even yoyo count returns to the start
    [InlineData(3, LoopType.Yoyo, 8f)]
    [InlineData(-1, LoopType.Yoyo, 8f)] // endless loops complete on the end value
    public void Completing_a_delayed_tween_reads_its_start_and_ends_on_its_final_value(int loops, LoopType type, float expected)
    {
        using var host = new HeadlessHost();
        var p = new Probe { Value = 2f };
        var target = new object();
        p.To(8f, 1f).SetDelay(5f).SetLoops(loops, type).SetTarget(target);
        host.Step();

        Assert.Equal(1, Tween.Kill(target, complete: true));

        Assert.Equal(expected, p.Value);
        // The tween had not begun, so completion raises start as well, all within frame 1 and in
        // the usual order.
        Assert.Equal(new[] { "start@1", "complete@1", "kill@1" }, p.Events);
    }

    [Fact]
    public void Kill_all_stops_every_tween()
    {
        using var host = new HeadlessHost();
        var ps = Enumerable.Range(0, 5).Select(_ => new Probe()).ToArray();
        foreach (var p in ps) p.To(1f, 1f);
        host.Step();
        Assert.Equal(5, Tween.KillAll());
        Assert.Equal(0, host.Engine.Tweens.Count);
        Assert.All(ps, p => Assert.Equal(new[] { "start@1", "kill@1" }, p.Events));
    }

    [Fact]
    public void An_old_handle_does_not_touch_the_recycled_tween_that_reuses_its_object()
    {
        using var host = new HeadlessHost();
        var first = new Probe();
        // One frame long, so the next step finishes it while this handle is still held.
        var old = first.To(1f, Frame);
        host.Step(); // finishes and goes back to the pool
        var second = new Probe();
        var current = second.To(6f, 6 * Frame);

        Assert.False(old.IsActive);
        old.Kill();
        old.Complete();
        // Setters on the stale handle must be ignored too. If this Pause reached the second tween,
        // it would not complete on frame 7.
        old.SetTarget("x").Pause();
        host.RunFrames(6);

        Assert.True(current != old);
        Assert.Equal(new[] { "start@2", "complete@7", "kill@7" }, second.Events);
        Assert.Equal(6, second.Writes.Count);
    }

    [Fact]
    public void Default_handle_is_inactive_and_inert()
    {
        using var host = new HeadlessHost();
        Tweener none = default;
        Assert.False(none.IsActive);
        Assert.False(none.IsPlaying);
        none.Kill();
        // The callback throws if it runs, so the chain passes only when Complete on an empty
        // handle calls nothing.
        none.SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException()).Complete();
    }

    [Fact]
    public void Destroyed_target_kills_its_tweens()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("coin");
        var killed = 0;
        // No SetTarget call is needed: a tween made through the transform ends with its object.
        // The kill callback must come exactly once and completion not at all.
        go.Transform.TweenScale(2f, 1f).OnKill(() => killed++).OnComplete(() => Assert.Fail("completed"));
        host.Step();
        GameObject.Destroy(go);
        host.RunFrames(3);
        Assert.Equal(1, killed);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}

/// <summary>
/// Compares positions by distance, so float rounding below 0.001 does not fail a test.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Values within the tolerance count as equal and must share a hash code. A constant guarantees
    /// that, where a hash of the components could differ.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
