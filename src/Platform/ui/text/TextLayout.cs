using System.Numerics;

namespace Platform;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>What a text layout is computed from.</summary>
public readonly record struct TextSettings(
    string Text,
    string Font,
    int FontSize,
    Rect Rect,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f);

/// <summary>One laid-out line: the characters [Start, Start + Length) of the text.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float Top, float Baseline, float Height);

/// <summary>One placed character: pen position on the baseline (local rect space) and advance.</summary>
public readonly record struct TextGlyph(char Char, int Index, Vector2 Position, float Advance);

/// <summary>
/// Lines and glyph positions of a text in a rect. Lines break at newlines and, with wrapping, before the word
/// that would pass the rect's width (a word wider than the rect breaks between characters; spaces at a break
/// are dropped). Adjacent characters of a line are kerned by the metrics. Truncation keeps only the lines that fit the rect's height entirely. Alignment places the
/// block vertically and each line horizontally.
/// </summary>
public sealed class TextLayout
{
    public TextSettings Settings { get; }
    /// <summary>The font size used (differs from the settings' with best fit).</summary>
    public int FontSize => Settings.FontSize;
    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<TextGlyph> Glyphs { get; }
    /// <summary>Lines before truncation.</summary>
    public int TotalLineCount { get; }
    /// <summary>True when lines were dropped to fit the height.</summary>
    public bool Truncated => Lines.Count < TotalLineCount;
    /// <summary>True when a word had to be broken between characters.</summary>
    public bool BrokeWord { get; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; }
    /// <summary>Height of all lines (shown or not).</summary>
    public float Height { get; }
    public float LineHeight { get; }

    private TextLayout(TextSettings settings, List<TextLine> lines, List<TextGlyph> glyphs, int total, bool broke, float width, float height, float lineHeight)
    {
        Settings = settings; Lines = lines; Glyphs = glyphs; TotalLineCount = total; BrokeWord = broke;
        Width = width; Height = height; LineHeight = lineHeight;
    }

    /// <summary>The text of one line.</summary>
    public string LineText(int line) => Settings.Text.Substring(Lines[line].Start, Lines[line].Length);

