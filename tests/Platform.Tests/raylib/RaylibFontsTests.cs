using Platform.Raylib;

namespace Platform.Tests.Raylib;

/// <summary>The shipped TTF fonts: coverage of the scripts the game writes, metrics, and glyphs rasterised per size.</summary>
public class RaylibFontsTests
{
    private static readonly string Folder = Path.Combine(ApplicationState.FindContentFolder(), "fonts");
    private static readonly Lazy<RaylibFonts> Shared = new(() => new RaylibFonts(Folder));
    private static RaylibFonts Fonts => Shared.Value;

    public static TheoryData<string> FontKeys() => new() { "Default", "Default Bold", "Manrope", "Manrope Bold", "Comfortaa", "Comfortaa Bold" };

    [Theory]
    [MemberData(nameof(FontKeys))]
    public void Every_character_of_the_game_scripts_is_drawable(string key)
    {
        var ranges = new (int from, int to)[] { (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x400, 0x45F) };
        var font = Fonts.Resolve(key);
        Assert.NotNull(font);
        var missing = new List<string>();
        foreach (var (from, to) in ranges)
            for (int c = from; c <= to; c++)
            {
                if (c == 0xAD || c == 0xA0 || c == 0x149) continue; // soft hyphen, no-break space (blank), deprecated ŉ
                var file = Fonts.FileFor(font, c);
                if (file is null || !file.Info.HasChar(c)) missing.Add($"U+{c:X4}");
            }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Manrope Bold", "Manrope-Bold.ttf")]
    [InlineData("Default", "Manrope-Regular.ttf")]
    [InlineData("Default Bold", "Manrope-Bold.ttf")]
    [InlineData("Comfortaa", "Comfortaa-Regular.ttf")]
    [InlineData("Unknown Family", "Manrope-Regular.ttf")]
    [InlineData("Unknown BoldItalic", "Manrope-Bold.ttf")]
    public void Font_keys_resolve_to_files(string key, string file) =>
        Assert.Equal(file, Path.GetFileName(Fonts.Resolve(key)!.Path));

    [Fact]
    public void Metrics_scale_with_the_pixel_size()
    {
        float w20 = Fonts.GetAdvance("Default", 20, 'W'), w40 = Fonts.GetAdvance("Default", 40, 'W');
        Assert.Equal(2f * w20, w40, 3);
        Assert.True(Fonts.GetAdvance("Default", 20, 'i') < w20);
        Assert.True(Fonts.GetAdvance("Default", 20, 'Ж') > Fonts.GetAdvance("Default", 20, 'і'));
        float line = Fonts.GetLineHeight("Default", 30), ascent = Fonts.GetAscent("Default", 30);
        Assert.InRange(ascent, 15f, 30f);
        Assert.True(line >= 30f && line < 60f, $"line height {line}");
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_size_they_are_drawn()
    {
        var file = Fonts.Resolve("Default")!;
        Assert.True(Fonts.TryGetGlyph(file, 16, 'Ж', out var small, out var smallPage, out _));
        Assert.True(Fonts.TryGetGlyph(file, 64, 'Ж', out var large, out var largePage, out _));
        Assert.NotSame(smallPage, largePage);
        // A bitmap made at 64 px, not a 16 px one scaled: about four times the size in both directions.
        Assert.InRange(large.Width / (float)small.Width, 3.3f, 4.7f);
        Assert.InRange(large.Height / (float)small.Height, 3.3f, 4.7f);
        // The atlas holds real coverage for the glyph.
        int covered = 0;
        for (int y = large.Y; y < large.Y + large.Height; y++)
            for (int x = large.X; x < large.X + large.Width; x++)
                if (largePage!.GetPixel(x, y).A > 128) covered++;
        Assert.InRange(covered, large.Width * large.Height / 10, large.Width * large.Height);
        // Asking again uses the cache.
        Assert.True(Fonts.TryGetGlyph(file, 64, 'Ж', out var again, out var againPage, out _));
        Assert.Equal(large, again);
        Assert.Same(largePage, againPage);
    }

    [Fact]
    public void Blank_characters_draw_nothing_but_advance()
    {
        var file = Fonts.Resolve("Default")!;
        Assert.False(Fonts.TryGetGlyph(file, 24, ' ', out _, out _, out _));
        Assert.True(Fonts.GetAdvance("Default", 24, ' ') > 0f);
    }

    [Fact]
    public void A_folder_without_fonts_or_with_a_broken_one_still_measures()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "Broken-Regular.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
            using var host = new Platform.Headless.HeadlessHost();
            var log = new CaptureLogSink();
            host.Engine.LogSinks.Add(log);
            var fonts = new RaylibFonts(dir.FullName);
            Assert.True(log.ContainsPart("Not a readable font"));
            Assert.Null(fonts.Resolve("Default"));
            Assert.True(fonts.GetAdvance("Default", 20, 'a') > 0f);
            Assert.True(fonts.GetLineHeight("Default", 20) > 0f);
        }
        finally { dir.Delete(true); }
    }
}
