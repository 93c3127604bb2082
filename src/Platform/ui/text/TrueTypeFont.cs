using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Platform;

/// <summary>
/// One TrueType font file: vertical metrics, character map, advances and kerning in font units, and glyph
/// outlines rasterised at a scale. Sizes follow the pixel-height convention: at pixel size p the font is scaled
/// by p / (ascent − descent), so a line of text at size p is p pixels from the highest ascender to the lowest
/// descender of the font's design. Lookups are thread-safe; rasterisation is serialised per font. The font data
/// stays in memory for the life of the process (fonts are loaded once per folder).
/// </summary>
public sealed unsafe class TrueTypeFont
{
    /// <summary>Characters below this code are looked up in flat tables (Latin, Latin-1, Latin Extended-A and B, IPA, Greek, Cyrillic).</summary>
    internal const int TableEnd = 0x0530;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly byte[] _data;
    private readonly int[] _glyphOfChar = new int[TableEnd];
    private readonly ushort[] _advances;
    private readonly ConcurrentDictionary<int, int> _otherGlyphs = new();
    private readonly ConcurrentDictionary<long, short> _kerning = new();
    private readonly bool _hasKerning;
    private readonly object _rasterGate = new();

    /// <summary>Family from the file name before the first '-' ("Comfortaa" for "Comfortaa-Bold.ttf").</summary>
    public string Family { get; }
    /// <summary>Style from the file name after the first '-' ("Bold"), "Regular" without one.</summary>
    public string Style { get; }
    public bool IsBold => Style.Contains("Bold", StringComparison.OrdinalIgnoreCase);
    /// <summary>The file it was read from, or the name given.</summary>
    public string Source { get; }

    /// <summary>The bytes of the font file, for a host that rasterises glyphs with its own library.</summary>
    public ReadOnlySpan<byte> FileData => _data;

    /// <summary>Font units above the baseline (hhea ascender).</summary>
    public int Ascent { get; }
    /// <summary>Font units below the baseline, negative (hhea descender).</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    private TrueTypeFont(StbTrueType.stbtt_fontinfo info, byte[] data, string family, string style, string source)
    {
        _info = info;
        _data = data;
        Family = family;
        Style = style;
        Source = source;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        GlyphCount = Math.Max(0, info.numGlyphs);
        _advances = new ushort[GlyphCount];
        for (int g = 0; g < GlyphCount; g++)
        {
            int advance, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(info, g, &advance, &lsb);
            _advances[g] = (ushort)Math.Clamp(advance, 0, ushort.MaxValue);
        }
        for (int c = 0; c < TableEnd; c++) _glyphOfChar[c] = StbTrueType.stbtt_FindGlyphIndex(info, c);
        _hasKerning = info.kern != 0 || info.gpos != 0;
    }

    /// <summary>Reads a font file; null (with a warning) when it cannot be read or is no TrueType font.</summary>
    public static TrueTypeFont? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Fonts] Cannot read {path}: {e.Message}");
            return null;
        }
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        int dash = stem.IndexOf('-');
        var family = dash > 0 ? stem[..dash] : stem;
        var style = dash > 0 && dash < stem.Length - 1 ? stem[(dash + 1)..] : "Regular";
        var font = FromBytes(data, family, style, path);
        if (font is null) Debug.LogWarning($"[Fonts] Not a readable font: {path}");
        return font;
    }

    /// <summary>A font from the bytes of a TTF file; null when they are no TrueType font.</summary>
    public static TrueTypeFont? FromBytes(byte[] data, string family, string style = "Regular", string? source = null)
    {
        if (!LooksLikeTrueType(data)) return null;
        StbTrueType.stbtt_fontinfo? info;
        try { info = StbTrueType.CreateFont(data, 0); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException) { return null; }
        if (info is null || info.numGlyphs <= 0 || info.index_map == 0 || info.hmtx == 0) { info?.Dispose(); return null; }
        return new TrueTypeFont(info, data, family, style, source ?? family);
    }

    // Table directory sanity: sfnt version, and every table the reader uses lying inside the data.
    private static bool LooksLikeTrueType(byte[] d)
    {
        if (d.Length < 12) return false;
        uint version = Be32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) return false;
        int tables = (d[4] << 8) | d[5];
        if (12 + tables * 16 > d.Length) return false;
        int required = 0;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint offset = Be32(d, rec + 8), length = Be32(d, rec + 12);
            if ((ulong)offset + length > (ulong)d.Length) return false;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            if (tag is "cmap" or "head" or "hhea" or "hmtx" or "loca" or "glyf" or "maxp") required++;
        }
        return required == 7;
    }

    private static uint Be32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    /// <summary>Font units to pixels at a pixel size: size / (ascent − descent).</summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascent - Descent);

    /// <summary>Glyph index of a character, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < TableEnd) return _glyphOfChar[codepoint];
        if (_otherGlyphs.TryGetValue(codepoint, out var g)) return g;
        g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        _otherGlyphs[codepoint] = g;
        return g;
    }

    public bool HasChar(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph) => (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    /// <summary>Kerning between two glyphs in font units (kern or GPOS pair tables), 0 without.</summary>
    public int KerningUnits(int left, int right)
    {
        if (!_hasKerning || left == 0 || right == 0) return 0;
        long key = ((long)left << 32) | (uint)right;
        if (_kerning.TryGetValue(key, out var k)) return k;
        int units = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
        k = (short)Math.Clamp(units, short.MinValue, short.MaxValue);
        _kerning[key] = k;
        return k;
    }

    /// <summary>True when the glyph has no outline (a space).</summary>
    public bool IsGlyphEmpty(int glyph) => StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0;

    /// <summary>
    /// The pixel box of a glyph's bitmap at a scale, relative to the pen on the baseline with y growing
    /// downwards (y0 is negative above the baseline).
    /// </summary>
    internal void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        lock (_rasterGate) StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises a glyph's coverage (top row first) into a buffer of <paramref name="width"/> × <paramref name="height"/> bytes.</summary>
    internal void Rasterise(int glyph, float scale, Span<byte> into, int width, int height)
    {
        if (into.Length < width * height) throw new ArgumentException("Buffer too small", nameof(into));
        into[..(width * height)].Clear();
        lock (_rasterGate)
        {
            fixed (byte* p = into) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        }
    }

    public override string ToString() => $"{Family} {Style}";
}