    public static TextLayout Generate(TextSettings s, IFontMetrics metrics)
    {
        var text = s.Text ?? "";
        int size = Math.Max(1, s.FontSize);
        float lineHeight = metrics.GetLineHeight(s.Font, size) * s.LineSpacing;
        float ascent = metrics.GetAscent(s.Font, size) * s.LineSpacing;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = s.Rect.Width;

        float Adv(char c) => metrics.GetAdvance(s.Font, size, c);
        float Kern(char a, char b) => metrics.GetKerning(s.Font, size, a, b);

        // Break into (start, length, width) runs.
        var runs = new List<(int start, int length, float width)>();
        bool broke = false;
        int p = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            int paraEnd = end > p && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap) runs.Add((p, paraEnd - p, Measure(p, paraEnd)));
            else broke |= WrapParagraph(p, paraEnd);
            if (nl < 0) break;
            p = nl + 1;
        }

        float Measure(int from, int to)
        {
            float w = 0;
            for (int i = from; i < to; i++) w += Adv(text[i]) + (i > from ? Kern(text[i - 1], text[i]) : 0f);
            return w;
        }

        void AddTrimmed(int from, int to)
        {
            while (to > from && text[to - 1] == ' ') to--;
            runs.Add((from, to - from, Measure(from, to)));
        }

        bool WrapParagraph(int from, int to)
        {
            int first = runs.Count;
            bool brokeWord = WrapWords(from, to);
            if (!brokeWord) AvoidLoneLastWord(first);
            return brokeWord;
        }

        // A paragraph that would end in one word alone takes the word before it down too, when both fit a line and
        // the line above keeps two words.
        void AvoidLoneLastWord(int first)
        {
            int n = runs.Count;
            if (n - first < 2) return;
            var (lastStart, lastLength, _) = runs[n - 1];
            var (prevStart, prevLength, _) = runs[n - 2];
            int lastEnd = lastStart + lastLength, prevEnd = prevStart + prevLength;
            if (lastLength == 0 || text.IndexOf(' ', lastStart, lastLength) >= 0) return;
            int space = prevLength > 0 ? text.LastIndexOf(' ', prevEnd - 1, prevLength) : -1;
            int kept = space;
            while (kept > prevStart && text[kept - 1] == ' ') kept--;
            if (kept <= prevStart || text.LastIndexOf(' ', kept - 1, kept - prevStart) <= prevStart) return;
            float joined = Measure(space + 1, lastEnd);
            if (joined > maxWidth + 1e-3f) return;
            runs.RemoveRange(n - 2, 2);
            AddTrimmed(prevStart, space);
            runs.Add((space + 1, lastEnd - space - 1, joined));
        }

        bool WrapWords(int from, int to)
        {
            bool brokeWord = false;
            if (from == to) { runs.Add((from, 0, 0)); return false; }
            int lineStart = from;
            float lineWidth = 0; // including trailing spaces
            int i = from;
            while (i < to)
            {
                // Next word with the spaces after it.
                int wordEnd = i;
                while (wordEnd < to && text[wordEnd] != ' ') wordEnd++;
                float wordWidth = Measure(i, wordEnd);
                int spaceEnd = wordEnd;
                while (spaceEnd < to && text[spaceEnd] == ' ') spaceEnd++;
                float spaceWidth = Measure(wordEnd, spaceEnd);

                if (lineWidth + wordWidth <= maxWidth + 1e-3f || (lineStart == i && wordWidth <= maxWidth + 1e-3f))
                {
                    lineWidth += wordWidth + spaceWidth;
                    i = spaceEnd;
                    continue;
                }
                if (lineStart < i)
                {
                    // The word starts a new line.
                    AddTrimmed(lineStart, i);
                    lineStart = i;
                    lineWidth = 0;
                    continue;
                }
                // A word wider than the line: break it between characters (at least one per line).
                brokeWord = true;
                int k = i;
                float w = 0;
                while (k < wordEnd)
                {
                    float step = Adv(text[k]) + (k > i ? Kern(text[k - 1], text[k]) : 0f);
                    if (k > i && w + step > maxWidth + 1e-3f) break;
                    w += step;
                    k++;
                }
                if (k < wordEnd)
                {
                    runs.Add((i, k - i, w));
                    i = k;
                    lineStart = k;
                    lineWidth = 0;
                }
                else
                {
                    lineWidth = w + spaceWidth;
                    i = spaceEnd;
                }
            }
            if (lineStart < to) AddTrimmed(lineStart, to);
            return brokeWord;
        }

        int total = runs.Count;
        float fullHeight = total * lineHeight;
        int shown = total;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = (int)MathF.Floor((s.Rect.Height + 1e-3f) / lineHeight);
            shown = Math.Clamp(shown, 0, total);
        }
        float blockHeight = shown * lineHeight;

        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        var r = s.Rect;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.YMax - (r.Height - blockHeight) / 2f,
            _ => r.YMin + blockHeight,
        };

        var lines = new List<TextLine>(shown);
        var glyphs = new List<TextGlyph>();
        float widest = 0;
        for (int li = 0; li < total; li++) widest = MathF.Max(widest, runs[li].width);
        for (int li = 0; li < shown; li++)
        {
            var (start, length, width) = runs[li];
            float lineTop = top - li * lineHeight;
            float baseline = lineTop - ascent;
            float x = col switch
            {
                0 => r.XMin,
                1 => r.XMin + (r.Width - width) / 2f,
                _ => r.XMax - width,
            };
            lines.Add(new TextLine(start, length, width, lineTop, baseline, lineHeight));
            for (int c = start; c < start + length; c++)
            {
                char ch = text[c];
                if (ch == '\r') continue;
                if (c > start) x += Kern(text[c - 1], ch);
                float adv = Adv(ch);
                glyphs.Add(new TextGlyph(ch, c, new Vector2(x, baseline), adv));
                x += adv;
            }
        }
        return new TextLayout(s with { FontSize = size }, lines, glyphs, total, broke, widest, fullHeight, lineHeight);
    }

    /// <summary>
    /// The largest size in [<paramref name="minSize"/>, <paramref name="maxSize"/>] at which every line fits the
    /// rect (no line truncated, no line wider than the rect, no word broken); the minimum when none fits.
    /// </summary>
    public static TextLayout GenerateBestFit(TextSettings s, int minSize, int maxSize, IFontMetrics metrics)
    {
        minSize = Math.Max(1, minSize);
        maxSize = Math.Max(minSize, maxSize);
        var fitSettings = s with { VerticalOverflow = VerticalWrapMode.Truncate };
        bool Fits(TextLayout l) => !l.Truncated && !l.BrokeWord && l.Width <= s.Rect.Width + 1e-3f;

        int lo = minSize, hi = maxSize;
        TextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Generate(fitSettings with { FontSize = mid }, metrics);
            if (Fits(l)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? Generate(fitSettings with { FontSize = minSize }, metrics);
    }
}
