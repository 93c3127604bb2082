namespace Platform;

/// <summary>
/// Colours (alpha included) over [0, 1] given by keys, blended linearly between neighbouring keys; before the
/// first key it holds the first colour, after the last the last one. A gradient without keys is white.
/// </summary>
public sealed class Gradient
{
    private GradientKey[] _keys = Array.Empty<GradientKey>();

    public Gradient(params GradientKey[] keys) => Keys = keys;

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public Gradient(Color start, Color end) : this(new GradientKey(0f, start), new GradientKey(1f, end)) { }

    /// <summary>The keys sorted by time (a copy is kept).</summary>
    public GradientKey[] Keys
    {
        get => (GradientKey[])_keys.Clone();
        set
        {
            // A stable sort: two keys at one time make a sharp step in the order given.
            _keys = (value ?? Array.Empty<GradientKey>()).OrderBy(key => key.Time).ToArray();
        }
    }

    public Color Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return Color.White;
        if (float.IsNaN(time) || time <= k[0].Time) return k[0].Color;
        if (time >= k[^1].Time) return k[^1].Color;
        int i = 1;
        while (k[i].Time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span);
    }
}
