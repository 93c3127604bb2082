using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

/// <summary>Layout with the approximate metrics at size 20: 'a' advances 10, a space 5, lines are 24 high.</summary>
public class TextLayoutTests
{
    private static readonly IFontMetrics M = ApproximateFontMetrics.Instance;

    private static TextLayout Lay(string text, float w, float h, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode v = VerticalWrapMode.Overflow, TextAnchor align = TextAnchor.UpperLeft) =>
        TextLayout.Generate(new TextSettings(text, "Default", 20, new Rect(0, 0, w, h), align, wrap, v), M);

    [Theory]
    [InlineData("aaaa aaaa aaaa", 100f, HorizontalWrapMode.Wrap, "aaaa aaaa|aaaa")]
    // exactly the width fits
    [InlineData("aaaa aaaaa", 95f, HorizontalWrapMode.Wrap, "aaaa aaaaa")]
    // spaces at the break are dropped; several spaces between words stay inside a line
    [InlineData("aaaa   aaaa aaaa", 100f, HorizontalWrapMode.Wrap, "aaaa   aaaa|aaaa")]
    // a word wider than the line breaks between characters
    [InlineData("aaaaaaaaaaaaaaa", 100f, HorizontalWrapMode.Wrap, "aaaaaaaaaa|aaaaa")]
    [InlineData("aa aaaaaaaaaaaaaaa a", 100f, HorizontalWrapMode.Wrap, "aa|aaaaaaaaaa|aaaaa a")]
    // newlines always break, empty lines are kept
    [InlineData("ab\n\ncd", 1000f, HorizontalWrapMode.Wrap, "ab||cd")]
    [InlineData("aaaa aaaa aaaa\nab", 100f, HorizontalWrapMode.Overflow, "aaaa aaaa aaaa|ab")]
    // degenerate rects and texts still terminate with one character per line at least
    [InlineData("abc", 0f, HorizontalWrapMode.Wrap, "a|b|c")]
    [InlineData("ab cd", -5f, HorizontalWrapMode.Wrap, "a|b|c|d")]
    [InlineData("", 100f, HorizontalWrapMode.Wrap, "")]
    [InlineData("ab\r\ncd", 100f, HorizontalWrapMode.Wrap, "ab|cd")]
    // a paragraph never ends in one word alone when the word before it fits beside it and two stay above
    [InlineData("aa aa aa aaaa", 100f, HorizontalWrapMode.Wrap, "aa aa|aa aaaa")]
    [InlineData("aa aa aa aaaa\naa aa aa aaaa", 100f, HorizontalWrapMode.Wrap, "aa aa|aa aaaa|aa aa|aa aaaa")]
    [InlineData("aaaa aaaa aa aa aa aaaa", 100f, HorizontalWrapMode.Wrap, "aaaa aaaa|aa aa|aa aaaa")]
    [InlineData("aa aa aa aaaaaaaa", 100f, HorizontalWrapMode.Wrap, "aa aa aa|aaaaaaaa")]
    // Cyrillic wraps the same way
    [InlineData("пазл пазл пазл", 100f, HorizontalWrapMode.Wrap, "пазл пазл|пазл")]
    public void Lines_break_at_words_newlines_and_overlong_words(string text, float width, HorizontalWrapMode wrap, string expected)
    {
        var l = Lay(text.Replace("\\r", "\r").Replace("\\n", "\n"), width, 1000, wrap);
        Assert.Equal(expected, string.Join("|", Enumerable.Range(0, l.Lines.Count).Select(l.LineText)));
        foreach (var line in l.Lines)
            if (wrap == HorizontalWrapMode.Wrap && width >= 20f) Assert.True(line.Width <= width + 1e-3f, $"line width {line.Width}");
    }

    [Fact]
    public void Truncation_keeps_only_whole_lines_that_fit()
    {
        var l = Lay("a\nb\nc", 100, 50, v: VerticalWrapMode.Truncate);
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(3, l.TotalLineCount);
        Assert.True(l.Truncated);
        Assert.Equal(2, Lay("a\nb\nc", 100, 48, v: VerticalWrapMode.Truncate).Lines.Count);
        Assert.Single(Lay("a\nb\nc", 100, 47.9f, v: VerticalWrapMode.Truncate).Lines);
        Assert.Equal(3, Lay("a\nb\nc", 100, 10, v: VerticalWrapMode.Overflow).Lines.Count);
    }

