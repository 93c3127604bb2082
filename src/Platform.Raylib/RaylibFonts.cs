using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// TTF fonts from a folder (content/fonts): metrics for text layout, and glyphs rasterised at the pixel size they
/// are drawn, packed on demand into atlas pages per font and size. A font is named by its family
/// ("Manrope", "Comfortaa") with an optional style ("Manrope Bold"); "Default" is the first family found of the
/// preferred list. Characters a font lacks come from the fallback font (Noto Sans) when there is one.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    public const string DefaultName = "Default";
    private static readonly string[] PreferredDefaults = { "Manrope", "NotoSans", "Comfortaa" };
    private const string FallbackFamily = "NotoSans";
    private const int PageSize = 1024;
    /// <summary>The largest pixel size glyphs are rasterised at.</summary>
    public const int MaxPixelSize = 512;

    internal sealed class FontFile
    {
        public required string Path;
        public required byte[] Data;
        public required TrueTypeInfo Info;
    }

    internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    internal sealed class SizedFont
    {
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public readonly List<Texture2D> Pages = new();
        public int PenX, PenY, RowHeight;
        public int AscentPixels;
    }

    private readonly Dictionary<string, FontFile> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(FontFile, int), SizedFont> _sized = new();
    private readonly Dictionary<string, FontFile?> _resolved = new(StringComparer.OrdinalIgnoreCase);
    private FontFile? _fallback;

    /// <summary>Font names that resolved to a file.</summary>
    public IReadOnlyCollection<string> Names => _files.Keys;

    /// <summary>Loads every .ttf in a folder; a file that is no readable font is skipped with a log line.</summary>
    public RaylibFonts(string folder)
    {
        if (Directory.Exists(folder))
            foreach (var path in Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal)) Add(path);
        if (_files.Count == 0) Debug.LogWarning($"[Fonts] No fonts in {folder}: text is not drawn");
        _fallback = _files.GetValueOrDefault(FallbackFamily);
    }

    private void Add(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return; }
        var info = TrueTypeInfo.TryParse(data);
        if (info is null) { Debug.LogWarning($"[Fonts] Not a readable font: {path}"); return; }
        var file = new FontFile { Path = path, Data = data, Info = info };
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var dash = stem.IndexOf('-');
        var family = dash > 0 ? stem[..dash] : stem;
        var style = dash > 0 ? stem[(dash + 1)..] : "Regular";
        _files[$"{family} {style}"] = file;
        if (style.Equals("Regular", StringComparison.OrdinalIgnoreCase)) _files.TryAdd(family, file);
    }

    /// <summary>The file a font key names ("Family", "Family Style"), or the default family in that style.</summary>
    internal FontFile? Resolve(string key)
    {
        if (_resolved.TryGetValue(key, out var cached)) return cached;
        FontFile? found = _files.GetValueOrDefault(key);
        if (found is null)
        {
            var space = key.IndexOf(' ');
            var family = space > 0 ? key[..space] : key;
            var style = space > 0 ? key[(space + 1)..] : "Regular";
            if (style.Contains("Bold", StringComparison.OrdinalIgnoreCase)) style = "Bold";
            else style = "Regular";
            found = _files.GetValueOrDefault($"{family} {style}") ?? _files.GetValueOrDefault(family);
            if (found is null)
                foreach (var d in PreferredDefaults)
                    if ((found = _files.GetValueOrDefault($"{d} {style}") ?? _files.GetValueOrDefault(d)) != null) break;
            found ??= _files.Values.FirstOrDefault();
        }
        _resolved[key] = found;
        return found;
    }

    /// <summary>The file that draws a character: the font's own, or the fallback when it lacks the character.</summary>
    internal FontFile? FileFor(FontFile? font, int c) =>
        font != null && (font.Info.HasChar(c) || _fallback is null || !_fallback.Info.HasChar(c)) ? font : _fallback ?? font;

    public float GetAdvance(string font, int pixelSize, char c)
    {
        var file = FileFor(Resolve(font), c);
        if (file is null) return pixelSize * 0.5f;
        return file.Info.Advance(c) * file.Info.Scale(pixelSize);
    }

    public float GetLineHeight(string font, int pixelSize)
    {
        var f = Resolve(font);
        if (f is null) return pixelSize * 1.2f;
        return (f.Info.Ascent - f.Info.Descent + f.Info.LineGap) * f.Info.Scale(pixelSize);
    }

    public float GetAscent(string font, int pixelSize)
    {
        var f = Resolve(font);
        if (f is null) return pixelSize;
        return f.Info.Ascent * f.Info.Scale(pixelSize);
    }

    /// <summary>The glyph of a character at a pixel size, rasterised on first use. False for blank characters.</summary>
    internal bool TryGetGlyph(FontFile file, int pixelSize, int c, out Glyph glyph, out Texture2D? page, out int ascentPixels)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (!_sized.TryGetValue((file, pixelSize), out var sized))
        {
            sized = new SizedFont { AscentPixels = (int)(file.Info.Ascent * file.Info.Scale(pixelSize)) };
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

    private static Glyph Rasterise(FontFile file, int pixelSize, int c, SizedFont sized)
    {
        if (char.IsWhiteSpace((char)c) || !file.Info.HasChar(c)) return new Glyph(-1, 0, 0, 0, 0, 0, 0);
        GlyphInfo* info;
        int cp = c;
        // The library warns about glyphs taller than the nominal size (common at small sizes): not a problem here.
        global::Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = file.Data)
            info = global::Raylib_cs.Raylib.LoadFontData(data, file.Data.Length, pixelSize, &cp, 1, FontType.Default);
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
                var tex = new Texture2D(PageSize, PageSize) { Name = $"glyphs {System.IO.Path.GetFileName(file.Path)} {pixelSize}px" };
                sized.Pages.Add(tex);
                sized.PenX = 1;
                sized.PenY = 1;
                sized.RowHeight = 0;
            }
            var page = sized.Pages[^1];
            int x = sized.PenX, y = sized.PenY;
            var src = (byte*)img.Data;
            var px = page.Pixels;
            // Glyph bitmaps are top row first; atlas rows are bottom first, the glyph's top row at y + h - 1.
            for (int row = 0; row < h; row++)
            {
                int dst = (y + h - 1 - row) * PageSize + x;
                for (int col = 0; col < w; col++) px[dst + col] = new Color32(255, 255, 255, src[row * w + col]);
            }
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
