/*
 * Covers small helpers of the engine core: seeded random numbers, log sinks, layer names and
 * bounds. Random state and the current engine belong to a thread, so two tests start a second
 * thread and join it before they judge the result. The log tests need a HeadlessHost, whose engine
 * receives what Debug writes on the test's own thread.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Core;

public class CoreHelpersTests
{
    [Fact]
    public void Seeded_random_sequences_repeat_and_stay_on_their_own_thread()
    {
        // The upper bound grows with the index, so a sequence continued with from = 10 asks for
        // the same ranges as the second half of the whole one.
        static int[] Draw(int from, int count) => Enumerable.Range(from, count).Select(i => Random.Range(0, 1000 + i)).ToArray();
        Random.InitState(1234);
        var whole = Draw(0, 20);

        Random.InitState(1234);
        var head = Draw(0, 10);
        // Another thread seeding and drawing does not move this thread's sequence.
        var other = new Thread(() => { Random.InitState(1234); Draw(0, 20); });
        other.Start();
        // The other thread finishes between head and tail; if the state were shared, the tail
        // would not continue this thread's sequence.
        other.Join();
        var tail = Draw(10, 10);

        Assert.Equal(whole, head.Concat(tail));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void Integer_ranges_exclude_the_upper_bound_and_collapse_to_the_lower(int min, int max)
    {
        Random.InitState(7);
        // 500 draws over at most 6 values reach each of them, and the fixed seed makes the outcome
        // repeat. From -3 to 3 gives -3 to 2; from 5 to 4 gives only 5.
        var seen = Enumerable.Range(0, 500).Select(_ => Random.Range(min, max)).Distinct().OrderBy(v => v).ToArray();
        var expected = max <= min ? new[] { min } : Enumerable.Range(min, max - min).ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Log_lines_go_to_the_sinks_of_the_engine_of_their_thread_and_never_fail_without_one()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread would end the whole test process, so it is kept
            // and checked after the join. The null message is part of the test.
            try { Debug.Log("from a thread without an engine"); Debug.LogError(null); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        Debug.LogWarning("here");

        Assert.Null(failure);
        Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "here") }, log.Entries);
    }

    [Theory]
    [InlineData("UI", 5)]
    [InlineData("Tile", 8)]
    [InlineData("TileScrollCell", 9)]
    [InlineData("ScrollPanel", 10)]
    [InlineData("Default", 0)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Layer_names_map_to_their_numbers(string? name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name!));
        // An unknown name adds no bit. Without the test for -1, the shift would give bit 31,
        // because C# uses only the low five bits of the count. Layer 8 gives 256.
        Assert.Equal(layer < 0 ? 0 : 1 << layer, LayerMask.GetMask(name!));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Encapsulating_a_point_grows_the_bounds_in_place()
    {
        // The second argument is half the size: the box starts as -1 to 1 on each axis. The points
        // then stretch x up to 3 and y down to -5, and z stays.
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(3, 0, 0));
        var returned = b.Encapsulate(new Vector3(0, -5, 0));

        Assert.Equal(new Vector3(-1, -5, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        Assert.Equal(b, returned);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    private sealed class GrowingSink(List<ILogSink> sinks, ILogSink added) : ILogSink
    {
        /// <summary>
        /// Changes the list while a message is being handed out, which would break a plain foreach
        /// over it.
        /// </summary>
        public void Write(LogLevel level, string message) { if (!sinks.Contains(added)) sinks.Add(added); }
    }

    [Fact]
    public void A_failing_or_sink_adding_sink_does_not_stop_the_log_or_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        var late = new CaptureLogSink();
        // Placed first, so its exception would keep the message from the others if it were not
        // caught for each sink.
        host.Engine.LogSinks.Add(new BrokenSink());
        host.Engine.LogSinks.Add(new GrowingSink(host.Engine.LogSinks, late));
        host.Engine.LogSinks.Add(log);

        Debug.Log("one");
        Debug.LogWarning("two");

        Assert.Equal(new[] { "one", "two" }, log.Entries.Select(e => e.Message));
        // The late sink even gets "one", the message during which it was added.
        Assert.Equal(new[] { "one", "two" }, late.Entries.Select(e => e.Message));
    }
}