    [Theory]
    // rect (0, 0, 100, 100); one line "aa": 20 wide, 24 high, ascent 18
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.UpperRight, 80f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 62f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 24f)]
    [InlineData(TextAnchor.LowerRight, 80f, 24f)]
    public void Alignment_places_the_block_and_each_line(TextAnchor align, float x, float top)
    {
        var l = Lay("aa", 100, 100, align: align);
        Assert.Equal(top, l.Lines[0].Top, 3);
        Assert.Equal(top - 18f, l.Lines[0].Baseline, 3);
        Assert.Equal(new Vector2(x, top - 18f), l.Glyphs[0].Position);
        Assert.Equal(new Vector2(x + 10f, top - 18f), l.Glyphs[1].Position);
    }

    [Fact]
    public void Lines_of_different_widths_are_centred_each()
    {
        var l = Lay("aaaa\naa", 100, 100, align: TextAnchor.UpperCenter);
        Assert.Equal(30f, l.Glyphs[0].Position.X, 3);
        Assert.Equal(40f, l.Glyphs[4].Position.X, 3);
        Assert.Equal(l.Lines[0].Baseline - 24f, l.Lines[1].Baseline, 3);
        // Line spacing stretches the distance between baselines.
        var spaced = TextLayout.Generate(new TextSettings("a\na", "Default", 20, new Rect(0, 0, 100, 100), LineSpacing: 1.5f), M);
        Assert.Equal(36f, spaced.Lines[0].Baseline - spaced.Lines[1].Baseline, 3);
    }

    [Theory]
    // one line "aaaa aaaa" at size s is 4.25 s wide and 1.2 s high
    [InlineData(100f, 30f, 23)]
    // room for two lines: wrapping allows the maximum
    [InlineData(100f, 100f, 40)]
    // nothing fits: the minimum
    [InlineData(10f, 10f, 10)]
    // a single word that would break between characters shrinks instead
    [InlineData(60f, 200f, 15)]
    public void Best_fit_picks_the_largest_size_that_fits(float w, float h, int expected)
    {
        string text = w == 60f ? "aaaaaaaa" : "aaaa aaaa";
        var s = new TextSettings(text, "Default", 14, new Rect(0, 0, w, h));
        var l = TextLayout.GenerateBestFit(s, 10, 40, M);
        Assert.Equal(expected, l.FontSize);
    }

    private sealed class FixedMetrics : IFontMetrics
    {
        public float GetAdvance(string font, int pixelSize, char c) => pixelSize;
        public float GetLineHeight(string font, int pixelSize) => pixelSize;
        public float GetAscent(string font, int pixelSize) => pixelSize;
    }

    [Fact]
    public void Text_label_lays_out_with_the_registered_metrics_and_follows_changes()
    {
        using var host = new HeadlessHost();
        host.Engine.Services.Set<IFontMetrics>(ApproximateFontMetrics.Instance);
        var text = new GameObject("label").AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(100, 40);
        text.FontSize = 20;
        text.Value = "aaaa aaaa aaaa";
        // Approximate metrics: two lines of two words, but only one line fits 40 units of height.
        Assert.Single(text.Layout.Lines);
        Assert.Equal(2, text.Layout.TotalLineCount);

        host.Engine.Services.Set<IFontMetrics>(new FixedMetrics());
        text.Value = "aa aaa";
        var l = text.Layout;
        Assert.Equal(2, l.Lines.Count);
        // Local rect space: the rect runs from (-50, -20); glyphs start at its left edge.
        Assert.Equal(new Vector2(-50, 0), l.Glyphs[0].Position);
        text.RectTransform.SizeDelta = new Vector2(200, 40);
        Assert.Single(text.Layout.Lines);
        Assert.Equal(120f, text.PreferredWidth, 3);
    }
}
