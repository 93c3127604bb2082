/*
 * Lays out real text with the shipped TrueType fonts and checks wrapping, line stacking, best-fit
 * sizing and preferred sizes. The wrapping and stacking tests call TextLayout.Generate directly
 * with the shared metrics M. The label tests create a HeadlessHost first, drive a Text component
 * through its properties, and compare what it reports with widths measured through M. Those
 * comparisons hold only while the host measures with the same fonts as M.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

/// <summary>Wrapping and best fit with the shipped fonts' real advances.</summary>
public class TrueTypeLayoutTests
{
    private static TrueTypeFontMetrics M => TrueTypeTestFonts.Metrics;

    private const string Latin = "The quick brown fox jumps over the lazy dog while the jigsaw waits on the table";
    private const string Cyrillic = "Съешь же ещё этих мягких французских булок да выпей чаю пока пазл ждёт";

    [Theory]
    [InlineData(Latin, "Default", 20, 200f)]
    [InlineData(Latin, "Manrope Bold", 17, 150f)]
    [InlineData(Cyrillic, "Default", 24, 260f)]
    [InlineData(Cyrillic, "NotoSans", 15, 120f)]
    public void Wrapping_fills_each_line_greedily_within_the_width(string text, string font, int size, float width)
    {
        var l = TextLayout.Generate(new TextSettings(text, font, size, new Rect(0, 0, width, 1000)), M);
        Assert.True(l.Lines.Count > 2);
        Assert.False(l.BrokeWord);
        var words = new List<string>();
        for (int i = 0; i < l.Lines.Count; i++)
        {
            var line = l.LineText(i);
            Assert.Equal(line.Trim(), line);
            // The 1e-3 slack absorbs float rounding from summing advances.
            Assert.True(l.Lines[i].Width <= width + 1e-3f, $"line {i} '{line}' is {l.Lines[i].Width} wide");
            // The width is the real measure of the line's text.
            Assert.Equal(TrueTypeTestFonts.Width(M, line, font, size), l.Lines[i].Width, 3);
            if (i + 1 < l.Lines.Count)
            {
                // Greedy: the next line's first word would not have fitted.
                var next = l.LineText(i + 1).Split(' ')[0];
                // The joined string is measured again without wrapping, so the space and any
                // kerning across the join count towards its width.
                Assert.True(TrueTypeTestFonts.Width(M, line + " " + next, font, size) > width, $"'{next}' fits after '{line}'");
            }
            words.AddRange(line.Split(' '));
        }
        // Joining the lines back into words catches a word that was lost, repeated or moved at a
        // line break. The space at a break belongs to neither line, which the Trim check above
        // relies on.
        Assert.Equal(text.Split(' '), words);
    }

    [Theory]
    [InlineData("Default", 20)]
    [InlineData("Manrope", 33)]
    public void Lines_stack_by_the_real_line_height_from_the_ascent(string font, int size)
    {
        var rect = new Rect(-100, -200, 200, 400);
        // One character per line makes Glyphs[i] the glyph of line i, so a single index serves
        // both lists.
        var l = TextLayout.Generate(new TextSettings("a\nb\nc", font, size, rect), M);
        float lineHeight = M.GetLineHeight(font, size), ascent = M.GetAscent(font, size);
        for (int i = 0; i < 3; i++)
        {
            // With y up, the first line's top is the rect's YMax, here -200 + 400 = 200, and each
            // further line lies one line height lower.
            Assert.Equal(rect.YMax - i * lineHeight, l.Lines[i].Top, 3);
            Assert.Equal(rect.YMax - ascent - i * lineHeight, l.Glyphs[i].Position.Y, 3);
        }
    }

    /// <summary>
    /// Only the width is compared as a number. A layout that is too tall has to show up through
    /// Truncated, and a word split to make it fit counts as not fitting.
    /// </summary>
    private static bool Fits(TextLayout l, float width) => !l.Truncated && !l.BrokeWord && l.Width <= width + 1e-3f;

    [Theory]
    [InlineData("Jigsaw Atelier", 300f, 60f)]
    [InlineData("Jigsaw Atelier — Пазл", 180f, 120f)]
    [InlineData("Играть", 80f, 200f)]
    [InlineData("Collect every picture of the garden", 400f, 90f)]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height)
    {
        using var host = new HeadlessHost(400, 400);
        // The comparison with M below means something only if the host measures with real fonts
        // too.
        Assert.IsType<TrueTypeFontMetrics>(host.Engine.Services.Get<IFontMetrics>());
        var label = new GameObject("label").AddComponent<Text>();
        label.RectTransform.SizeDelta = new Vector2(width, height);
        label.Value = text;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 8;
        label.ResizeTextMaxSize = 120;
        var best = label.Layout;
        int size = best.FontSize;
        // Staying strictly inside 8 to 120 shows that the size came from the search and not from a
        // limit. It also keeps size + 1 within the allowed range.
        Assert.InRange(size, 9, 119);
        Assert.True(Fits(best, width));
        var settings = best.Settings;
        // Copying the chosen layout's settings changes the font size alone, so a failure to fit
        // can come only from the extra pixel.
        var bigger = TextLayout.Generate(settings with { FontSize = size + 1 }, M);
        Assert.False(Fits(bigger, width), $"size {size + 1} fits too");
    }

    [Fact]
    public void Labels_measure_with_the_host_fonts_and_change_with_the_style()
    {
        using var host = new HeadlessHost(400, 400);
        var label = new GameObject("label").AddComponent<Text>();
        label.FontSize = 30;
        label.Value = "Jigsaw Atelier";
        float regular = label.PreferredWidth;
        Assert.Equal(TrueTypeTestFonts.Width(M, "Jigsaw Atelier", "Default", 30), regular, 3);
        label.FontStyle = FontStyle.Bold;
        Assert.Equal(TrueTypeTestFonts.Width(M, "Jigsaw Atelier", "Default Bold", 30), label.PreferredWidth, 3);
        // Regular and bold must differ at one decimal, otherwise the bold check above could pass
        // with the regular face.
        Assert.NotEqual(regular, label.PreferredWidth, 1);
    }

    [Fact]
    public void Preferred_sizes_follow_every_change_of_text_size_and_width()
    {
        using var host = new HeadlessHost(400, 400);
        var label = new GameObject("label").AddComponent<Text>();
        label.FontSize = 30;
        label.Value = "Jigsaw";
        Assert.Equal(TrueTypeTestFonts.Width(M, "Jigsaw", "Default", 30), label.PreferredWidth, 3);
        // The label has already been measured once here, so a preferred width kept from the old
        // text would fail the next check. The font size change below does the same for size.
        label.Value = "Jigsaw Atelier";
        Assert.Equal(TrueTypeTestFonts.Width(M, "Jigsaw Atelier", "Default", 30), label.PreferredWidth, 3);
        label.FontSize = 40;
        Assert.Equal(TrueTypeTestFonts.Width(M, "Jigsaw Atelier", "Default", 40), label.PreferredWidth, 3);

        // wrapped at its width: narrower rect, more lines
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(1000f, 100f);
        float oneLine = label.PreferredHeight;
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(150f, 100f);
        // Two lines are about twice as high as one, so a factor of 1.5 separates wrapped from
        // unwrapped without depending on the exact line height.
        Assert.True(label.PreferredHeight > oneLine * 1.5f, $"{label.PreferredHeight} after {oneLine}");
    }
}
