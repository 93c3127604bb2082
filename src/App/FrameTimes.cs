using System.Diagnostics;
using Platform.Raylib;

namespace App;

/// <summary>The median and 99th percentile of a run of frame times, in milliseconds.</summary>
public readonly record struct FrameTimes(double Median, double P99)
{
    /// <summary>
    /// Steps the host <paramref name="warmup"/> frames untimed, then times <paramref name="frames"/> frames.
    /// <paramref name="beforeFrame"/> runs before every frame (warm-up included) with its index, outside the timing;
    /// <paramref name="afterTimedFrame"/> runs after each timed frame, also untimed, to read the renderer's counters.
    /// </summary>
    public static FrameTimes Measure(RaylibHost host, int frames, int warmup, Action<int>? beforeFrame = null, Action? afterTimedFrame = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            beforeFrame?.Invoke(i);
            host.Step();
        }
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(warmup + i);
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            afterTimedFrame?.Invoke();
        }
        return FromSamples(times);
    }

    /// <summary>Median and p99 (nearest rank) of the samples; the array is sorted in place.</summary>
    public static FrameTimes FromSamples(double[] times)
    {
        if (times.Length == 0) throw new ArgumentException("no frame times", nameof(times));
        Array.Sort(times);
        int n = times.Length;
        double median = n % 2 == 1 ? times[n / 2] : (times[n / 2 - 1] + times[n / 2]) / 2;
        double p99 = times[Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1)];
        return new FrameTimes(median, p99);
    }

    /// <summary>This run's times divided by a limit's, so load on the machine shared by both cancels.</summary>
    public (double Median, double P99) RatioTo(FrameTimes limit) =>
        (limit.Median > 0 ? Median / limit.Median : double.PositiveInfinity, limit.P99 > 0 ? P99 / limit.P99 : double.PositiveInfinity);

    public override string ToString() => $"median {Median,6:F2} ms, p99 {P99,6:F2} ms";
}
