namespace Platform.Tests.Render;

public class PreviewTests
{
    /// <summary>The box mean written the plain way: every box summed pixel by pixel, rounded half up.</summary>
    private static Color32[] Reference(Color32[] src, int width, int height, int f)
    {
        int w = (width + f - 1) / f, h = (height + f - 1) / f;
        var dst = new Color32[w * h];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int y = py * f; y < Math.Min(height, (py + 1) * f); y++)
                    for (int x = px * f; x < Math.Min(width, (px + 1) * f); x++, n++)
                    {
                        var p = src[y * width + x];
                        r += p.R; g += p.G; b += p.B; a += p.A;
                    }
                dst[py * w + px] = new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
            }
        return dst;
    }

    private static Texture2D Noise(int width, int height, int seed, bool saturated = false)
    {
        var rng = new System.Random(seed);
        var px = new Color32[width * height];
        for (int i = 0; i < px.Length; i++)
            px[i] = saturated ? new Color32(255, 255, 255, 255)
                : new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        return new Texture2D(width, height, px);
    }

    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 2048, 2048, false },  // the game's pictures: 8 × 8 boxes in parallel bands
        { 2047, 1365, false },  // a photograph's shape: boxes cut short at the right and top
        { 257, 3, false },      // just over the side: 2 × 2 boxes, one output row, an odd column left over
        { 1000, 999, true },    // every value 255: the 16-bit lanes at their fullest for 4 × 4 boxes
        { 3, 70_000, true },    // boxes of 274 rows: taller than one 16-bit chunk of rows holds
        { 70_001, 2, false },   // one row of boxes wider than a vector many times over, the last one 1 pixel wide
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_preview_equals_the_plain_box_mean_to_the_bit(int width, int height, bool saturated)
    {
        var tex = Noise(width, height, width ^ height, saturated);
        tex.MakePreview();
        int f = (Math.Max(width, height) + Texture2D.PreviewSide - 1) / Texture2D.PreviewSide;
        var preview = tex.Preview!;
        Assert.Equal(((width + f - 1) / f, (height + f - 1) / f), (preview.Width, preview.Height));
        Assert.True(Math.Max(preview.Width, preview.Height) <= Texture2D.PreviewSide);
        Assert.Equal(Reference(tex.Pixels, width, height, f), preview.Pixels);
    }
}
