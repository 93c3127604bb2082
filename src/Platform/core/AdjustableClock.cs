using System.Globalization;

namespace Platform;

/// <summary>
/// The system clock moved by an offset that automation may set at launch and advance during a run, so that
/// things scheduled hours or days ahead (reminders, the daily bonus) can be seen happening in a short run.
/// Reads and writes of the offset are safe from any thread (the notification timer reads it off the main loop).
/// The local time zone is the system's.
/// </summary>
public sealed class AdjustableClock : TimeProvider
{
    /// <summary>Largest offset either way: ten years.</summary>
    public static readonly TimeSpan MaxOffset = TimeSpan.FromDays(3650);

    private readonly TimeProvider _source;
    private long _offsetTicks;

    /// <param name="source">The clock that is moved; null means the system clock.</param>
    public AdjustableClock(TimeSpan offset = default, TimeProvider? source = null)
    {
        _source = source ?? System;
        Offset = offset;
    }

    /// <summary>How far this clock is ahead of its source (negative: behind). Limited to ±<see cref="MaxOffset"/>.</summary>
    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, Clamp(value).Ticks);
    }

    /// <summary>Moves the clock by <paramref name="by"/> (forward when positive) and returns the new offset.</summary>
    public TimeSpan Advance(TimeSpan by)
    {
        long now, next;
        do
        {
            now = Interlocked.Read(ref _offsetTicks);
            next = Clamp(TimeSpan.FromTicks(now) + by).Ticks;
        } while (Interlocked.CompareExchange(ref _offsetTicks, next, now) != now);
        return TimeSpan.FromTicks(next);
    }

    /// <summary>
    /// Advances the clock the engine's services hold (a scripted "clock" command); logs where it stands now, or a
    /// warning when the engine's clock is not an adjustable one.
    /// </summary>
    public static void AdvanceFor(Engine engine, TimeSpan by)
    {
        if (engine.Services.Get<TimeProvider>() is not AdjustableClock clock)
        {
            Debug.LogWarning("[Clock] This run's clock cannot be moved");
            return;
        }
        var offset = clock.Advance(by);
        Debug.Log($"[Clock] Moved by {by}: local time {clock.GetLocalNow():yyyy-MM-dd HH:mm:ss} (offset {offset})");
    }

    public override DateTimeOffset GetUtcNow() => _source.GetUtcNow() + Offset;

    public override TimeZoneInfo LocalTimeZone => _source.LocalTimeZone;

    private static TimeSpan Clamp(TimeSpan t) => t > MaxOffset ? MaxOffset : t < -MaxOffset ? -MaxOffset : t;

    /// <summary>
    /// Reads a duration written as an optional sign and whole-number parts in the order days, hours, minutes,
    /// seconds, each at least once: "90m", "+2h", "-1d", "1d2h30m", "45s". At most ±<see cref="MaxOffset"/>.
    /// </summary>
    public static bool TryParseDuration(string? text, out TimeSpan duration)
    {
        duration = TimeSpan.Zero;
        var s = (text ?? "").Trim().ToLowerInvariant();
        if (s.Length == 0) return false;
        int sign = 1, i = 0;
        if (s[0] is '+' or '-') { sign = s[0] == '-' ? -1 : 1; i = 1; }
        const string units = "dhms";
        int lastUnit = -1;
        decimal seconds = 0;
        while (i < s.Length)
        {
            int start = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == start || i == s.Length || i - start > 9) return false;
            int unit = units.IndexOf(s[i]);
            if (unit <= lastUnit) return false;
            lastUnit = unit;
            long value = long.Parse(s.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture);
            seconds += value * unit switch { 0 => 86400m, 1 => 3600m, 2 => 60m, _ => 1m };
            i++;
        }
        if (lastUnit < 0 || seconds > (decimal)MaxOffset.TotalSeconds) return false;
        duration = TimeSpan.FromSeconds((double)(sign * seconds));
        return true;
    }
}
