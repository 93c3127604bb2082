namespace Platform;

/// <summary>Frame time of the current engine.</summary>
public static class Time
{
    private static EngineClock Clock => Engine.Current.Clock;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public static float TimeSinceStart => Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    /// <summary>Frames started so far; the first frame is 1.</summary>
    public static int FrameCount => Clock.FrameCount;
    public static float RealtimeSinceStartup => Clock.UnscaledTime;
}

/// <summary>Per-engine clock state, advanced by the engine at the start of each frame.</summary>
public sealed class EngineClock
{
    // Sums are kept in double precision so that waits of whole frame multiples end on the exact frame.
    private double _time;
    private double _unscaledTime;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)_time;
    public float UnscaledTime => (float)_unscaledTime;
    public double TimeExact => _time;
    public double UnscaledTimeExact => _unscaledTime;
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        _time += (double)unscaledDelta * TimeScale;
        _unscaledTime += unscaledDelta;
    }
}
