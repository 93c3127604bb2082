using System.Runtime.ExceptionServices;

namespace TestSupport;

/// <summary>
/// Runs untrusted-input work on a thread of its own with a bound on time and on managed allocation, so that a
/// decoder that spins or bloats fails its test instead of hanging or exhausting the test host. The time bound is a
/// watchdog far above the normal cost, not a speed measure.
/// </summary>
public static class Bounded
{
    /// <summary>Long enough for a shared, heavily loaded machine; a spinning decoder never gets there.</summary>
    public static readonly TimeSpan DefaultTime = TimeSpan.FromSeconds(60);

    /// <summary>The work's result (or the exception it threw) and the bytes it allocated.</summary>
    public sealed record Outcome<T>(T? Value, Exception? Error, long AllocatedBytes);

    public static Outcome<T> Run<T>(Func<T> work, long maxAllocatedBytes, TimeSpan? time = null)
    {
        var limit = time ?? DefaultTime;
        T? value = default;
        Exception? error = null;
        long allocated = 0;
        // A thread-pool thread's stack size, as the game's loaders have.
        var thread = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { value = work(); }
            catch (Exception e) { error = e; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, 1536 << 10)
        { IsBackground = true, Name = "bounded work" };
        thread.Start();
        if (!thread.Join(limit))
            Assert.Fail($"the work did not finish within {limit.TotalSeconds} s (it is left running on a background thread)");
        Assert.True(allocated <= maxAllocatedBytes, $"the work allocated {allocated:N0} bytes, more than the bound of {maxAllocatedBytes:N0}");
        return new Outcome<T>(value, error, allocated);
    }

    /// <summary>Like <see cref="Run{T}"/>, rethrowing what the work threw (for Assert.Throws).</summary>
    public static T Invoke<T>(Func<T> work, long maxAllocatedBytes, TimeSpan? time = null)
    {
        var outcome = Run(work, maxAllocatedBytes, time);
        if (outcome.Error != null) ExceptionDispatchInfo.Capture(outcome.Error).Throw();
        return outcome.Value!;
    }
}
