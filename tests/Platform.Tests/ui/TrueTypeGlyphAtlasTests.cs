namespace Platform.Tests.UI;

public class TrueTypeGlyphAtlasTests
{
    private static TrueTypeFontMetrics M => TrueTypeTestFonts.Metrics;

    private static AtlasGlyph Glyph(GlyphAtlas atlas, string font, int size, char c)
    {
        Assert.True(atlas.TryGetGlyph(M.Resolve(font), size, c, out var g), $"'{c}' has a bitmap");
        return g;
    }

    /// <summary>Rows (relative to the baseline, y up) of the glyph's texels with any coverage.</summary>
    private static (int bottom, int top) InkRows(AtlasGlyph g)
    {
        int bottom = int.MaxValue, top = int.MinValue;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
                if (g.Page.GetPixel(g.X + x, g.Y + y).A > 0)
                {
                    int row = g.OffsetY - g.Height + y;
                    bottom = Math.Min(bottom, row);
                    top = Math.Max(top, row);
                }
        return (bottom, top);
    }

    [Theory]
    [InlineData("Default", 20)]
    [InlineData("Default Bold", 31)]
    [InlineData("Manrope", 48)]
    public void Glyphs_sit_on_the_baseline_and_descenders_go_below(string font, int size)
    {
        var atlas = new GlyphAtlas();
        // Rows are baseline-relative: row 0 is the first row above the baseline.
        var x = InkRows(Glyph(atlas, font, size, 'x'));
        var g = InkRows(Glyph(atlas, font, size, 'g'));
        var h = InkRows(Glyph(atlas, font, size, 'H'));
        var ze = InkRows(Glyph(atlas, font, size, 'Ж'));
        Assert.InRange(x.bottom, -1, 0);
        Assert.InRange(h.bottom, -1, 0);
        Assert.InRange(ze.bottom, -1, 0);
        Assert.True(g.bottom < -size / 8, $"'g' reaches {g.bottom}");
        Assert.True(h.top > x.top, "capitals are taller than the x-height");
        Assert.InRange(h.top + 1, size * 0.45f, M.GetAscent(font, size) + 1f);
    }

    [Fact]
    public void Bitmaps_are_white_coverage_rasterised_at_the_requested_size()
    {
        var atlas = new GlyphAtlas();
        var small = Glyph(atlas, "Default Bold", 20, 'H');
        var large = Glyph(atlas, "Default Bold", 60, 'H');
        var (sb, st) = InkRows(small);
        var (lb, lt) = InkRows(large);
        Assert.InRange((lt - lb + 1) / (float)(st - sb + 1), 2.8f, 3.2f);
        int full = 0, partial = 0;
        for (int y = 0; y < large.Height; y++)
            for (int x = 0; x < large.Width; x++)
            {
                var p = large.Page.GetPixel(large.X + x, large.Y + y);
                Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
                if (p.A == 255) full++;
                else if (p.A > 0) partial++;
            }
        // Solid stems inside, anti-aliased edges around them; a scaled-up small bitmap would be mostly soft.
        Assert.True(full > partial, $"{full} solid texels, {partial} edge texels");
        Assert.True(partial > 0);
    }

    [Fact]
    public void Blank_characters_have_no_bitmap_and_glyphs_are_rasterised_once()
    {
        var atlas = new GlyphAtlas();
        var faces = M.Resolve("Default");
        Assert.False(atlas.TryGetGlyph(faces, 20, ' ', out _));
        Assert.False(atlas.TryGetGlyph(faces, 20, '\u00A0', out _));
        var a = Glyph(atlas, "Default", 20, 'a');
        int count = atlas.GlyphCount;
        Assert.Equal(a, Glyph(atlas, "Default", 20, 'a'));
        Assert.Equal(count, atlas.GlyphCount);
        Assert.NotEqual(a, Glyph(atlas, "Default", 21, 'a'));
        Assert.NotEqual(a, Glyph(atlas, "Default Bold", 20, 'a'));
    }

    [Fact]
    public void Full_pages_open_new_ones_without_moving_or_overwriting_glyphs()
    {
        var atlas = new GlyphAtlas(pageSize: 64);
        var faces = M.Resolve("Default");
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyzАБВГДЕЖЗИЙКЛМНОПРСТУФХЦЧШЩЭЮЯ";
        var first = Glyph(atlas, "Default", 22, 'A');
        var firstPixels = Copy(first);
        var glyphs = new List<AtlasGlyph>();
        foreach (char c in chars) glyphs.Add(Glyph(atlas, "Default", 22, c));
        Assert.True(atlas.Pages.Count > 3);
        Assert.Equal(firstPixels, Copy(first));
        foreach (var (g, i) in glyphs.Select((g, i) => (g, i)))
        {
            Assert.Same(atlas.Pages[g.PageIndex], g.Page);
            Assert.True(g.X >= 1 && g.Y >= 1 && g.X + g.Width < 64 && g.Y + g.Height < 64);
            foreach (var o in glyphs.Skip(i + 1))
            {
                if (o.PageIndex != g.PageIndex || o == g) continue;
                // At least one texel apart.
                bool apart = o.X >= g.X + g.Width + 1 || g.X >= o.X + o.Width + 1 || o.Y >= g.Y + g.Height + 1 || g.Y >= o.Y + o.Height + 1;
                Assert.True(apart, $"{g} overlaps {o}");
            }
        }
        // Everything handed out earlier still reads its own bitmap.
        Assert.Equal(Copy(glyphs[^1]), Copy(Glyph(atlas, "Default", 22, chars[^1])));

        static byte[] Copy(AtlasGlyph g)
        {
            var b = new byte[g.Width * g.Height];
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++) b[y * g.Width + x] = g.Page.GetPixel(g.X + x, g.Y + y).A;
            return b;
        }
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Default Bold")]
    [InlineData("Manrope")]
    public void Latin_latin_extended_and_cyrillic_letters_all_rasterise(string font)
    {
        var atlas = new GlyphAtlas();
        var faces = M.Resolve(font);
        var missing = new List<string>();
        foreach (var (from, to) in new[] { (0x21, 0x7E), (0xA1, 0xFF), (0x100, 0x17F), (0x400, 0x45F) })
            for (int c = from; c <= to; c++)
            {
                if (c == 0xAD) continue; // soft hyphen: invisible
                if (!faces.For(c).HasChar(c) || !atlas.TryGetGlyph(faces, 16, (char)c, out _)) missing.Add($"U+{c:X4}");
            }
        Assert.Empty(missing);
    }
}
