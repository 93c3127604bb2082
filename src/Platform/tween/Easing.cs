/*
 * Turns a linear time fraction into an eased one by closed formulas and keeps no state, so calls
 * may come in any order. Evaluate settles both ends first, then picks the formula for the Ease
 * value. Pow serves the higher polynomial curves, Elastic works out the amplitude, period and
 * phase of the spring curves, and the three Bounce forms all reuse OutBounce, mirrored or halved.
 */
namespace Platform;

/// <summary>Evaluates <see cref="Ease"/> curves on a normalised time in [0, 1].</summary>
public static class Easing
{
    /// <summary>Default overshoot of the Back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Default period of the In and Out Elastic curves (in-out uses 1.5 times it).</summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased value of <paramref name="t"/>. Every curve maps 0 to 0 and 1 to 1; Back and Elastic leave [0, 1]
    /// in between. <paramref name="overshoot"/> is the Back overshoot or the Elastic amplitude and
    /// <paramref name="period"/> the Elastic period; NaN picks the defaults.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        // The ends are returned exactly because some formulas only come near them: InExpo at 0
        // would give 2^-10, about 0.001. AlphaTween and EulerTween compare the eased value with
        // exactly 0 and 1. NaN passes both tests and comes out as NaN.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half is the first turned about (0.5, 0.5), and the factor 2^(n-1) makes
            // both halves meet at 0.5. For t = 0.75 the base is 0.5, giving 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
            {
                float s = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
                // Dips below 0 early on: with the default overshoot, t = 0.5 gives about -0.088.
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
                float u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // The scaled overshoot cancels out at t = 0.5, where both halves give 0.5 whatever
                // its value.
                float s = (float.IsNaN(overshoot) ? DefaultOvershoot : overshoot) * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic:
            {
                var (a, p, s) = Elastic(overshoot, period, 1f);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                var (a, p, s) = Elastic(overshoot, period, 1f);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                var (a, p, s) = Elastic(overshoot, period, 1.5f);
                // Runs from -1 to 1, so the In and Out halves join at u = 0 with the value 0.5.
                float u = 2f * t - 1f;
                return u < 0f
                    ? -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p))
                    : a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined Ease value falls back to linear.
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1. Repeated multiplication also takes the negative bases InOutBack
    /// passes.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static (float amplitude, float period, float shift) Elastic(float amplitude, float period, float periodScale)
    {
        // A zero or negative period would break the division by p, so it also gets the default.
        float p = float.IsNaN(period) || period <= 0f ? DefaultPeriod * periodScale : period;
        float a = float.IsNaN(amplitude) ? 1f : amplitude;
        // Asin(1 / a) is NaN below 1, so the amplitude is raised to 1, whose shift is a quarter
        // period.
        if (a < 1f) return (1f, p, p / 4f);
        // The shift makes a * sin(shift * TwoPi / p) equal 1, so the swing meets its end value.
        // Amplitude 2 with period 0.3 gives 0.3 / 12 = 0.025.
        return (a, p, p / TwoPi * MathF.Asin(1f / a));
    }

    private static float OutBounce(float t)
    {
        // Since n is d squared, each parabola reaches 1 where it meets the next: the second is 0.5
        // / d from its centre there, giving 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
