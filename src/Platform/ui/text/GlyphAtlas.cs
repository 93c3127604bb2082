namespace Platform;

/// <summary>
/// Glyph bitmaps rasterised at the exact pixel size they are drawn at (never scaled copies), packed on demand
/// into square atlas pages: white texels whose alpha is the coverage, bilinear-filtered, one transparent texel
/// between glyphs. A full page is left as it is and a new one opened, so the texel rect of a glyph never changes
/// once handed out. Any character a font has can be added (Latin, Latin-1, Latin Extended-A, Cyrillic...);
/// glyphs without an outline (spaces) have no bitmap. Thread-safe.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Largest pixel size rasterised; larger requests are clamped (the caller scales the quad).</summary>
    public const int MaxPixelSize = 512;

    private readonly record struct Key(TrueTypeFont Font, int Size, int Glyph);

    private readonly record struct Entry(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
    {
        public bool IsEmpty => Page < 0;
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    private sealed class PageState
    {
        public required Texture2D Texture;
        public readonly List<Shelf> Shelves = new();
        public int Top;
    }

    private readonly object _gate = new();
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<PageState> _pages = new();
    private readonly List<Texture2D> _textures = new();
    private byte[] _buffer = new byte[64 * 64];

    public GlyphAtlas(int pageSize = 1024)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize), "Atlas pages are at least 64 texels wide");
        PageSize = pageSize;
    }

    /// <summary>Width and height of every page, in texels.</summary>
    public int PageSize { get; }

    /// <summary>The pages so far (textures of <see cref="PageSize"/> squared).</summary>
    public IReadOnlyList<Texture2D> Pages { get { lock (_gate) return _textures.ToArray(); } }

    /// <summary>Glyphs rasterised so far (with a bitmap or without).</summary>
    public int GlyphCount { get { lock (_gate) return _entries.Count; } }

    /// <summary>The bitmap of a character, from the font of <paramref name="faces"/> that has it; false when it has no outline.</summary>
    public bool TryGetGlyph(TrueTypeFaces faces, int pixelSize, char c, out AtlasGlyph glyph)
    {
        var font = faces.For(c);
        return TryGetGlyph(font, pixelSize, font.GlyphIndex(c), out glyph);
    }

    /// <summary>The bitmap of a glyph at a pixel size, rasterised and packed on first use; false when it has no outline.</summary>
    public bool TryGetGlyph(TrueTypeFont font, int pixelSize, int glyphIndex, out AtlasGlyph glyph)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = new Key(font, pixelSize, glyphIndex);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var e))
            {
                e = Rasterise(font, pixelSize, glyphIndex);
                _entries[key] = e;
            }
            if (e.IsEmpty)
            {
                glyph = default;
                return false;
            }
            glyph = new AtlasGlyph(_pages[e.Page].Texture, e.Page, e.X, e.Y, e.Width, e.Height, e.OffsetX, e.OffsetY);
            return true;
        }
    }

    private Entry Rasterise(TrueTypeFont font, int pixelSize, int glyphIndex)
    {
        var none = new Entry(-1, 0, 0, 0, 0, 0, 0);
        if (glyphIndex < 0 || glyphIndex >= font.GlyphCount || font.IsGlyphEmpty(glyphIndex)) return none;
        float scale = font.Scale(pixelSize);
        font.GetBitmapBox(glyphIndex, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return none;
        if (w + 2 > PageSize || h + 2 > PageSize) return none;
        if (_buffer.Length < w * h) _buffer = new byte[Math.Max(w * h, _buffer.Length * 2)];
        font.Rasterise(glyphIndex, scale, _buffer, w, h);

        var (pageIndex, x, y) = Allocate(w, h);
        var tex = _pages[pageIndex].Texture;
        var px = tex.Pixels;
        // Bitmap rows come top first; page rows are bottom first, so the bitmap's top row lands at y + h − 1.
        for (int row = 0; row < h; row++)
        {
            int dst = (y + h - 1 - row) * PageSize + x;
            int src = row * w;
            for (int col = 0; col < w; col++) px[dst + col] = new Color32(255, 255, 255, _buffer[src + col]);
        }
        tex.Apply();
        return new Entry(pageIndex, x, y, w, h, x0, -y0);
    }

    // Shelf packing: the lowest shelf that is tall enough without wasting much height, else a new shelf on
    // top of the page, else a new page. One texel of gap on every side of a glyph.
    private (int page, int x, int y) Allocate(int w, int h)
    {
        int gw = w + 1, gh = h + 1;
        if (_pages.Count > 0)
        {
            var page = _pages[^1];
            foreach (var s in page.Shelves)
                if (s.Height >= gh && s.Height <= gh + gh / 4 + 2 && s.X + gw <= PageSize)
                {
                    int x = s.X;
                    s.X += gw;
                    return (_pages.Count - 1, x, s.Y);
                }
            if (page.Top + gh <= PageSize)
            {
                var s = new Shelf { Y = page.Top, Height = gh, X = 1 + gw };
                page.Top += gh;
                page.Shelves.Add(s);
                return (_pages.Count - 1, 1, s.Y);
            }
        }
        var tex = new Texture2D(PageSize, PageSize) { Name = $"glyph atlas {_pages.Count}", FilterMode = FilterMode.Bilinear };
        Array.Fill(tex.Pixels, new Color32(255, 255, 255, 0));
        var fresh = new PageState { Texture = tex, Top = 1 + gh };
        fresh.Shelves.Add(new Shelf { Y = 1, Height = gh, X = 1 + gw });
        _pages.Add(fresh);
        _textures.Add(tex);
        return (_pages.Count - 1, 1, 1);
    }
}
