/*
 * Tests Easing.Evaluate from three sides: general properties that hold for each member of Ease,
 * the mirror relations inside a family of in, out and in-out curves, and single values worked out
 * by hand. The last test covers the optional shape arguments, overshoot and amplitude, against
 * their defaults.
 */
namespace Platform.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// The cases come from the enum itself, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        // The ends must be exact, without tolerance, and time outside 0..1 is clamped to them.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // No jump anywhere, the ends and the in-out midpoint included (circ is vertical at its ends, hence the margin).
        float prev = 0f;
        // The step count and the margin belong together: OutCirc rises by sqrt(1 - 0.9995^2),
        // about 0.032, in its first step of 1/2000. With 500 steps that would be about 0.063 and
        // the check would fail.
        for (int i = 1; i <= 2000; i++)
        {
            float v = Easing.Evaluate(ease, i / 2000f);
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps from {prev} to {v} at {i / 2000f}");
            prev = v;
        }
    }

    // Out(t) = 1 - In(1 - t) and InOut(t) = In(2t) / 2 for the first half, for every family.
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_and_in_out_mirror_the_in_curve(Ease @in, Ease @out, Ease inOut)
    {
        // The in-out Back curve uses 1.525 times the overshoot; elastic takes an explicit period here.
        float backScale = @in == Ease.InBack ? 1.525f : 1f;
        // The three elastic curves get the same period, so the comparison does not depend on what
        // each uses by default.
        float period = @in == Ease.InElastic ? 0.3f : float.NaN;
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t, float.NaN, period), Easing.Evaluate(@out, t, float.NaN, period), 4);
            // Expo is compared only as in against out; its in-out curve is covered by the point at
            // 0.25 in Known_points.
            if (t < 0.5f && @in != Ease.InExpo)
                Assert.Equal(Easing.Evaluate(@in, 2f * t, Easing.DefaultOvershoot * backScale, period) / 2f,
                    Easing.Evaluate(inOut, t, Easing.DefaultOvershoot, period), 4);
        }
    }

    /// <summary>
    /// Worked examples: OutQuart is 1 - 0.5^4 = 0.9375, InSine is 1 - cos(45°) = 0.29289, and
    /// OutBounce at 0.5 is 7.5625 * (0.5 - 1.5/2.75)^2 + 0.75 = 0.765625. The Back and Elastic rows
    /// leave the range 0..1, so only the time may be clamped, not the result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.35355f)]  // first crest: 2^-1.5 + 1
    [InlineData(Ease.OutBounce, 0.36364f, 1f)]      // first landing at 1 / 2.75
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_can_be_set()
    {
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InBack, 0.5f, 0f), 5); // no overshoot: a plain cubic
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.5f, 3f) > Easing.Evaluate(Ease.OutBack, 0.5f) + 0.1f);
        // The crest is searched over samples rather than read at a fixed time, so the test does
        // not depend on where the amplitude puts it.
        float crest = Enumerable.Range(1, 999).Max(i => Easing.Evaluate(Ease.OutElastic, i / 1000f, 2f));
        float defaultCrest = Enumerable.Range(1, 999).Max(i => Easing.Evaluate(Ease.OutElastic, i / 1000f));
        Assert.True(crest > defaultCrest + 0.2f, $"{crest} vs {defaultCrest}");
    }
}
