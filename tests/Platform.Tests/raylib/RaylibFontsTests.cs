using Platform.Raylib;

namespace Platform.Tests.Raylib;

/// <summary>The shipped TTF fonts in the window: coverage of the scripts the game writes and glyphs rasterised per size.</summary>
public class RaylibFontsTests
{
    private static readonly string Folder = Path.Combine(ApplicationState.FindContentFolder(), "fonts");
    private static readonly Lazy<RaylibFonts> Shared = new(() => RaylibFonts.Load(Folder));
    private static RaylibFonts Fonts => Shared.Value;

    public static TheoryData<string> FontKeys() => new() { "Default", "Default Bold", "Manrope", "Manrope Bold", "Comfortaa", "Comfortaa Bold" };

    [Theory]
    [MemberData(nameof(FontKeys))]
    public void Every_character_of_the_game_scripts_is_drawable(string key)
    {
        var ranges = new (int from, int to)[] { (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x400, 0x45F) };
        var faces = Fonts.Resolve(key);
        Assert.NotNull(faces);
        var missing = new List<string>();
        foreach (var (from, to) in ranges)
            for (int c = from; c <= to; c++)
            {
                if (c == 0xAD || c == 0xA0 || c == 0x149) continue; // soft hyphen, no-break space (blank), deprecated ŉ
                if (!faces.For(c).HasChar(c)) missing.Add($"U+{c:X4}");
            }
        Assert.Empty(missing);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_size_they_are_drawn()
    {
        var file = Fonts.Resolve("Default")!.Primary;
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
        var file = Fonts.Resolve("Default")!.Primary;
        Assert.False(Fonts.TryGetGlyph(file, 24, ' ', out _, out _, out _));
        Assert.True(Fonts.Metrics.GetAdvance("Default", 24, ' ') > 0f);
    }

    [Fact]
    public void A_folder_without_a_readable_font_measures_approximately_and_draws_nothing()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(dir.FullName, "Broken-Regular.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
            using var host = new Platform.Headless.HeadlessHost();
            var fonts = RaylibFonts.Load(dir.FullName);
            Assert.True(host.Log.ContainsPart("Not a readable font"));
            Assert.True(host.Log.ContainsPart("[Fonts] No fonts in"));
            Assert.Null(fonts.Resolve("Default"));
            Assert.Same(ApproximateFontMetrics.Instance, fonts.Metrics);
        }
        finally { dir.Delete(true); }
    }
}
