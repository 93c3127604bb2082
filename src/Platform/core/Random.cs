namespace Platform;

/// <summary>
/// Engine random source: integer ranges exclude the upper bound, float ranges include both,
/// <see cref="Value"/> lies in [0, 1). Seedable so tests can reproduce a sequence.
/// </summary>
public static class Random
{
    [ThreadStatic] private static System.Random? _rng;

    private static System.Random Rng => _rng ??= new System.Random();

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Rng.NextDouble();

    /// <summary>A float in [0, 1).</summary>
    public static float Value
    {
        get
        {
            float v = (float)Rng.NextDouble();
            return v >= 1f ? 0.99999994f : v;
        }
    }
}
