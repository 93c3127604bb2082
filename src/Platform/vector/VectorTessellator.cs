using System.Numerics;
using Clipper2Lib;

namespace Platform;

/// <summary>Turns flattened outlines into a triangle mesh through Clipper2 (union by fill rule, then triangulation).</summary>
internal static class VectorTessellator
{
    /// <summary>Clipper works on integers: document units are scaled by this before clipping.</summary>
    public const double Scale = 1000.0;

    /// <summary>Most steps a round stroke join takes for a full turn.</summary>
    public const int MaxJoinSteps = 256;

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

    /// <summary>The filled area of closed outlines.</summary>
    public static Paths64 Fill(Paths64 outlines, bool evenOdd) =>
        Clipper.Union(outlines, evenOdd ? FillRule.EvenOdd : FillRule.NonZero);

    /// <summary>
    /// The outlines of a stroke of the given width along open and closed outlines, still overlapping one another
    /// (<see cref="Fill"/> with the non-zero rule merges them); round joins stay within
    /// <paramref name="tolerance"/> document units of the true arc, with at most <see cref="MaxJoinSteps"/> steps
    /// a full turn so that a wide stroke cannot multiply the outline's points without end.
    /// </summary>
    public static Paths64 StrokeOutlines(Paths64 open, Paths64 closed, double width, double tolerance)
    {
        double radius = width * Scale / 2.0;
        double arc = Math.Max(tolerance * Scale, radius * (1 - Math.Cos(Math.PI / MaxJoinSteps)));
        var co = new ClipperOffset { ArcTolerance = arc };
        if (open.Count > 0) co.AddPaths(open, JoinType.Round, EndType.Butt);
        if (closed.Count > 0) co.AddPaths(closed, JoinType.Round, EndType.Joined);
        var result = new Paths64();
        co.Execute(radius, result);
        return result;
    }

    /// <summary>
    /// Triangulates a region; <paramref name="map"/> turns a document point into the output vertex.
    /// Triangles come out counter-clockwise in the mapped space. Throws <see cref="FormatException"/> when the
    /// region cannot be triangulated.
    /// </summary>
    public static (Vector2[] Vertices, int[] Triangles) Triangulate(Paths64 region, Func<double, double, Vector2> map)
    {
        region.RemoveAll(p => p.Count < 3);
        if (region.Count == 0) return (Array.Empty<Vector2>(), Array.Empty<int>());
        var res = Clipper.Triangulate(region, out Paths64 triangles, true);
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
}
