/*
 * Cuts each source triangle against the four sides of a rectangle in turn and writes what survives
 * as a triangle fan. Clip moves the corners to world space, then ClipAxis passes the polygon back
 * and forth between two per-thread lists, so the result is in `a` again after the fourth pass. The
 * destination must not be the source builder, because it is cleared before the source is read.
 */
using System.Numerics;

namespace Platform;

/// <summary>Cuts UI triangles to an axis-aligned rect of world xy, interpolating uvs and colours.</summary>
internal static class UIClipper
{
    private struct V
    {
        public Vector3 P; public Vector2 Uv; public Color C;
        public static V Lerp(V a, V b, float t) => new()
        {
            P = Vector3.Lerp(a.P, b.P, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
            C = Color.LerpUnclamped(a.C, b.C, t),
        };
    }

    /// <summary>
    /// Created on first use in Clip, since a thread-static initializer would run on one thread
    /// only.
    /// </summary>
    [ThreadStatic] private static List<V>? _a, _b;

    /// <summary>Writes the triangles of <paramref name="source"/> (local space) moved by <paramref name="toWorld"/> and cut to <paramref name="clip"/>.</summary>
    public static void Clip(UIMeshBuilder source, Matrix4x4 toWorld, Rect clip, UIMeshBuilder into)
    {
        into.Clear();
        var a = _a ??= new List<V>(); var b = _b ??= new List<V>();
        var indices = source.Indices;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            a.Clear();
            for (int k = 0; k < 3; k++)
            {
                int idx = indices[i + k];
                a.Add(new V { P = Vector3.Transform(source.Positions[idx], toWorld), Uv = source.Uvs[idx], C = source.Colors[idx] });
            }
            ClipAxis(a, b, 0, clip.XMin, true); ClipAxis(b, a, 0, clip.XMax, false);
            ClipAxis(a, b, 1, clip.YMin, true); ClipAxis(b, a, 1, clip.YMax, false);
            if (a.Count < 3) continue;
            int first = into.AddVertex(a[0].P, a[0].Uv, a[0].C);
            for (int k = 1; k < a.Count; k++) into.AddVertex(a[k].P, a[k].Uv, a[k].C);
            // The polygon is convex, so a fan covers it: five corners give (0,1,2), (0,2,3),
            // (0,3,4), offset by `first`.
            for (int k = 1; k + 1 < a.Count; k++) into.AddTriangle(first, first + k, first + k + 1);
        }
    }

    private static void ClipAxis(List<V> input, List<V> output, int axis, float bound, bool keepAbove)
    {
        output.Clear();
        int n = input.Count;
        for (int i = 0; i < n; i++)
        {
            var cur = input[i];
            var next = input[(i + 1) % n];
            float dc = (axis == 0 ? cur.P.X : cur.P.Y) - bound;
            float dn = (axis == 0 ? next.P.X : next.P.Y) - bound;
            // Flipping signs makes non-negative mean inside for both bounds; points on the bound
            // are kept.
            if (!keepAbove) { dc = -dc; dn = -dn; }
            bool inC = dc >= 0, inN = dn >= 0;
            if (inC) output.Add(cur);
            // Signs differ here, so the divisor is never zero. X from 2 to 10 with XMax 4: dc 2,
            // dn -6, t 0.25, cut at 4.
            if (inC != inN) output.Add(V.Lerp(cur, next, dc / (dc - dn)));
        }
    }
}
