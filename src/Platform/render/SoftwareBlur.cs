namespace Platform;

/// <summary>
/// Blurs a pixel buffer in place with three box blurs per axis (horizontal, then vertical), whose widths are
/// chosen so that the result approximates a Gaussian of a given standard deviation. Edges clamp; the four
/// channels blur independently. Each box pass keeps a running sum, so the cost does not depend on the radius.
/// Intermediate values keep 8 fractional bits; the buffers are reused while the size stays the same.
/// </summary>
public sealed class SoftwareBlur
{
    private const int Passes = 3;
    private const int FracBits = 8;

    private ushort[] _a = Array.Empty<ushort>(), _b = Array.Empty<ushort>();
    private int[] _line = Array.Empty<int>(), _line2 = Array.Empty<int>(), _sums = Array.Empty<int>();

    /// <summary>
    /// Box widths (odd, at least 1) of <paramref name="passes"/> box blurs whose combined variance is closest to
    /// <paramref name="sigma"/>² (a box of width w has variance (w² − 1) / 12).
    /// </summary>
    public static int[] BoxWidths(float sigma, int passes = Passes)
    {
        var widths = new int[passes];
        double s2 = Math.Max(0.0, (double)sigma * sigma);
        double ideal = Math.Sqrt(12.0 * s2 / passes + 1.0);
        int lower = (int)Math.Floor(ideal);
        if (lower % 2 == 0) lower--;
        lower = Math.Max(1, lower);
        int upper = lower + 2;
        // m boxes of the lower width, the rest of the upper one.
        double m = (12.0 * s2 - passes * lower * lower - 4.0 * passes * lower - 3.0 * passes) / (-4.0 * lower - 4.0);
        int lowerCount = Math.Clamp((int)Math.Round(m), 0, passes);
        for (int i = 0; i < passes; i++) widths[i] = i < lowerCount ? lower : upper;
        return widths;
    }

    /// <summary>Blurs <paramref name="pixels"/> (rows of <paramref name="width"/>) with standard deviation <paramref name="sigma"/> pixels.</summary>
    public void Apply(Color32[] pixels, int width, int height, float sigma)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return;
        var radii = BoxWidths(sigma).Select(w => w / 2).ToArray();
        if (radii.All(r => r == 0)) return;
        int n = width * height * 4, rowLen = width * 4;
        if (_a.Length != n) { _a = new ushort[n]; _b = new ushort[n]; }
        if (_line.Length < rowLen) { _line = new int[rowLen]; _line2 = new int[rowLen]; _sums = new int[rowLen]; }

        // Horizontal: each row through the three boxes in line buffers, into _a.
        for (int y = 0; y < height; y++)
        {
            int start = y * width;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[start + x];
                int o = x * 4;
                _line[o] = c.R << FracBits;
                _line[o + 1] = c.G << FracBits;
                _line[o + 2] = c.B << FracBits;
                _line[o + 3] = c.A << FracBits;
            }
            int[] src = _line, dst = _line2;
            foreach (int r in radii)
            {
                if (r == 0) continue;
                BoxRow(src, dst, width, r);
                (src, dst) = (dst, src);
            }
            var a = _a.AsSpan(start * 4, rowLen);
            for (int i = 0; i < rowLen; i++) a[i] = (ushort)src[i];
        }

        // Vertical: whole rows at a time with a running sum per column and channel, _a → _b → _a → pixels.
        var from = _a;
        var to = _b;
        int last = -1;
        for (int p = 0; p < radii.Length; p++) if (radii[p] > 0) last = p;
        for (int p = 0; p < radii.Length; p++)
        {
            int r = radii[p];
            if (r == 0) continue;
            BoxColumns(from, p == last ? null : to, p == last ? pixels : null, width, height, r);
            (from, to) = (to, from);
        }
    }

    /// <summary>One horizontal box of radius <paramref name="r"/> over an interleaved RGBA row, edges clamped.</summary>
    private static void BoxRow(int[] src, int[] dst, int width, int r)
    {
        int size = 2 * r + 1, half = size / 2, last = width - 1;
        for (int ch = 0; ch < 4; ch++)
        {
            int sum = 0;
            for (int k = -r; k <= r; k++) sum += src[Math.Clamp(k, 0, last) * 4 + ch];
            for (int x = 0; x < width; x++)
            {
                dst[x * 4 + ch] = (sum + half) / size;
                int add = Math.Min(x + r + 1, last), sub = Math.Max(x - r, 0);
                sum += src[add * 4 + ch] - src[sub * 4 + ch];
            }
        }
    }

    /// <summary>One vertical box of radius <paramref name="r"/>; writes into <paramref name="dst"/>, or rounds into <paramref name="final"/>.</summary>
    private void BoxColumns(ushort[] src, ushort[]? dst, Color32[]? final, int width, int height, int r)
    {
        int rowLen = width * 4, size = 2 * r + 1, half = size / 2, last = height - 1;
        var sums = _sums.AsSpan(0, rowLen);
        sums.Clear();
        for (int k = -r; k <= r; k++)
        {
            var row = src.AsSpan(Math.Clamp(k, 0, last) * rowLen, rowLen);
            for (int i = 0; i < rowLen; i++) sums[i] += row[i];
        }
        const int round = 1 << (FracBits - 1);
        for (int y = 0; y < height; y++)
        {
            if (dst != null)
            {
                var o = dst.AsSpan(y * rowLen, rowLen);
                for (int i = 0; i < rowLen; i++) o[i] = (ushort)((sums[i] + half) / size);
            }
            else
            {
                var o = final.AsSpan(y * width, width);
                for (int x = 0, i = 0; x < width; x++, i += 4)
                {
                    o[x] = new Color32(
                        ToByte((sums[i] + half) / size + round), ToByte((sums[i + 1] + half) / size + round),
                        ToByte((sums[i + 2] + half) / size + round), ToByte((sums[i + 3] + half) / size + round));
                }
            }
            var add = src.AsSpan(Math.Min(y + r + 1, last) * rowLen, rowLen);
            var sub = src.AsSpan(Math.Max(y - r, 0) * rowLen, rowLen);
            for (int i = 0; i < rowLen; i++) sums[i] += add[i] - sub[i];
        }
    }

    private static byte ToByte(int fixedValue) => (byte)Math.Min(255, fixedValue >> FracBits);
}
