using System.Numerics;

namespace Platform;

/// <summary>
/// Renders the triangles of a <see cref="VectorDocument"/> into a white texture whose alpha is the covered share
/// of each pixel. The document's view box is fitted into the texture (uniform scale, centred). Coverage comes
/// from 4 × 4 samples per pixel, each tested exactly against the triangles; a sample covered by several
/// triangles or shapes counts once, so overlapping shapes do not darken or over-cover. Layers are drawn in
/// document order; a layer whose name starts with <see cref="ErasePrefix"/> clears what it covers instead (an
/// icon's "off" slash cuts a gap into the drawing below it this way).
/// </summary>
public static class VectorRasterizer
{
    /// <summary>Samples per pixel along each axis.</summary>
    public const int SamplesPerAxis = 4;

    /// <summary>Layers named with this prefix ("erase", "erase-slash") clear the samples they cover.</summary>
    public const string ErasePrefix = "erase";

    /// <summary>All layers (or only the layer named <paramref name="layerName"/>) in a square texture.</summary>
    public static Texture2D Render(VectorDocument document, int pixelSize, string? layerName = null) =>
        Render(document, pixelSize, pixelSize, layerName);

    public static Texture2D Render(VectorDocument document, int width, int height, string? layerName = null)
    {
        var alpha = Coverage(document, width, height, layerName);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, alpha[i]);
        return new Texture2D(width, height, pixels);
    }

    /// <summary>
    /// Coverage of each pixel (0 … 255, bottom row first, as <see cref="Texture2D.Pixels"/>). Throws when the
    /// layer does not exist or the size is not positive.
    /// </summary>
    public static byte[] Coverage(VectorDocument document, int width, int height, string? layerName = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} is out of range");
        IEnumerable<VectorLayer> layers = document.Layers;
        if (layerName != null)
            layers = new[] { document.FindLayer(layerName) ?? throw new ArgumentException($"the document has no layer \"{layerName}\"", nameof(layerName)) };

        // World (y up) to sample space: sample (i, j) is the point (i + 0.5, j + 0.5), the view box centred.
        var box = document.ViewBox;
        const int n = SamplesPerAxis;
        int sw = width * n, sh = height * n;
        double scale = box.Width > 0 && box.Height > 0 ? Math.Min(sw / (double)box.Width, sh / (double)box.Height) : 1;
        double ox = sw / 2.0 - box.Center.X * scale, oy = sh / 2.0 - box.Center.Y * scale;

        var mask = new bool[sw * sh];
        foreach (var layer in layers)
        {
            bool paint = !layer.Name.StartsWith(ErasePrefix, StringComparison.Ordinal);
            foreach (var shape in layer.Shapes)
            {
                var v = shape.Vertices;
                var t = shape.Triangles;
                for (int k = 0; k + 2 < t.Length; k += 3)
                    FillTriangle(mask, sw, sh, Map(v[t[k]]), Map(v[t[k + 1]]), Map(v[t[k + 2]]), paint);
            }
        }

        var result = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int count = 0;
                for (int j = 0; j < n; j++)
                {
                    int row = (y * n + j) * sw + x * n;
                    for (int i = 0; i < n; i++) if (mask[row + i]) count++;
                }
                result[y * width + x] = (byte)((count * 255 + n * n / 2) / (n * n));
            }
        return result;

        (double X, double Y) Map(Vector2 p) => (p.X * scale + ox, p.Y * scale + oy);
    }

    /// <summary>Sets (or clears) every sample centre inside the triangle or on its edges (so neighbours leave no gaps).</summary>
    private static void FillTriangle(bool[] mask, int sw, int sh, (double X, double Y) a, (double X, double Y) b, (double X, double Y) c, bool value)
    {
        double area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (area == 0) return;
        if (area < 0) (b, c) = (c, b);

        int x0 = Math.Max(0, (int)Math.Ceiling(Math.Min(a.X, Math.Min(b.X, c.X)) - 0.5));
        int x1 = Math.Min(sw - 1, (int)Math.Floor(Math.Max(a.X, Math.Max(b.X, c.X)) - 0.5));
        int y0 = Math.Max(0, (int)Math.Ceiling(Math.Min(a.Y, Math.Min(b.Y, c.Y)) - 0.5));
        int y1 = Math.Min(sh - 1, (int)Math.Floor(Math.Max(a.Y, Math.Max(b.Y, c.Y)) - 0.5));
        if (x0 > x1 || y0 > y1) return;

        // Edge functions e(p) = (p1 - p0) × (p - p0), all ≥ 0 inside a counter-clockwise triangle, computed
        // directly at every sample so the test is the same for a triangle and its neighbour across an edge.
        for (int y = y0; y <= y1; y++)
        {
            double py = y + 0.5;
            double r0 = (b.X - a.X) * (py - a.Y), r1 = (c.X - b.X) * (py - b.Y), r2 = (a.X - c.X) * (py - c.Y);
            int row = y * sw;
            for (int x = x0; x <= x1; x++)
            {
                double px = x + 0.5;
                if (r0 - (b.Y - a.Y) * (px - a.X) >= 0 && r1 - (c.Y - b.Y) * (px - b.X) >= 0 && r2 - (a.Y - c.Y) * (px - c.X) >= 0)
                    mask[row + x] = value;
            }
        }
    }
}
