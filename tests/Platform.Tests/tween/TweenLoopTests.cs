/*
 * These tests check looped tweens: which value each cycle shows, where the last one lands, and how
 * often the step and completion callbacks run. Frames are counted from the new host's frame 0, so
 * a cycle of 6 frames puts frame 8 two frames into the second cycle. Restart begins that cycle
 * again from the start value, while Yoyo runs it backwards.
 */
using Platform.Headless;

namespace Platform.Tests.Tweens;

public class TweenLoopTests
{
    private const float Frame = HeadlessHost.FrameTime;

    // A linear tween from 0 to 6 over 6 frames, so mid-cycle values count frames.
    [Theory]
    [InlineData(1, LoopType.Yoyo, new[] { 3, 6 }, new[] { 3f, 6f })]
    [InlineData(2, LoopType.Restart, new[] { 3, 9, 12 }, new[] { 3f, 3f, 6f })]
    [InlineData(3, LoopType.Restart, new[] { 9, 15, 18 }, new[] { 3f, 3f, 6f })]
    [InlineData(2, LoopType.Yoyo, new[] { 3, 8, 11, 12 }, new[] { 3f, 4f, 1f, 0f })]
    [InlineData(3, LoopType.Yoyo, new[] { 8, 15, 17, 18 }, new[] { 4f, 3f, 5f, 6f })]
    [InlineData(4, LoopType.Yoyo, new[] { 15, 20, 24 }, new[] { 3f, 4f, 0f })]
    public void Loops_visit_the_right_values_and_end_on_the_right_end(int loops, LoopType type, int[] frames, float[] expected)
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        int steps = 0;
        var t = p.To(6f, 6 * Frame).SetLoops(loops, type).OnStepComplete(() => steps++);
        int last = 6 * loops;

        for (int i = 0; i < frames.Length; i++)
        {
            // The listed frames are absolute, so only the difference is run, and each row must
            // list them in ascending order. For a two-loop yoyo, frame 8 is two frames into the
            // way back: 6 - 2 = 4.
            host.RunFrames(frames[i] - Time.FrameCount);
            Assert.Equal(expected[i], p.Value, 3);
            Assert.Equal(frames[i] < last, t.IsActive);
        }
        // Kill is logged last, which leaves completion as the second entry from the end.
        Assert.Equal($"complete@{last}", p.Events[^2]);
        // The step callback also runs for the final cycle, so its count equals the loop count.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Pulse_out_and_back_ends_exactly_on_the_start_value()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("tile").Transform;
        float peak = 0f;
        var done = -1;
        // 0.15 s is 9 frames, so the peak falls on frame 9 and the end on frame 18. The 20 frames
        // run below leave two to spare.
        t.TweenScale(1.025f, 0.15f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InQuad)
            .OnUpdate(() => peak = MathF.Max(peak, t.LocalScale.X))
            .OnComplete(() => done = Time.FrameCount);
        host.RunFrames(20);
        Assert.Equal(18, done); // 0.3 s
        Assert.Equal(1.025f, peak, 4);
        // Compared without a tolerance: the last write must be the start value itself, not a
        // rounded neighbour.
        Assert.Equal(1f, t.LocalScale.X);
    }

    [Fact]
    public void Endless_yoyo_keeps_bouncing_between_the_ends()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = p.To(6f, 6 * Frame).SetLoops(-1, LoopType.Yoyo);
        // After 101 full cycles the tween is on its way down, and two frames in it stands at 6 - 2
        // = 4.
        host.RunFrames(6 * 101 + 2); // odd cycle count: coming back
        Assert.True(t.IsActive);
        Assert.Equal(4f, p.Value, 2);
        // No write may overshoot either end, including those where the direction turns.
        Assert.All(p.Writes, w => Assert.InRange(w.value, 0f, 6f));
        Assert.DoesNotContain(p.Events, e => e.StartsWith("complete"));
    }
}
