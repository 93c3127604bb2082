namespace Platform;

/// <summary>
/// A value over time given by keys, straight lines between neighbouring keys; before the first key it holds
/// the first value, after the last the last one. A curve without keys evaluates to 1.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys sorted by time (a copy is kept).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            // A stable sort: two keys at one time make a sharp step in the order given.
            _keys = (value ?? Array.Empty<Keyframe>()).OrderBy(key => key.Time).ToArray();
        }
    }

    public int Length => _keys.Length;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 1f;
        if (float.IsNaN(time) || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
