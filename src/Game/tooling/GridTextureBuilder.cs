using Platform;

namespace Game.Configurator;

/// <summary>
/// Bevel textures of a grid in picture space (texture u, v = the picture's texture coordinates over the base
/// layer): the shadow texture holds a soft band along the inside of every piece outline, the glare texture a light
/// band on the inner edges that face up and to the left. Both are black or white with the strength in alpha:
/// the piece shader darkens by the shadow's alpha and lightens by the glare's.
/// </summary>
public static class GridTextureBuilder
{
    /// <summary>Texture side for a grid of n × n pieces: 2048 from 12 × 12 up (80 pixels per piece on 25 × 25), else 1024.</summary>
    public static int ResolutionFor(int n) => n >= 12 ? 2048 : 1024;

    /// <summary>Width of the shadow band as a fraction of a piece's cell.</summary>
    public const float ShadowBand = 0.07f;

    /// <summary>Width of the glare band as a fraction of a piece's cell.</summary>
    public const float GlareBand = 0.045f;

    public sealed class Result
    {
        public Texture2D Shadow { get; init; } = null!;
        public Texture2D Glare { get; init; } = null!;
        /// <summary>Pixels no piece covers, and pixels two pieces cover (both should be near zero).</summary>
        public int Uncovered { get; init; }
        public int Overlapping { get; init; }
    }

    /// <param name="doc">Imported sheet: layer 0 is the base layer, then one layer per piece.</param>
    public static Result Build(VectorDocument doc, int n, int resolution)
    {
        var baseBounds = doc.Layers[0].Shapes[0].Bounds;
        int res = resolution;
        var labels = new int[res * res];
        Array.Fill(labels, -1);
        int overlapping = 0;
        float sx = res / baseBounds.Width, sy = res / baseBounds.Height;
        for (int li = 1; li < doc.Layers.Count; li++)
        {
            var shape = doc.Layers[li].Shapes[0];
            var v = shape.Vertices;
            var t = shape.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Px(v[t[i]]); var b = Px(v[t[i + 1]]); var c = Px(v[t[i + 2]]);
                overlapping += Fill(labels, res, a, b, c, li - 1);
            }
        }
        int uncovered = labels.Count(l => l < 0);

        // Feature pixels: those with a 4-neighbour of another piece (the picture's border counts as one).
        var dist = new float[res * res];
        for (int y = 0; y < res; y++)
        for (int x = 0; x < res; x++)
        {
            int i = y * res + x, l = labels[i];
            bool edge = x == 0 || y == 0 || x == res - 1 || y == res - 1
                || labels[i - 1] != l || labels[i + 1] != l || labels[i - res] != l || labels[i + res] != l;
            dist[i] = edge ? 0 : float.MaxValue;
        }
        DistanceTransform(dist, res);

        float cellPx = (float)res / n;
        float shadowBand = Math.Max(2f, ShadowBand * cellPx), glareBand = Math.Max(1.5f, GlareBand * cellPx);
        var shadow = new Color32[res * res];
        var glare = new Color32[res * res];
        const float inv = 0.70710678f;
        for (int y = 0; y < res; y++)
        for (int x = 0; x < res; x++)
        {
            int i = y * res + x;
            float d = MathF.Sqrt(dist[i]) + 0.5f;
            float s = Math.Clamp(1f - d / shadowBand, 0f, 1f);
            shadow[i] = new Color32(0, 0, 0, (byte)MathF.Round(255f * 0.85f * s * s));
            float g = Math.Clamp(1f - d / glareBand, 0f, 1f);
            byte ga = 0;
            if (g > 0)
            {
                // Inward direction from the gradient of the distance (texture rows run bottom to top, so y is up).
                float gx = D(x + 1, y) - D(x - 1, y), gy = D(x, y + 1) - D(x, y - 1);
                float len = MathF.Sqrt(gx * gx + gy * gy);
                if (len > 1e-4f)
                {
                    // An edge at the upper left has its inside towards the lower right.
                    float facing = (gx * inv - gy * inv) / len;
                    if (facing > 0) ga = (byte)MathF.Round(255f * 0.75f * MathF.Pow(facing, 1.5f) * g * g);
                }
            }
            glare[i] = new Color32(255, 255, 255, ga);
        }
        return new Result
        {
            Shadow = new Texture2D(res, res, shadow),
            Glare = new Texture2D(res, res, glare),
            Uncovered = uncovered,
            Overlapping = overlapping,
        };

        (float X, float Y) Px(System.Numerics.Vector2 w) => ((w.X - baseBounds.XMin) * sx, (w.Y - baseBounds.YMin) * sy);
        float D(int x, int y) => MathF.Sqrt(dist[Math.Clamp(y, 0, res - 1) * res + Math.Clamp(x, 0, res - 1)]);
    }

    /// <summary>Marks the pixels whose centres lie in the triangle; returns how many already belonged to a piece.</summary>
    private static int Fill(int[] labels, int res, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c, int label)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (area == 0) return 0;
        if (area < 0) (b, c) = (c, b);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(res - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(res - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        int clash = 0;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            // Top-left rule: a centre on an edge belongs to one triangle only.
            if (!Inside(a, b, px, py) || !Inside(b, c, px, py) || !Inside(c, a, px, py)) continue;
            int i = y * res + x;
            if (labels[i] >= 0 && labels[i] != label) clash++;
            labels[i] = label;
        }
        return clash;
    }

    private static bool Inside((float X, float Y) p, (float X, float Y) q, float x, float y)
    {
        float e = (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
        if (e != 0) return e > 0;
        float dx = q.X - p.X, dy = q.Y - p.Y;
        return dy < 0 || (dy == 0 && dx > 0);
    }

    /// <summary>Exact squared Euclidean distance to the nearest zero pixel, in place (separable, linear time).</summary>
    private static void DistanceTransform(float[] grid, int res)
    {
        var f = new float[res];
        var d = new float[res];
        var v = new int[res];
        var z = new float[res + 1];
        for (int x = 0; x < res; x++)
        {
            for (int y = 0; y < res; y++) f[y] = grid[y * res + x];
            Edt1(f, d, v, z, res);
            for (int y = 0; y < res; y++) grid[y * res + x] = d[y];
        }
        for (int y = 0; y < res; y++)
        {
            Array.Copy(grid, y * res, f, 0, res);
            Edt1(f, d, v, z, res);
            Array.Copy(d, 0, grid, y * res, res);
        }
    }

    private static void Edt1(float[] f, float[] d, int[] v, float[] z, int n)
    {
        const double inf = 1e20;
        double F(int i) => f[i] == float.MaxValue ? inf : f[i];
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = ((F(q) + (double)q * q) - (F(v[k]) + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((F(q) + (double)q * q) - (F(v[k]) + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
            }
            k++;
            v[k] = q; z[k] = (float)s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            double r = (double)(q - p) * (q - p) + F(p);
            d[q] = r >= inf / 2 ? float.MaxValue : (float)r;
        }
    }
}
