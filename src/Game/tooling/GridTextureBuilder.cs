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
        // Work at twice the resolution and average 2 × 2 blocks, so the bands have smooth edges.
        const int ss = 2;
        var baseBounds = doc.Layers[0].Shapes[0].Bounds;
        int res = resolution * ss;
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

        // Exact distance from every pixel centre to its own piece's outline, and the direction from the nearest
        // outline point inwards; only pixels within the shadow band are visited.
        float cellPx = (float)res / n;
        float shadowBand = Math.Max(2f, ShadowBand * cellPx), glareBand = Math.Max(1.5f, GlareBand * cellPx);
        var dist2 = new float[res * res];
        var dirX = new float[res * res];
        var dirY = new float[res * res];
        Array.Fill(dist2, shadowBand * shadowBand);
        for (int li = 1; li < doc.Layers.Count; li++)
        {
            var shape = doc.Layers[li].Shapes[0];
            foreach (var (ia, ib) in OutlineEdges(shape.Triangles))
            {
                var a = Px(shape.Vertices[ia]); var b = Px(shape.Vertices[ib]);
                Segment(li - 1, a, b);
            }
        }
        var shadowA = new float[res * res];
        var glareA = new float[res * res];
        const float inv = 0.70710678f;
        for (int i = 0; i < res * res; i++)
        {
            float d = MathF.Sqrt(dist2[i]);
            float s = Math.Clamp(1f - d / shadowBand, 0f, 1f);
            shadowA[i] = MaxShadow * s * s;
            float g = Math.Clamp(1f - d / glareBand, 0f, 1f);
            float len = MathF.Sqrt(dirX[i] * dirX[i] + dirY[i] * dirY[i]);
            // An edge at the upper left has its inside towards the lower right (texture y is up).
            float facing = len > 1e-6f ? (dirX[i] * inv - dirY[i] * inv) / len : 0f;
            glareA[i] = g > 0 && facing > 0 ? MaxGlare * MathF.Pow(facing, 1.5f) * g * g : 0f;
        }
        return new Result
        {
            Shadow = Downsample(shadowA, res, ss, 0),
            Glare = Downsample(glareA, res, ss, 255),
            Uncovered = uncovered,
            Overlapping = overlapping,
        };

        (float X, float Y) Px(System.Numerics.Vector2 w) => ((w.X - baseBounds.XMin) * sx, (w.Y - baseBounds.YMin) * sy);

        void Segment(int label, (float X, float Y) a, (float X, float Y) b)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - shadowBand));
            int x1 = Math.Min(res - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + shadowBand));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - shadowBand));
            int y1 = Math.Min(res - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + shadowBand));
            float ex = b.X - a.X, ey = b.Y - a.Y, l2 = ex * ex + ey * ey;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = y * res + x;
                    if (labels[i] != label) continue;
                    float px = x + 0.5f, py = y + 0.5f;
                    float t = l2 > 0 ? Math.Clamp(((px - a.X) * ex + (py - a.Y) * ey) / l2, 0f, 1f) : 0f;
                    float qx = px - (a.X + t * ex), qy = py - (a.Y + t * ey);
                    float d2 = qx * qx + qy * qy;
                    if (d2 < dist2[i]) { dist2[i] = d2; dirX[i] = qx; dirY[i] = qy; }
                }
        }
    }

    /// <summary>Strongest darkening and lightening, at the outline itself.</summary>
    public const float MaxShadow = 0.6f, MaxGlare = 0.7f;

    private static Texture2D Downsample(float[] a, int res, int ss, byte rgb)
    {
        int outRes = res / ss;
        var px = new Color32[outRes * outRes];
        for (int y = 0; y < outRes; y++)
            for (int x = 0; x < outRes; x++)
            {
                float sum = 0;
                for (int dy = 0; dy < ss; dy++)
                    for (int dx = 0; dx < ss; dx++)
                        sum += a[(y * ss + dy) * res + x * ss + dx];
                px[y * outRes + x] = new Color32(rgb, rgb, rgb, (byte)MathF.Round(255f * sum / (ss * ss)));
            }
        return new Texture2D(outRes, outRes, px);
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

    /// <summary>Edges used by one triangle only: the outline of a triangulated region.</summary>
    private static IEnumerable<(int, int)> OutlineEdges(int[] triangles)
    {
        var count = new Dictionary<(int, int), int>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = triangles[i + k], b = triangles[i + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        return count.Where(kv => kv.Value == 1).Select(kv => kv.Key);
    }
}
