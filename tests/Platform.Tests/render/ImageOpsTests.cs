namespace Platform.Tests.Render;

public class ImageOpsTests
{
    /// <summary>Pixel (x, y) holds R = x, G = y so a crop's origin can be read back.</summary>
    private static Texture2D Coordinates(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = new Color32((byte)x, (byte)y, 0, 255);
        return new Texture2D(w, h, px);
    }

    [Theory]
    [InlineData(6, 4, 1, 0, 4)]   // wide: one column off each side
    [InlineData(4, 7, 0, 1, 4)]   // tall, odd difference: the spare row stays on top
    [InlineData(5, 5, 0, 0, 5)]   // already square
    [InlineData(9, 1, 4, 0, 1)]
    public void Centre_square_crop_takes_the_middle(int w, int h, int x0, int y0, int side)
    {
        var sq = ImageOps.CropCenterSquare(Coordinates(w, h));
        Assert.Equal((side, side), (sq.Width, sq.Height));
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                Assert.Equal(new Color32((byte)(x0 + x), (byte)(y0 + y), 0, 255), sq.GetPixel(x, y));
    }

    private static Texture2D Checkerboard(int size, byte dark, byte light)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = ((x + y) & 1) == 0 ? dark : light;
                px[y * size + x] = new Color32(v, v, v, 255);
            }
        return new Texture2D(size, size, px);
    }

    private static double MeanLinear(Texture2D t, bool linear) =>
        t.Pixels.Average(p => linear ? ImageOps.SrgbToLinear(p.G / 255f) : p.G / 255f);

    // A one-pixel checkerboard: each output pixel averages its whole footprint, so the result is flat grey
    // (exactly when the footprint is an even number of pixels, nearly when it is fractional) instead of the
    // black-and-white pattern a sampling filter would leave.
    [Theory]
    [InlineData(24, 12, true, 0)]
    [InlineData(24, 1, true, 0)]
    [InlineData(24, 9, true, 16)]   // 8/3 source pixels per output pixel
    [InlineData(24, 7, false, 16)]
    [InlineData(25, 10, false, 16)] // odd source: the checkerboard mean itself is not exactly 1/2
    public void Checkerboard_shrinks_to_flat_grey_with_the_same_mean(int size, int target, bool linear, int maxSpread)
    {
        var src = Checkerboard(size, 0, 255);
        var dst = ImageOps.Downscale(src, target, target, linear);
        Assert.Equal((target, target), (dst.Width, dst.Height));
        Assert.Equal(MeanLinear(src, linear), MeanLinear(dst, linear), 2);
        int min = dst.Pixels.Min(p => p.G), max = dst.Pixels.Max(p => p.G);
        Assert.True(max - min <= maxSpread, $"values {min}..{max}");
        // Averaging light, not stored values: black and white make 188 in sRGB, not 128.
        Assert.InRange(dst.Pixels[0].G, linear ? 180 : 120, linear ? 196 : 136);
    }

    [Fact]
    public void Gradient_keeps_its_mean_and_direction()
    {
        const int n = 300;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) px[y * n + x] = new Color32((byte)(x * 255 / (n - 1)), (byte)(y * 255 / (n - 1)), 128, 255);
        var src = new Texture2D(n, n, px);
        var dst = ImageOps.Downscale(src, 64, 64, linearLight: false);
        Assert.Equal(src.Pixels.Average(p => p.R), dst.Pixels.Average(p => p.R), 0);
        Assert.Equal(src.Pixels.Average(p => p.G), dst.Pixels.Average(p => p.G), 0);
        Assert.True(dst.GetPixel(0, 10).R < 5 && dst.GetPixel(63, 10).R > 250);
        Assert.True(dst.GetPixel(10, 0).G < 5 && dst.GetPixel(10, 63).G > 250);
        Assert.All(dst.Pixels, p => Assert.Equal(128, p.B));
    }

    [Fact]
    public void Transparent_pixels_do_not_darken_the_average()
    {
        var px = new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 0) };
        var dst = ImageOps.Downscale(new Texture2D(2, 1, px), 1, 1);
        Assert.Equal(new Color32(255, 0, 0, 128), dst.GetPixel(0, 0));
    }

    [Fact]
    public void Never_upscales()
    {
        var src = Coordinates(8, 6);
        Assert.Throws<ArgumentException>(() => ImageOps.Downscale(src, 9, 6));
        Assert.Throws<ArgumentException>(() => ImageOps.Downscale(src, 4, 7));
        var same = ImageOps.Downscale(src, 8, 6);
        Assert.Equal(src.Pixels, same.Pixels);
        Assert.NotSame(src.Pixels, same.Pixels);
        var small = ImageOps.SquareAtMost(src, 100);
        Assert.Equal((6, 6), (small.Width, small.Height));
        Assert.Equal((4, 4), (ImageOps.SquareAtMost(src, 4).Width, ImageOps.SquareAtMost(src, 4).Height));
    }
}
