using System.Buffers.Binary;

namespace Platform.Raylib;

/// <summary>
/// The metrics of a TrueType font read from its tables: units per em, ascent, descent, line gap, the character
/// map and horizontal advances. Sizes follow the rasteriser's convention: a font drawn at pixel size p is scaled
/// by p / (ascent − descent).
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount => _advances.Length;

    private TrueTypeInfo(int upem, int ascent, int descent, int lineGap, ushort[] advances, Dictionary<int, int> cmap)
    {
        UnitsPerEm = upem; Ascent = ascent; Descent = descent; LineGap = lineGap; _advances = advances; _glyphOf = cmap;
    }

    /// <summary>Font units to pixels at a pixel size.</summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascent - Descent);

    public bool HasChar(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a character in font units (the missing-glyph advance when the font lacks it).</summary>
    public int Advance(int codepoint)
    {
        int g = _glyphOf.TryGetValue(codepoint, out var gi) ? gi : 0;
        if (_advances.Length == 0) return 0;
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>Reads a TTF file; null when it is not a font this reader understands.</summary>
    public static TrueTypeInfo? TryParse(byte[] data)
    {
        try { return Parse(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException) { return null; }
    }

    private static TrueTypeInfo Parse(ReadOnlySpan<byte> d)
    {
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 8, 4));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("missing table");
        int upem = U16(d, head + 18);
        int ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6), lineGap = S16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        var advances = new ushort[numGlyphs];
        ushort last = 0;
        for (int g = 0; g < numGlyphs; g++)
        {
            if (g < numHMetrics) last = (ushort)U16(d, hmtx + g * 4);
            advances[g] = last;
        }
        return new TrueTypeInfo(upem, ascent, descent, lineGap, advances, ReadCmap(d, cmap));
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 4, 4));
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        var map = new Dictionary<int, int>();
        if (best < 0) return map;
        if (bestFormat == 4)
        {
            int segX2 = U16(d, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                int delta = S16(d, deltas + s * 2);
                int roAt = rangeOffsets + s * 2, ro = U16(d, roAt);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g = ro == 0 ? (c + delta) & 0xFFFF : U16(d, roAt + ro + (c - start) * 2);
                    if (ro != 0 && g != 0) g = (g + delta) & 0xFFFF;
                    if (g != 0) map[c] = g;
                }
            }
        }
        else
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(best + 12, 4));
            for (int i = 0; i < groups; i++)
            {
                int g0 = best + 16 + i * 12;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(g0, 4));
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(g0 + 4, 4));
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(g0 + 8, 4));
                if (end - start > 0x10FFFF) break;
                for (int c = start; c <= end && c <= 0x10FFFF; c++) map[c] = glyph + (c - start);
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
}
