/*
 * Pins down what a tween pass does when callbacks change the set of tweens under it: kills of
 * neighbours, a tween killing itself, restarts from OnComplete and OnKill, and exceptions. Each
 * test creates its own HeadlessHost, starts tweens whose lengths are mostly whole frames, and
 * steps the host by hand. Probe records writes and events with their frame number, which is how
 * the tests tell the order of things inside one frame.
 */
using Platform.Headless;

namespace Platform.Tests.Tweens;

/// <summary>Callbacks that start and stop tweens while the tween pass is running.</summary>
public class TweenCallbackTests
{
    /// <summary>
    /// Durations given as multiples of this end on a known frame.
    /// </summary>
    private const float Frame = HeadlessHost.FrameTime;

    [Fact]
    public void Update_callback_can_kill_tweens_before_and_after_it_in_the_pass()
    {
        using var host = new HeadlessHost();
        var before = new Probe();
        var killer = new Probe();
        var after = new Probe();
        var tBefore = before.To(6f, 6 * Frame);
        // Declared before the callback that captures it and assigned only after the killer exists,
        // because tweens run in the order they were started and this one must come last.
        Tweener tAfter = default;
        killer.To(6f, 6 * Frame).OnUpdate(() =>
        {
            // The callback runs on each frame of the killer, but the kills must happen once, in
            // the middle of the pass of frame 2.
            if (Time.FrameCount != 2) return;
            tBefore.Kill();
            tAfter.Kill();
        });
        tAfter = after.To(6f, 6 * Frame);

        host.RunFrames(8);

        Assert.Equal(2, before.Writes.Count); // it had run on frame 2 already
        Assert.Single(after.Writes);          // it never ran on frame 2
        Assert.Equal(new[] { "start@1", "kill@2" }, before.Events);
        Assert.Equal(new[] { "start@1", "kill@2" }, after.Events);
        // The killer itself is undisturbed: 6 units in 6 linear frames end well within the 8
        // frames run.
        Assert.Equal(6f, killer.Value);
    }

    [Fact]
    public void Tween_killing_itself_in_its_last_update_does_not_complete()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        Tweener self = default;
        // The value is 0.5 after frame 1 and 1 after frame 2. OnUpdate runs after the write but
        // before completion, so a kill there leaves a kill event and no complete event.
        self = p.To(1f, 2 * Frame).OnUpdate(() => { if (p.Value == 1f) self.Kill(); });
        host.RunFrames(4);
        Assert.Equal(new[] { "start@1", "kill@2" }, p.Events);
    }

    [Fact]
    public void Complete_callback_can_restart_its_own_target()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("label").Transform;
        // Scale up, and when done kill the target's tweens and scale back (the finishing tween is already over).
        t.TweenScale(2f, 3 * Frame).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Zero shows that the finishing tween no longer counts under its target, so this kill
            // cannot touch it.
            Assert.Equal(0, Tween.Kill(t));
            t.TweenScale(1f, 3 * Frame).SetEase(Ease.Linear);
        });
        host.RunFrames(3);
        Assert.Equal(2f, t.LocalScale.X);
        host.Step();
        // The tween started in frame 3 takes its first step only in frame 4: 2 - 1/3 = 1.667. Had
        // it joined the running pass, the scale would already have been below 2 above.
        Assert.Equal(2f - 1f / 3f, t.LocalScale.X, 4);
        host.RunFrames(2);
        Assert.Equal(1f, t.LocalScale.X);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Animation_started_from_on_kill_survives_the_kill_that_triggered_it()
    {
        using var host = new HeadlessHost();
        var target = new object();
        var p = new Probe();
        Tween.To(p.Get, p.Set, 5f, 1f).SetTarget(target)
            .OnKill(() => Tween.To(p.Get, p.Set, -5f, 1f).SetTarget(target));
        host.Step();

        // The count is 1, not 2: the replacement is filed under the same target during the kill,
        // yet is neither counted nor stopped by it.
        Assert.Equal(1, Tween.Kill(target));
        Assert.True(Tween.IsTweening(target));
        host.Step();
        // A falling value proves that the replacement, heading for -5, is the one running; the
        // first tween was rising towards 5.
        Assert.True(p.Value < p.Writes[^2].value);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_killed_while_the_others_run_on()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Tween of broken failed while writing its value and was killed");
        host.ExpectError("Tween OnComplete callback of no target failed");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var killed = false;
        // The failing tween is started first, so the healthy one finishing shows that the pass
        // goes on after an exception. OnKill still runs for the failed tween.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f)
            .SetTarget("broken").OnKill(() => killed = true);
        var ok = new Probe();
        ok.To(1f, 2 * Frame);
        Tween.To(() => 0f, _ => { }, 1f, Frame).OnComplete(() => throw new InvalidOperationException("callback"));

        host.RunFrames(3);

        Assert.True(killed);
        Assert.Equal(1f, ok.Value);
        Assert.True(log.ContainsPart("Tween of broken failed while writing its value and was killed: gone"));
        Assert.True(log.ContainsPart("Tween OnComplete callback of no target failed"));
        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}
