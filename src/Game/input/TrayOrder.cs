using Platform;

namespace Game.Puzzle;

/// <summary>
/// The orders a tray can show its pieces in: as shuffled, edge pieces first (a stable partition of the shuffled
/// order), or edge pieces first with each part sorted by the piece's main colour. Piece ids run row by row from
/// the top-left piece of an n × n grid.
/// </summary>
public static class TrayOrder
{
    /// <summary>Below this saturation (HSL) a piece reads as grey and is ordered by lightness after the coloured ones.</summary>
    public const float GreySaturation = 0.12f;

    /// <summary>Most pixels read per piece; larger pieces are sampled on an even grid.</summary>
    public const int MaxSamplesPerPiece = 32 * 32;

    /// <summary>Whether the piece lies on the border of an n × n grid (any of the four outer rows or columns).</summary>
    public static bool IsEdge(int id, int n)
    {
        if (n <= 0 || id < 0) return false;
        int row = id / n, column = id % n;
        return row == 0 || column == 0 || row == n - 1 || column == n - 1;
    }

    /// <summary>
    /// The order to show: <paramref name="shuffled"/> as it is when <paramref name="edgesFirst"/> is off; else the
    /// edge pieces, then the inner ones, each part in its shuffled order, or by <paramref name="colourKeys"/>
    /// (indexed by piece id; ties keep the shuffled order) when given.
    /// </summary>
    public static List<T> Arrange<T>(IReadOnlyList<T> shuffled, Func<T, int> idOf, int n, bool edgesFirst, float[]? colourKeys)
    {
        var result = shuffled.ToList();
        if (!edgesFirst) return result;
        float Key(T item)
        {
            int id = idOf(item);
            return colourKeys != null && (uint)id < (uint)colourKeys.Length ? colourKeys[id] : 0f;
        }
        // OrderBy is stable: equal keys keep their shuffled order.
        var edges = result.Where(t => IsEdge(idOf(t), n));
        var inner = result.Where(t => !IsEdge(idOf(t), n));
        if (colourKeys != null)
        {
            edges = edges.OrderBy(Key);
            inner = inner.OrderBy(Key);
        }
        return edges.Concat(inner).ToList();
    }

    /// <summary>
    /// One sort key per piece of an n × n grid laid over the whole picture: the hue (0 … 1) of the mean colour of
    /// the piece's square of the picture; a grey mean sorts after every colour, dark to light (1 + lightness).
    /// The picture's rows run bottom first, so row 0 of the grid is the picture's top. A picture whose pixels were
    /// dropped after upload is read through its <see cref="Texture2D.Preview"/> (area means, so the squares' means
    /// are the same up to rounding) rather than decoded again.
    /// </summary>
    public static float[] ColourKeys(Texture2D picture, int n)
    {
        if (n <= 0) return Array.Empty<float>();
        if (!picture.HasCpuCopy && picture.Preview is { } preview) picture = preview;
        var keys = new float[n * n];
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0) return keys;
        var pixels = picture.Pixels;
        for (int row = 0; row < n; row++)
        {
            int y1 = h - row * h / n, y0 = h - (row + 1) * h / n;
            for (int column = 0; column < n; column++)
            {
                int x0 = column * w / n, x1 = (column + 1) * w / n;
                keys[row * n + column] = Key(MeanColour(pixels, w, x0, x1, y0, y1));
            }
        }
        return keys;
    }

    private static (float r, float g, float b) MeanColour(Color32[] pixels, int width, int x0, int x1, int y0, int y1)
    {
        int cw = Math.Max(1, x1 - x0), ch = Math.Max(1, y1 - y0);
        int side = (int)MathF.Sqrt(MaxSamplesPerPiece);
        int stepX = Math.Max(1, cw / side), stepY = Math.Max(1, ch / side);
        long r = 0, g = 0, b = 0, count = 0;
        for (int y = y0; y < Math.Max(y1, y0 + 1); y += stepY)
            for (int x = x0; x < Math.Max(x1, x0 + 1); x += stepX)
            {
                var p = pixels[y * width + x];
                r += p.R;
                g += p.G;
                b += p.B;
                count++;
            }
        if (count == 0) return (0f, 0f, 0f);
        return (r / (255f * count), g / (255f * count), b / (255f * count));
    }

    /// <summary>The sort key of a colour: its hue, or 1 + lightness for a grey.</summary>
    public static float Key((float r, float g, float b) c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float lightness = (max + min) / 2f, delta = max - min;
        float saturation = delta <= 0f ? 0f : delta / (1f - MathF.Abs(2f * lightness - 1f));
        if (saturation < GreySaturation || delta < 1e-4f) return 1f + lightness;
        float hue = max == c.r ? (c.g - c.b) / delta % 6f
            : max == c.g ? (c.b - c.r) / delta + 2f
            : (c.r - c.g) / delta + 4f;
        hue /= 6f;
        return hue < 0f ? hue + 1f : hue;
    }
}
