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
    /// <summary>Larger standard deviations blur like this one.</summary>
    public const float MaxSigma = 4096f;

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
        // Far beyond any screen: keeps the running sums within int range.
        sigma = Math.Min(sigma, MaxSigma);
        Span<int> radii = stackalloc int[Passes];
        var widths = BoxWidths(sigma);
        bool any = false;
        for (int i = 0; i < Passes; i++) any |= (radii[i] = widths[i] / 2) > 0;
        if (!any) return;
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
        int last = width - 1;
        long mul = Reciprocal(2 * r + 1);
        int s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        for (int k = -r; k <= r; k++)
        {
            int i = Math.Clamp(k, 0, last) * 4;
            s0 += src[i]; s1 += src[i + 1]; s2 += src[i + 2]; s3 += src[i + 3];
        }
        for (int x = 0, o = 0; x < width; x++, o += 4)
        {
            dst[o] = Divide(s0, mul);
            dst[o + 1] = Divide(s1, mul);
            dst[o + 2] = Divide(s2, mul);
            dst[o + 3] = Divide(s3, mul);
            int add = Math.Min(x + r + 1, last) * 4, sub = Math.Max(x - r, 0) * 4;
            s0 += src[add] - src[sub];
            s1 += src[add + 1] - src[sub + 1];
            s2 += src[add + 2] - src[sub + 2];
            s3 += src[add + 3] - src[sub + 3];
        }
    }

    /// <summary>2³² / size rounded up: <see cref="Divide"/> then rounds a sum over size to the nearest integer without a division.</summary>
    private static long Reciprocal(int size) => ((1L << 32) + size - 1) / size;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Divide(int sum, long reciprocal) => (int)((sum * reciprocal + (1L << 31)) >> 32);

    /// <summary>One vertical box of radius <paramref name="r"/>; writes into <paramref name="dst"/>, or rounds into <paramref name="final"/>.</summary>
    private void BoxColumns(ushort[] src, ushort[]? dst, Color32[]? final, int width, int height, int r)
    {
        int rowLen = width * 4, last = height - 1;
        long mul = Reciprocal(2 * r + 1);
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
                for (int i = 0; i < rowLen; i++) o[i] = (ushort)Divide(sums[i], mul);
            }
            else
            {
                var o = final.AsSpan(y * width, width);
                for (int x = 0, i = 0; x < width; x++, i += 4)
                {
                    o[x] = new Color32(
                        ToByte(Divide(sums[i], mul) + round), ToByte(Divide(sums[i + 1], mul) + round),
                        ToByte(Divide(sums[i + 2], mul) + round), ToByte(Divide(sums[i + 3], mul) + round));
                }
            }
            var add = src.AsSpan(Math.Min(y + r + 1, last) * rowLen, rowLen);
            var sub = src.AsSpan(Math.Max(y - r, 0) * rowLen, rowLen);
            for (int i = 0; i < rowLen; i++) sums[i] += add[i] - sub[i];
        }
    }

    private static byte ToByte(int fixedValue) => (byte)Math.Min(255, fixedValue >> FracBits);
}
