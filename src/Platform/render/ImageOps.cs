namespace Platform;

/// <summary>
/// Pure image operations on <see cref="Texture2D"/> (pixel (0, 0) bottom-left): cropping and area-averaging
/// downscaling. Results are new textures; sources are never changed.
/// </summary>
public static class ImageOps
{
    private static readonly float[] SrgbToLinearTable = BuildDecodeTable(true);
    private static readonly float[] ByteToUnitTable = BuildDecodeTable(false);
    private const int EncodeSteps = 65535;
    private static readonly byte[] LinearToSrgbTable = BuildEncodeTable();

    /// <summary>The rectangle (x, y from the bottom-left, width, height) as a new texture.</summary>
    public static Texture2D Crop(Texture2D source, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Crop {x},{y} {width}x{height} is outside the {source.Width}x{source.Height} image");
        var dst = new Color32[width * height];
        var src = source.Pixels;
        for (int row = 0; row < height; row++)
            Array.Copy(src, (y + row) * source.Width + x, dst, row * width, width);
        return new Texture2D(width, height, dst);
    }

    /// <summary>The largest square in the middle of the image (extra columns or rows split evenly, the odd one on the right or top).</summary>
    public static Texture2D CropCenterSquare(Texture2D source)
    {
        int side = Math.Min(source.Width, source.Height);
        return Crop(source, (source.Width - side) / 2, (source.Height - side) / 2, side, side);
    }

    /// <summary>
    /// Shrinks the image by area averaging: every output pixel is the mean of the source area it covers (partial
    /// source pixels weighted by their covered fraction), so detail finer than the output averages out instead of
    /// aliasing. With <paramref name="linearLight"/> the mean is taken of linear light (sRGB decoded), otherwise of
    /// the stored values. Colours are weighted by alpha. Upscaling is refused.
    /// </summary>
    public static Texture2D Downscale(Texture2D source, int width, int height, bool linearLight = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Size must be positive");
        if (width > source.Width || height > source.Height)
            throw new ArgumentException($"Refusing to upscale {source.Width}x{source.Height} to {width}x{height}");
        if (width == source.Width && height == source.Height) return new Texture2D(width, height, source.GetPixels32());

        var decode = linearLight ? SrgbToLinearTable : ByteToUnitTable;
        var xs = Weights(source.Width, width);
        var ys = Weights(source.Height, height);
        int sw = source.Width;
        var src = source.Pixels;
        var dst = new Color32[width * height];
        var rowIn = new float[sw * 4];
        var acc = new float[width * 4];
        // Horizontally resampled source rows: each is needed by at most two output rows, so keep the last two.
        var cacheRows = new[] { new float[width * 4], new float[width * 4] };
        var cacheKeys = new[] { -1, -1 };

        for (int j = 0; j < height; j++)
        {
            Array.Clear(acc);
            var (y0, yWeights) = ys[j];
            for (int k = 0; k < yWeights.Length; k++)
            {
                var row = HorizontalRow(y0 + k);
                float wy = yWeights[k];
                for (int i = 0; i < acc.Length; i++) acc[i] += row[i] * wy;
            }
            for (int i = 0; i < width; i++)
            {
                float a = acc[i * 4 + 3];
                byte r = 0, g = 0, b = 0;
                if (a > 1e-7f)
                {
                    float inv = 1f / a;
                    r = Encode(acc[i * 4] * inv, linearLight);
                    g = Encode(acc[i * 4 + 1] * inv, linearLight);
                    b = Encode(acc[i * 4 + 2] * inv, linearLight);
                }
                dst[j * width + i] = new Color32(r, g, b, (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
            }
        }
        return new Texture2D(width, height, dst);

        float[] HorizontalRow(int sy)
        {
            for (int c = 0; c < 2; c++) if (cacheKeys[c] == sy) return cacheRows[c];
            int slot = cacheKeys[0] < cacheKeys[1] ? 0 : 1; // replace the older (lower) row
            cacheKeys[slot] = sy;
            var outRow = cacheRows[slot];
            int baseIndex = sy * sw;
            for (int x = 0; x < sw; x++)
            {
                var p = src[baseIndex + x];
                float a = p.A * (1f / 255f);
                rowIn[x * 4] = decode[p.R] * a;
                rowIn[x * 4 + 1] = decode[p.G] * a;
                rowIn[x * 4 + 2] = decode[p.B] * a;
                rowIn[x * 4 + 3] = a;
            }
            for (int i = 0; i < width; i++)
            {
                var (x0, w) = xs[i];
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < w.Length; k++)
                {
                    int s = (x0 + k) * 4;
                    float wk = w[k];
                    r += rowIn[s] * wk; g += rowIn[s + 1] * wk; b += rowIn[s + 2] * wk; a += rowIn[s + 3] * wk;
                }
                outRow[i * 4] = r; outRow[i * 4 + 1] = g; outRow[i * 4 + 2] = b; outRow[i * 4 + 3] = a;
            }
            return outRow;
        }
    }

    /// <summary>The centred square, shrunk to <paramref name="maxSide"/> when it is larger (never enlarged).</summary>
    public static Texture2D SquareAtMost(Texture2D source, int maxSide, bool linearLight = true)
    {
        var square = CropCenterSquare(source);
        int side = Math.Min(maxSide, square.Width);
        return side == square.Width ? square : Downscale(square, side, side, linearLight);
    }

    /// <summary>For each output index: the first source index and the weights of the source pixels it covers (summing to 1).</summary>
    private static (int start, float[] weights)[] Weights(int sourceSize, int size)
    {
        var result = new (int, float[])[size];
        double scale = (double)sourceSize / size;
        for (int i = 0; i < size; i++)
        {
            double lo = i * scale, hi = (i + 1) * scale;
            int start = (int)Math.Floor(lo);
            int end = Math.Min(sourceSize, (int)Math.Ceiling(hi - 1e-9));
            var w = new float[Math.Max(1, end - start)];
            for (int k = 0; k < w.Length; k++)
            {
                double a = Math.Max(lo, start + k), b = Math.Min(hi, start + k + 1);
                w[k] = (float)(Math.Max(0, b - a) / scale);
            }
            result[i] = (start, w);
        }
        return result;
    }

    private static byte Encode(float v, bool linearLight)
    {
        if (!linearLight) return (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        int idx = (int)(Math.Clamp(v, 0f, 1f) * EncodeSteps + 0.5f);
        return LinearToSrgbTable[idx];
    }

    /// <summary>sRGB value in [0, 1] to linear light.</summary>
    public static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Linear light in [0, 1] to an sRGB value.</summary>
    public static float LinearToSrgb(float l) => l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;

    private static float[] BuildDecodeTable(bool srgb)
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = srgb ? SrgbToLinear(i / 255f) : i / 255f;
        return t;
    }

    private static byte[] BuildEncodeTable()
    {
        var t = new byte[EncodeSteps + 1];
        for (int i = 0; i <= EncodeSteps; i++)
            t[i] = (byte)Math.Clamp((int)(LinearToSrgb(i / (float)EncodeSteps) * 255f + 0.5f), 0, 255);
        return t;
    }
}
