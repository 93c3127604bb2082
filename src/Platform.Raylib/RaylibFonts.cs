using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Glyphs for the window: the fonts the engine's <see cref="TrueTypeFontMetrics"/> chose for a key (the same
/// faces the text was laid out with), rasterised at the pixel size they are drawn and packed on demand into atlas
/// pages per font and size. It never chooses a font itself.
/// </summary>
public sealed unsafe class RaylibFonts : IDisposable
{
    private const int PageSize = 1024;
    /// <summary>The largest pixel size glyphs are rasterised at.</summary>
    public const int MaxPixelSize = 512;

    internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    internal sealed class SizedFont
    {
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public readonly List<Texture2D> Pages = new();
        public int PenX, PenY, RowHeight;
        public int AscentPixels;
    }

    private readonly TrueTypeFontMetrics? _metrics;
    private readonly Dictionary<(TrueTypeFont, int), SizedFont> _sized = new();

    /// <summary>Draws the fonts of <paramref name="metrics"/>; without them (no readable font) text is not drawn.</summary>
    public RaylibFonts(TrueTypeFontMetrics? metrics) => _metrics = metrics;

    /// <summary>
    /// The window's fonts for a folder: the process-wide <see cref="TrueTypeFontMetrics"/> of that folder (the
    /// headless host's too), or approximate metrics and no drawn text, with a warning, when it holds no font.
    /// </summary>
    public static RaylibFonts Load(string folder)
    {
        var metrics = TrueTypeFontMetrics.Shared(folder);
        if (metrics is null) Debug.LogWarning($"[Fonts] No fonts in {folder}: text is measured with approximate metrics and not drawn");
        return new RaylibFonts(metrics);
    }

    /// <summary>What text is laid out with in the window.</summary>
    public IFontMetrics Metrics => _metrics ?? (IFontMetrics)ApproximateFontMetrics.Instance;

    /// <summary>The faces a font key names, exactly as the layout resolved them; null without fonts.</summary>
    public TrueTypeFaces? Resolve(string key) => _metrics?.Resolve(key);

    /// <summary>The glyph of a character at a pixel size, rasterised on first use. False for blank characters.</summary>
    internal bool TryGetGlyph(TrueTypeFont file, int pixelSize, int c, out Glyph glyph, out Texture2D? page, out int ascentPixels)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (!_sized.TryGetValue((file, pixelSize), out var sized))
        {
            sized = new SizedFont { AscentPixels = (int)(file.Ascent * file.Scale(pixelSize)) };
            _sized[(file, pixelSize)] = sized;
        }
        ascentPixels = sized.AscentPixels;
        if (!sized.Glyphs.TryGetValue(c, out glyph))
        {
            glyph = Rasterise(file, pixelSize, c, sized);
            sized.Glyphs[c] = glyph;
        }
        page = glyph.Page >= 0 ? sized.Pages[glyph.Page] : null;
        return glyph.Width > 0 && glyph.Height > 0 && page != null;
    }

    private static Glyph Rasterise(TrueTypeFont file, int pixelSize, int c, SizedFont sized)
    {
        if (char.IsWhiteSpace((char)c) || !file.HasChar(c)) return new Glyph(-1, 0, 0, 0, 0, 0, 0);
        GlyphInfo* info;
        int cp = c;
        // The library warns about glyphs taller than the nominal size (common at small sizes): not a problem here.
        global::Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var bytes = file.FileData;
        fixed (byte* data = bytes)
            info = global::Raylib_cs.Raylib.LoadFontData(data, bytes.Length, pixelSize, &cp, 1, FontType.Default);
        global::Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (info == null) return new Glyph(-1, 0, 0, 0, 0, 0, 0);
        try
        {
            var img = info->Image;
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0 || img.Data == null) return new Glyph(-1, 0, 0, 0, 0, 0, 0);
            // Shelf packing with a pixel of padding; a new page when the current one is full.
            if (sized.Pages.Count == 0 || sized.PenX + w + 1 > PageSize)
            {
                sized.PenX = 1;
                sized.PenY += sized.RowHeight + 1;
                sized.RowHeight = 0;
            }
            if (sized.Pages.Count == 0 || sized.PenY + h + 1 > PageSize)
            {
                // Glyphs are white with varying alpha: the page is held and uploaded as its alpha plane alone (a
                // quarter of the RGBA bytes, in memory and in the driver).
                var tex = new Texture2D(PageSize, PageSize, new Color32(255, 255, 255, 0), new byte[PageSize * PageSize])
                {
                    Name = $"glyphs {System.IO.Path.GetFileName(file.Source)} {pixelSize}px",
                };
                sized.Pages.Add(tex);
                sized.PenX = 1;
                sized.PenY = 1;
                sized.RowHeight = 0;
            }
            var page = sized.Pages[^1];
            int x = sized.PenX, y = sized.PenY;
            var src = (byte*)img.Data;
            var alpha = page.AlphaPlane!;
            // Glyph bitmaps are top row first; atlas rows are bottom first, the glyph's top row at y + h - 1.
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(src + row * w, w).CopyTo(alpha.AsSpan((y + h - 1 - row) * PageSize + x, w));
            page.Apply();
            sized.PenX += w + 1;
            sized.RowHeight = Math.Max(sized.RowHeight, h);
            return new Glyph(sized.Pages.Count - 1, x, y, w, h, info->OffsetX, info->OffsetY);
        }
        finally
        {
            global::Raylib_cs.Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>Number of (font, pixel size) glyph caches built so far.</summary>
    public int SizeCount => _sized.Count;

    public void Dispose() => _sized.Clear();

    /// <summary>Layout-space quad of a glyph drawn at <paramref name="pixelScale"/> pixels per layout unit.</summary>
    internal static (Vector2 min, Vector2 max) GlyphQuad(Vector2 pen, Glyph g, int ascentPixels, float pixelScale)
    {
        float inv = 1f / pixelScale;
        float top = pen.Y - (g.OffsetY - ascentPixels) * inv;
        var min = new Vector2(pen.X + g.OffsetX * inv, top - g.Height * inv);
        var max = new Vector2(min.X + g.Width * inv, top);
        return (min, max);
    }
}
