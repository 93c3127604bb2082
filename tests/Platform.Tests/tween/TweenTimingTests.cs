/*
 * These tests fix the clock rules of tweens: which frame gives the first update, when delays and
 * durations end, and how time scale and pausing affect them. A tween made between frames has one
 * frame of elapsed time at its next update, while one made in Update has none yet. Most checks
 * compare the frame number and value of the writes a Probe recorded. The Starter component creates
 * its tweens from inside Update, where rounding could otherwise cost a frame.
 */
using Platform.Headless;

namespace Platform.Tests.Tweens;

public class TweenTimingTests
{
    private const float Frame = HeadlessHost.FrameTime;

    [Fact]
    public void Runs_one_step_per_frame_and_writes_the_exact_end_value_last()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        int updates = 0;
        p.To(6f, 6 * Frame).OnUpdate(() => updates++);

        // Two frames more than the tween needs, so a write or callback after its end would show
        // up.
        host.RunFrames(8);

        Assert.Equal(Enumerable.Range(1, 6), p.Writes.Select(w => w.frame));
        for (int i = 0; i < 5; i++) Assert.Equal(i + 1, p.Writes[i].value, 3);
        // The intermediate values get a tolerance, but the final write must equal the requested
        // end exactly.
        Assert.Equal(6f, p.Writes[^1].value);
        Assert.Equal(6, updates);
        Assert.Equal(new[] { "start@1", "complete@6", "kill@6" }, p.Events);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        using var host = new HeadlessHost();
        float v = 0;
        // Tween.To is called directly with no ease set, so the default applies. Halfway through, 1
        // - (1 - 0.5)² = 0.75, where a linear tween would give 0.5.
        Tween.To(() => v, x => v = x, 1f, 10 * Frame);
        host.RunFrames(5);
        Assert.Equal(0.75f, v, 3);
    }

    [Fact]
    public void First_update_is_the_next_pass_after_creation()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("hook");
        var hook = go.AddComponent<UpdateHook>();
        var inUpdate = new Probe();
        var inCallback = new Probe();
        hook.Frame = 2;
        // Created in Update: the same frame's pass is the next one, and no time has passed since creation.
        hook.Action = () => inUpdate.To(1f, 10 * Frame);
        // Created by a tween callback during the pass: it waits for the next frame's pass.
        Tween.DelayedCall(2 * Frame, () => inCallback.To(1f, 10 * Frame));

        host.RunFrames(4);

        Assert.Equal((2, 0f), inUpdate.Writes[0]);
        // One frame of ten has passed, so the value is 0.1. It is rounded first because comparing
        // tuples allows no tolerance.
        Assert.Equal((3, 0.1f), (inUpdate.Writes[1].frame, MathF.Round(inUpdate.Writes[1].value, 4)));
        // The delayed call fires in the frame 2 pass, and the tween it creates is first written on
        // frame 3, already one frame along.
        Assert.Equal((3, 0.1f), (inCallback.Writes[0].frame, MathF.Round(inCallback.Writes[0].value, 4)));
    }

    /// <summary>
    /// Starts two tweens from Update on one chosen frame and records when the first ends and when
    /// the second's delay runs out.
    /// </summary>
    private sealed class Starter : Component
    {
        public float Seconds;
        public int StartFrame = 3;
        /// <summary>
        /// -1 means the callback has not run, which cannot be mistaken for a real frame number.
        /// </summary>
        public int TweenEnded = -1, DelayedBegan = -1;

        protected override void Update()
        {
            // Frame counts do not repeat within a run, so this guard makes both tweens start once.
            if (Time.FrameCount != StartFrame) return;
            // The getter is constant and the setter discards its value, since only the completion
            // frame matters.
            Tween.To(() => 0f, _ => { }, 1f, Seconds).OnComplete(() => TweenEnded = Time.FrameCount);
            // OnStart runs when the delay is over, so it measures the delay alone. The 1 s
            // duration has no part in the result.
            Tween.To(() => 0f, _ => { }, 1f, 1f).SetDelay(Seconds).OnStart(() => DelayedBegan = Time.FrameCount);
        }
    }

    // Time counts from the moment of creation, like a timed wait: started in Update on frame f, a tween of
    // n frames' length ends, and a delay of that length ends, on frame f + n (float rounding must not make it f + n + 1).
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(10f)]
    public void Tween_started_in_update_ends_after_exactly_its_length_in_frames(float seconds)
    {
        using var host = new HeadlessHost();
        var s = new GameObject("starter").AddComponent<Starter>();
        s.Seconds = seconds;
        // The extra half second is 30 frames, enough to cover the start on frame 3 and to let an
        // end that comes too late be recorded.
        host.RunSeconds(seconds + 0.5f);
        // For 0.15 s this is 3 + 9 = 12. Rounding comes before the cast because a product slightly
        // under 9 would be cut to 8.
        int expected = s.StartFrame + (int)MathF.Round(seconds * 60f);
        Assert.Equal(expected, s.TweenEnded);
        Assert.Equal(expected, s.DelayedBegan);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_has_passed()
    {
        using var host = new HeadlessHost();
        var p = new Probe { Value = 1f };
        p.To(10f, 10 * Frame).SetDelay(3 * Frame);
        p.Value = 2f;                     // changed after creation
        host.RunFrames(2);
        Assert.Empty(p.Writes);           // nothing is written during the delay
        p.Value = 5f;                     // changed during the delay

        host.Step();                      // frame 3: the delay ends and the tween begins at 5
        Assert.Equal(new[] { "start@3" }, p.Events);
        // The delay uses up all the elapsed time on frame 3, so the single write is the start
        // value, 5.
        Assert.Equal((3, 5f), p.Writes.Single());
        host.Step();
        // The remaining distance is 10 - 5 spread over 10 frames, or 0.5 per frame.
        Assert.Equal(5.5f, p.Value, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3 * Frame)]
    public void Zero_duration_finishes_at_its_first_update(float delay)
    {
        using var host = new HeadlessHost();
        var p = new Probe { Value = 3f };
        int updates = 0;
        p.To(7f, 0f).SetDelay(delay).OnUpdate(() => updates++);
        int expectedFrame = delay == 0f ? 1 : 3;

        host.RunFrames(5);

        // Single also proves that the start value 3 is not written before the jump to 7.
        Assert.Equal((expectedFrame, 7f), p.Writes.Single());
        Assert.Equal(1, updates);
        Assert.Equal(new[] { $"start@{expectedFrame}", $"complete@{expectedFrame}", $"kill@{expectedFrame}" }, p.Events);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]     // stopped game time holds a scaled tween
    [InlineData(true, 0f, 0.3f)]
    [InlineData(false, 0.5f, 0.15f)]
    [InlineData(true, 2f, 0.3f)]
    public void Unscaled_tweens_ignore_time_scale(bool unscaled, float timeScale, float expected)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = timeScale;
        var p = new Probe();
        p.To(1f, 60 * Frame).SetUpdate(unscaled);
        // 18 of 60 frames is 0.3 of the way. At half speed a scaled tween reaches 0.15, and an
        // unscaled one stays at 0.3 even at double speed.
        host.RunFrames(18);
        Assert.Equal(expected, p.Value, 4);
    }

    [Fact]
    public void Delay_counts_in_the_tweens_own_time()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var scaled = new Probe();
        var unscaled = new Probe();
        scaled.To(1f, Frame).SetDelay(Frame);
        unscaled.To(1f, Frame).SetDelay(Frame).SetUpdate(true);
        // The unscaled tween needs one frame of delay and one of running, so three are enough.
        // With time stopped, the scaled tween's delay does not run down and nothing is written.
        host.RunFrames(3);
        Assert.Empty(scaled.Writes);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void Paused_tween_holds_and_resumes_where_it_was()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = p.To(6f, 6 * Frame);
        host.RunFrames(2);
        t.Pause();
        // Pausing keeps the tween alive: it stays active and merely stops playing.
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        host.RunFrames(3);
        Assert.Equal(2f, p.Value, 3);
        t.Play();
        Assert.True(t.IsPlaying);
        host.RunFrames(4);
        // Six frames of running plus three paused ones put the end on frame 9, and resuming does
        // not raise start again.
        Assert.Equal(new[] { "start@1", "complete@9", "kill@9" }, p.Events);
    }

    [Fact]
    public void Pause_and_play_by_target()
    {
        using var host = new HeadlessHost();
        var target = new object();
        var a = new Probe();
        var b = new Probe();
        a.To(6f, 6 * Frame).SetTarget(target);
        b.To(6f, 6 * Frame);
        host.Step();
        Assert.Equal(1, Tween.Pause(target));
        host.RunFrames(2);
        Assert.Equal(1f, a.Value, 3);
        // b has no target, so it runs on to 3 while a is held at 1 for two frames.
        Assert.Equal(3f, b.Value, 3);
        Assert.Equal(1, Tween.Play(target));
        host.Step();
        Assert.Equal(2f, a.Value, 3);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        Tween.DelayedCall(0.1f, () => frames.Add(Time.FrameCount));
        host.RunFrames(10);
        // A list is used so that a repeated call would show as a second entry. 0.1 s is 6 frames.
        Assert.Equal(new[] { 6 }, frames);
    }
}
