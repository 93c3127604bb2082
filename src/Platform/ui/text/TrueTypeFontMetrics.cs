using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Text measurements from the TTF files of a folder (content/fonts), pure managed so every host lays text out
/// the same way. Files are named "Family-Style.ttf". A font key is a family with an optional style, as
/// <see cref="Text.FontKey"/> makes them: "Default", "Comfortaa", "Default Bold", "Manrope BoldItalic";
/// "Default" (or an unknown family) is <see cref="DefaultFamily"/>; a style containing "Bold" picks the
/// family's Bold file, anything else the Regular one. Characters the font lacks are measured (and drawn) from
/// <see cref="FallbackFamily"/> in the same boldness. Sizes are pixel heights (see <see cref="TrueTypeFont"/>):
/// line height = (ascent − descent + line gap) × scale. Thread-safe; per-key and per-size values are cached.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics
{
    public const string DefaultFamily = "Manrope";
    public const string FallbackFamily = "NotoSans";
    private const int MaxPixelSize = 1024;

    private static readonly ConcurrentDictionary<string, Lazy<TrueTypeFontMetrics?>> SharedByFolder = new();

    private readonly List<TrueTypeFont> _fonts;
    private readonly ConcurrentDictionary<string, TrueTypeFaces> _faces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string, int), SizedMetrics> _sized = new();

    private sealed class SizedMetrics
    {
        public required TrueTypeFaces Faces;
        public required float Ascent, Descent, LineGap;
        // Advances of the table characters, NaN until first asked (benign races: every writer stores the same value).
        public readonly float[] Advances = CreateNaN();

        private static float[] CreateNaN()
        {
            var a = new float[TrueTypeFont.TableEnd];
            Array.Fill(a, float.NaN);
            return a;
        }
    }

    public TrueTypeFontMetrics(IEnumerable<TrueTypeFont> fonts)
    {
        _fonts = fonts.ToList();
        if (_fonts.Count == 0) throw new ArgumentException("At least one font is needed", nameof(fonts));
    }

    /// <summary>The fonts read, in file-name order.</summary>
    public IReadOnlyList<TrueTypeFont> Fonts => _fonts;

    /// <summary>Metrics of the .ttf files in a folder; null when it holds no readable font (unreadable files are logged).</summary>
    public static TrueTypeFontMetrics? TryLoad(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var fonts = new List<TrueTypeFont>();
        foreach (var path in Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal))
            if (TrueTypeFont.Load(path) is { } f) fonts.Add(f);
        return fonts.Count == 0 ? null : new TrueTypeFontMetrics(fonts);
    }

    /// <summary>As <see cref="TryLoad"/>, read once per folder for the whole process.</summary>
    public static TrueTypeFontMetrics? Shared(string folder)
    {
        var key = System.IO.Path.GetFullPath(folder);
        return SharedByFolder.GetOrAdd(key, k => new Lazy<TrueTypeFontMetrics?>(() => TryLoad(k))).Value;
    }

    /// <summary>The fonts a key names (see the class summary for the rules).</summary>
    public TrueTypeFaces Resolve(string fontKey) => _faces.GetOrAdd(fontKey ?? "", ResolveNew);

    private TrueTypeFaces ResolveNew(string key)
    {
        var (family, bold) = ParseKey(key);
        var primary = Find(family, bold) ?? Find(DefaultFamily, bold) ?? _fonts.FirstOrDefault(f => f.IsBold == bold) ?? _fonts[0];
        var fallback = Find(FallbackFamily, bold);
        return new TrueTypeFaces(primary, fallback);
    }

    private static readonly string[] Styles = { "Normal", "Regular", "Bold", "Italic", "BoldItalic" };

    /// <summary>Family (spaces and dashes removed; "Default" for the default one) and boldness of a key.</summary>
    internal static (string family, bool bold) ParseKey(string key)
    {
        key = key.Trim();
        var family = key;
        var style = "";
        int space = key.LastIndexOf(' ');
        if (space > 0 && Styles.Contains(key[(space + 1)..], StringComparer.OrdinalIgnoreCase))
        {
            family = key[..space];
            style = key[(space + 1)..];
            // "Bold Italic" written with a space.
            if (family.EndsWith(" Bold", StringComparison.OrdinalIgnoreCase)) { family = family[..^5]; style = "Bold" + style; }
        }
        else if (Styles.Contains(key, StringComparer.OrdinalIgnoreCase)) { family = ""; style = key; }
        family = family.Replace(" ", "").Replace("-", "");
        if (family.Length == 0 || family.Equals("Default", StringComparison.OrdinalIgnoreCase)) family = DefaultFamily;
        return (family, style.Contains("Bold", StringComparison.OrdinalIgnoreCase));
    }

    private TrueTypeFont? Find(string family, bool bold)
    {
        TrueTypeFont? regular = null, any = null;
        foreach (var f in _fonts)
        {
            if (!f.Family.Replace(" ", "").Equals(family, StringComparison.OrdinalIgnoreCase)) continue;
            if (f.IsBold == bold && !f.Style.Contains("Italic", StringComparison.OrdinalIgnoreCase)) return f;
            if (!f.IsBold && f.Style.Equals("Regular", StringComparison.OrdinalIgnoreCase)) regular ??= f;
            any ??= f;
        }
        return bold ? any : regular ?? any;
    }

    private SizedMetrics Sized(string font, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        font ??= "";
        if (_sized.TryGetValue((font, pixelSize), out var s)) return s;
        var faces = Resolve(font);
        var p = faces.Primary;
        float scale = p.Scale(pixelSize);
        s = new SizedMetrics { Faces = faces, Ascent = p.Ascent * scale, Descent = p.Descent * scale, LineGap = p.LineGap * scale };
        return _sized.GetOrAdd((font, pixelSize), s);
    }

    public float GetAdvance(string font, int pixelSize, char c)
    {
        var s = Sized(font, pixelSize);
        if (c < TrueTypeFont.TableEnd)
        {
            float a = s.Advances[c];
            if (!float.IsNaN(a)) return a;
            a = Advance(s.Faces, pixelSize, c);
            s.Advances[c] = a;
            return a;
        }
        return Advance(s.Faces, pixelSize, c);
    }

    private static float Advance(TrueTypeFaces faces, int pixelSize, int c)
    {
        var f = faces.For(c);
        return f.AdvanceUnits(f.GlyphIndex(c)) * f.Scale(Math.Clamp(pixelSize, 1, MaxPixelSize));
    }

    /// <summary>Pen adjustment between two characters drawn from the same font (its kerning pairs); 0 otherwise.</summary>
    public float GetKerning(string font, int pixelSize, char left, char right)
    {
        var faces = Sized(font, pixelSize).Faces;
        var f = faces.For(left);
        if (f != faces.For(right)) return 0f;
        int units = f.KerningUnits(f.GlyphIndex(left), f.GlyphIndex(right));
        return units == 0 ? 0f : units * f.Scale(Math.Clamp(pixelSize, 1, MaxPixelSize));
    }

    public float GetLineHeight(string font, int pixelSize)
    {
        var s = Sized(font, pixelSize);
        return s.Ascent - s.Descent + s.LineGap;
    }

    public float GetAscent(string font, int pixelSize) => Sized(font, pixelSize).Ascent;

    /// <summary>Distance below the baseline to the font's descender, negative.</summary>
    public float GetDescent(string font, int pixelSize) => Sized(font, pixelSize).Descent;

    public float GetLineGap(string font, int pixelSize) => Sized(font, pixelSize).LineGap;
}
