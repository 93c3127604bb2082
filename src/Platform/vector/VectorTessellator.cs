using System.Numerics;
using Clipper2Lib;

namespace Platform;

/// <summary>Turns flattened outlines into a triangle mesh through Clipper2 (union by fill rule, then triangulation).</summary>
internal static class VectorTessellator
{
    /// <summary>Clipper works on integers: document units are scaled by this before clipping.</summary>
    public const double Scale = 1000.0;

    public static Paths64 ToPaths(IEnumerable<List<(double X, double Y)>> polylines)
    {
        var paths = new Paths64();
        foreach (var pl in polylines)
        {
            var p = new Path64(pl.Count);
            foreach (var (x, y) in pl) p.Add(new Point64(Math.Round(x * Scale), Math.Round(y * Scale)));
            paths.Add(p);
        }
        return paths;
    }

    /// <summary>The filled area of closed outlines, within <paramref name="timeout"/> (see <see cref="Bounded"/>).</summary>
    public static Paths64 Fill(Paths64 outlines, bool evenOdd, TimeSpan timeout) =>
        Bounded(() => Clipper.Union(outlines, evenOdd ? FillRule.EvenOdd : FillRule.NonZero), timeout, "the clipper");

    /// <summary>
    /// The outlines of a stroke of the given width along open and closed outlines, still overlapping one another
    /// (<see cref="Fill"/> with the non-zero rule merges them). Clipper's round joins take a number of steps
    /// that does not grow with the width, so a wide stroke costs no more points than a narrow one.
    /// </summary>
    public static Paths64 StrokeOutlines(Paths64 open, Paths64 closed, double width)
    {
        double radius = width * Scale / 2.0;
        var co = new ClipperOffset();
        if (open.Count > 0) co.AddPaths(open, JoinType.Round, EndType.Butt);
        if (closed.Count > 0) co.AddPaths(closed, JoinType.Round, EndType.Joined);
        var result = new Paths64();
        co.Execute(radius, result);
        return result;
    }

    /// <summary>
    /// Triangulates a region; <paramref name="map"/> turns a document point into the output vertex.
    /// Triangles come out counter-clockwise in the mapped space. Throws <see cref="FormatException"/> when the
    /// region cannot be triangulated or the triangulator does not finish within <paramref name="timeout"/>.
    /// </summary>
    public static (Vector2[] Vertices, int[] Triangles) Triangulate(Paths64 region, Func<double, double, Vector2> map, TimeSpan timeout)
    {
        region.RemoveAll(p => p.Count < 3);
        if (region.Count == 0) return (Array.Empty<Vector2>(), Array.Empty<int>());
        var (res, triangles) = BoundedTriangulate(region, timeout);
        if (res != TriangulateResult.success)
            throw new FormatException($"the outline cannot be triangulated ({res})");
        var index = new Dictionary<(long, long), int>();
        var vertices = new List<Vector2>();
        var tris = new List<int>(triangles.Count * 3);
        foreach (var t in triangles)
        {
            if (t.Count != 3) continue;
            int i0 = Index(t[0]), i1 = Index(t[1]), i2 = Index(t[2]);
            if (i0 == i1 || i1 == i2 || i0 == i2) continue;
            var a = vertices[i0]; var b = vertices[i1]; var c = vertices[i2];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (cross == 0) continue;
            if (cross > 0) { tris.Add(i0); tris.Add(i1); tris.Add(i2); }
            else { tris.Add(i0); tris.Add(i2); tris.Add(i1); }
        }
        return (vertices.ToArray(), tris.ToArray());

        int Index(Point64 p)
        {
            if (!index.TryGetValue((p.X, p.Y), out int i))
            {
                i = vertices.Count;
                index[(p.X, p.Y)] = i;
                vertices.Add(map(p.X / Scale, p.Y / Scale));
            }
            return i;
        }
    }

    private static readonly object Gate = new();
    private static Worker? _worker;
    private static int _abandoned;

    /// <summary>Most clipper threads left running in one process before clipping is refused outright.</summary>
    public const int MaxAbandoned = 4;

    private static (TriangulateResult, Paths64) BoundedTriangulate(Paths64 region, TimeSpan timeout) =>
        Bounded(() => (Clipper.Triangulate(region, out var triangles, true), triangles), timeout, "the triangulator");

    /// <summary>
    /// Runs a Clipper2 call with a deadline. Clipper2's triangulator (2.0.0) loops forever on some small outlines
    /// that touch themselves (found by fuzzing; an eleven-point polygon suffices), and its union takes tens of
    /// seconds on some outlines of a couple of thousand coincident points. Neither can be interrupted, so they run
    /// on a worker thread of their own: past the deadline the shape is refused and the worker is left behind at
    /// the lowest priority (the next call starts a new one). After <see cref="MaxAbandoned"/> such workers the
    /// process refuses to clip at all, so hostile files cannot take every core. Calls from several threads take
    /// turns.
    /// </summary>
    private static T Bounded<T>(Func<T> work, TimeSpan timeout, string what)
    {
        lock (Gate)
        {
            if (_abandoned >= MaxAbandoned)
                throw new FormatException($"the clipper is unavailable: it did not finish {MaxAbandoned} times in this process");
            _worker ??= new Worker();
            if (!_worker.TryRun(() => work(), timeout, out var result, out var error))
            {
                _worker.Abandon();
                _worker = null;
                _abandoned++;
                throw new FormatException($"{what} did not finish within {timeout.TotalSeconds:0.#} s");
            }
            if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
            return (T)result!;
        }
    }

    /// <summary>A background thread that runs one clipper call at a time for <see cref="Bounded"/>.</summary>
    private sealed class Worker
    {
        private readonly Thread _thread;
        private readonly AutoResetEvent _go = new(false);
        private readonly ManualResetEventSlim _done = new(false);
        private Func<object?>? _work;
        private object? _result;
        private Exception? _error;

        public Worker()
        {
            _thread = new Thread(Loop, 4 << 20) { IsBackground = true, Name = "clipper" };
            _thread.Start();
        }

        public bool TryRun(Func<object?> work, TimeSpan timeout, out object? result, out Exception? error)
        {
            _work = work;
            _result = null;
            _error = null;
            _done.Reset();
            _go.Set();
            bool finished = _done.Wait(timeout);
            (result, error) = (_result, _error);
            return finished;
        }

        public void Abandon()
        {
            try { _thread.Priority = ThreadPriority.Lowest; } catch (ThreadStateException) { }
        }

        private void Loop()
        {
            while (true)
            {
                _go.WaitOne();
                try { _result = _work!(); }
                catch (Exception e) { _error = e; }
                _done.Set();
            }
        }
    }
}
