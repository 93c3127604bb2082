/*
 * Checks how TrueTypeFontMetrics turns a font key into a primary and a fallback face, and how it
 * measures characters, kerning pairs and line heights with them. Most expectations come from the
 * face objects that Resolve returns. The vertical metrics are instead compared with values that
 * ReadHhea takes straight from the font file. The last tests share one instance between parallel
 * loops and load folders that hold damaged files.
 */
using System.Buffers.Binary;

namespace Platform.Tests.UI;

public class TrueTypeMetricsTests
{
    private static TrueTypeFontMetrics M => TrueTypeTestFonts.Metrics;

    /// <summary>
    /// A key is a family name with an optional style at its end. Case and the space in "Noto Sans"
    /// do not matter, italic resolves to the upright file of the same weight, and an empty or
    /// unknown family becomes Manrope. The weight survives that step: "Unknown Family Bold" gives
    /// Manrope-Bold.ttf.
    /// </summary>
    [Theory]
    [InlineData("Default", "Manrope-Regular.ttf")]
    [InlineData("", "Manrope-Regular.ttf")]
    [InlineData("Default Bold", "Manrope-Bold.ttf")]
    [InlineData("Default BoldItalic", "Manrope-Bold.ttf")]
    [InlineData("Default Italic", "Manrope-Regular.ttf")]
    [InlineData("Comfortaa", "Comfortaa-Regular.ttf")]
    [InlineData("Manrope Bold", "Manrope-Bold.ttf")]
    [InlineData("manrope", "Manrope-Regular.ttf")]
    [InlineData("Noto Sans Bold", "NotoSans-Bold.ttf")]
    [InlineData("NotoSans Normal", "NotoSans-Regular.ttf")]
    [InlineData("Bold", "Manrope-Bold.ttf")]
    [InlineData("Unknown Family Bold", "Manrope-Bold.ttf")]
    public void Font_keys_name_a_file(string key, string file)
    {
        Assert.Equal(file, Path.GetFileName(M.Resolve(key).Primary.Source));
    }

    [Theory]
    [InlineData("Default", false)]
    [InlineData("Default Bold", true)]
    [InlineData("Manrope", false)]
    public void Fallback_is_noto_sans_of_the_same_weight(string key, bool bold)
    {
        var faces = M.Resolve(key);
        Assert.Equal(bold ? "NotoSans-Bold.ttf" : "NotoSans-Regular.ttf", Path.GetFileName(faces.Fallback!.Source));
    }

    [Theory]
    [InlineData("iiii", "Default", "WWWW", "Default")]
    [InlineData("Jigsaw", "Default", "Jigsaw Atelier", "Default")]
    [InlineData("ллл", "Default", "ЖЖЖ", "Default")]
    [InlineData("Пазл", "Manrope", "Пазлы и ещё", "Manrope")]
    [InlineData("Jigsaw Atelier", "Default", "Jigsaw Atelier", "Default Bold")]
    public void Wider_strings_measure_wider(string narrow, string narrowFont, string wide, string wideFont)
    {
        float n = TrueTypeTestFonts.Width(M, narrow, narrowFont);
        float w = TrueTypeTestFonts.Width(M, wide, wideFont);
        // The margin of one pixel keeps rounding from deciding the result. The last row measures
        // the same text twice, so there only the weight can make the difference.
        Assert.True(w > n + 1f, $"'{wide}' ({w}) should be wider than '{narrow}' ({n})");
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Default Bold")]
    [InlineData("Manrope")]
    public void Cyrillic_and_latin_extended_characters_have_their_own_glyphs(string font)
    {
        const string text = "Съешь же ещё этих мягких булок ЁЖЫЩЮЯ ŁłŒœŠšŽžĞğ";
        var faces = M.Resolve(font);
        // Glyph 0 is the missing-glyph box in a TrueType font. Its advance in font units times the
        // scale for 20 pixels gives the width an unknown character would get.
        var missingAdvance = faces.Primary.AdvanceUnits(0) * faces.Primary.Scale(20);
        foreach (char c in text)
        {
            if (c == ' ') continue;
            // For(c) may answer with the fallback, so this requires a glyph from one of the two
            // faces, not necessarily from the primary one.
            Assert.True(faces.For(c).HasChar(c), $"{font} draws U+{(int)c:X4}");
            float a = M.GetAdvance(font, 20, c);
            Assert.True(a > 1f, $"U+{(int)c:X4} advances {a}");
        }
        // Not every character is the missing-glyph box.
        Assert.Contains(text, c => MathF.Abs(M.GetAdvance(font, 20, c) - missingAdvance) > 0.5f);
    }

    [Theory]
    [InlineData('ŉ')]   // U+0149, Latin Extended-A
    [InlineData('Ѡ')]   // U+0460, historic Cyrillic
    public void Characters_the_font_lacks_are_measured_from_the_fallback(char c)
    {
        var faces = M.Resolve("Default");
        // This precondition keeps the test honest: if the primary font had the character, the
        // fallback would not be consulted.
        Assert.False(faces.Primary.HasChar(c));
        Assert.Same(faces.Fallback, faces.For(c));
        var noto = faces.Fallback!;
        // The advance must be scaled by the fallback's own factor, because two fonts can differ in
        // units and in height. Using the primary's scale would give a wrong width.
        Assert.Equal(noto.AdvanceUnits(noto.GlyphIndex(c)) * noto.Scale(30), M.GetAdvance("Default", 30, c), 3);
    }

    [Fact]
    public void A_character_no_font_has_is_measured_as_the_primary_missing_glyph()
    {
        var faces = M.Resolve("Default");
        const char c = '\u4E00';
        // When neither face has the character, For returns the primary one and not null, so the
        // caller can still measure glyph 0.
        Assert.Same(faces.Primary, faces.For(c));
        Assert.Equal(faces.Primary.AdvanceUnits(0) * faces.Primary.Scale(20), M.GetAdvance("Default", 20, c), 3);
    }

    /// <summary>
    /// Reads ascent, descent and line gap from the font's hhea table without the code under test,
    /// so that both cannot share a mistake. The numbers in the file are big-endian, and the descent
    /// is signed and normally negative.
    /// </summary>
    private static (int ascent, int descent, int gap) ReadHhea(string path)
    {
        var d = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts after a 12-byte header and has 16 bytes per record: a
            // four-letter tag, then a checksum, an offset and a length. Record 2 thus starts at
            // byte 44 and its offset field at byte 52.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(d, rec, 4) != "hhea") continue;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            return (BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at + 4)), BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at + 6)),
                BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at + 8)));
        }
        throw new InvalidDataException("no hhea");
    }

    [Theory]
    [InlineData("Default", "Manrope-Regular.ttf", 20)]
    [InlineData("Default Bold", "Manrope-Bold.ttf", 37)]
    [InlineData("Manrope", "Manrope-Regular.ttf", 14)]
    [InlineData("NotoSans", "NotoSans-Regular.ttf", 64)]
    public void Vertical_metrics_follow_the_font_tables_at_the_pixel_height(string font, string file, int size)
    {
        var (ascent, descent, gap) = ReadHhea(Path.Combine(TrueTypeTestFonts.Folder, file));
        // The descent is negative, so subtracting it adds its depth. With ascent 1000, descent
        // -250 and size 20 the scale is 20 / 1250 = 0.016, which gives an ascent of 16 and a
        // descent of -4.
        float scale = (float)size / (ascent - descent);
        Assert.Equal(ascent * scale, M.GetAscent(font, size), 3);
        Assert.Equal(descent * scale, M.GetDescent(font, size), 3);
        Assert.Equal((ascent - descent + gap) * scale, M.GetLineHeight(font, size), 3);
        // The pixel size is the height from descender to ascender.
        Assert.Equal(size, M.GetAscent(font, size) - M.GetDescent(font, size), 3);
    }

    [Theory]
    [InlineData("Default", 'W')]
    [InlineData("Manrope Bold", 'ж')]
    public void Advances_scale_with_the_pixel_size(string font, char c)
    {
        // Advances must stay fractional: if each size were rounded to whole pixels, the width at
        // 10 multiplied by 3 or 10 would miss the width at 30 or 100. The tenfold check allows one
        // decimal less because it also multiplies the rounding error.
        float a10 = M.GetAdvance(font, 10, c);
        Assert.Equal(a10 * 3f, M.GetAdvance(font, 30, c), 3);
        Assert.Equal(a10 * 10f, M.GetAdvance(font, 100, c), 2);
    }

    [Theory]
    [InlineData("Default", "To")]
    [InlineData("Default", "AV")]
    [InlineData("Manrope", "LT")]
    [InlineData("Default", "Го")]
    public void Kerning_pairs_pull_glyphs_together_in_the_layout(string font, string pair)
    {
        float kern = M.GetKerning(font, 40, pair[0], pair[1]);
        // Kerning is in pixels at size 40 and negative when glyphs move closer. Half a pixel is
        // required so that rounding noise cannot pass for a real pair.
        Assert.True(kern < -0.5f, $"{pair} kerns by {kern}");
        var layout = TextLayout.Generate(new TextSettings(pair, font, 40, new Rect(0, 0, 500, 100)), M);
        float first = M.GetAdvance(font, 40, pair[0]);
        Assert.Equal(layout.Glyphs[0].Position.X + first + kern, layout.Glyphs[1].Position.X, 3);
        // The pair's kerning counts once, between the two glyphs. With advances of 20 and 22 and a
        // kerning of -2, the second glyph starts 18 after the first and the line is 40 wide.
        Assert.Equal(first + M.GetAdvance(font, 40, pair[1]) + kern, layout.Width, 3);
    }

    [Fact]
    public void No_kerning_between_a_character_and_one_from_the_fallback()
    {
        // The two characters come from different faces, and a kerning table covers glyphs of its
        // own font only, so the result is exactly zero.
        Assert.Equal(0f, M.GetKerning("Default", 40, 'T', 'Ѡ'));
    }

    [Fact]
    public void Concurrent_lookups_agree_with_sequential_ones()
    {
        var fonts = TrueTypeTestFonts.Metrics.Fonts;
        // Two new instances over the same fonts keep the runs apart: one is filled by a single
        // loop to give the expected values, the other is shared by all the parallel loops.
        var sequential = new TrueTypeFontMetrics(fonts);
        var parallel = new TrueTypeFontMetrics(fonts);
        const string text = "Jigsaw Atelier — Пазл ŁŒ ŉ Ѡ To AV";
        string[] keys = { "Default", "Default Bold", "Manrope", "NotoSans Bold" };
        var expected = new List<float>();
        foreach (var key in keys)
            for (int size = 8; size < 40; size++)
                for (int i = 0; i < text.Length; i++)
                {
                    expected.Add(sequential.GetAdvance(key, size, text[i]));
                    // The first character has no predecessor to kern with, so the line height
                    // takes that slot. The parallel loop must add its values in the same order,
                    // because the lists are compared by position.
                    expected.Add(i > 0 ? sequential.GetKerning(key, size, text[i - 1], text[i]) : sequential.GetLineHeight(key, size));
                }
        var results = new float[8][];
        Parallel.For(0, 8, t =>
        {
            var mine = new List<float>();
            foreach (var key in keys)
                for (int size = 8; size < 40; size++)
                    for (int i = 0; i < text.Length; i++)
                    {
                        mine.Add(parallel.GetAdvance(key, size, text[i]));
                        mine.Add(i > 0 ? parallel.GetKerning(key, size, text[i - 1], text[i]) : parallel.GetLineHeight(key, size));
                    }
            // Each iteration writes only its own slot, so the array needs no lock, and it is read
            // only after Parallel.For has returned.
            results[t] = mine.ToArray();
        });
        // No tolerance is given: the same calculation must yield the same floats whichever thread
        // did it.
        foreach (var r in results) Assert.Equal(expected, r);
    }

    public static TheoryData<string, byte[]> DamagedFonts()
    {
        var real = File.ReadAllBytes(Path.Combine(TrueTypeTestFonts.Folder, "Comfortaa-Regular.ttf"));
        // The damage is done to a copy because the truncated and header-only rows below still need
        // the real bytes. The field at 12 + 8 is the offset in the first table record.
        var badTable = (byte[])real.Clone();
        // Point the first table record far past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(badTable.AsSpan(12 + 8), 0x7FFFFF00);
        // The header-only row keeps the 12 bytes that announce the tables but none of their
        // records, so the reader runs out of data after a valid start.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", System.Text.Encoding.UTF8.GetBytes("this is not a font at all, just words") },
            { "truncated", real[..(real.Length / 2)] },
            { "header only", real[..12] },
            { "table out of range", badTable },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_font_files_are_skipped_with_a_warning(string what, byte[] bytes)
    {
        using var host = new Platform.Headless.HeadlessHost(64, 64);
        var log = new CaptureLogSink();
        // The sink has to be added before TryLoad, because the warning is written during loading.
        host.Engine.LogSinks.Add(log);
        var dir = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(dir, "Broken-Regular.ttf"), bytes);
            // The broken file is the only one in the folder, so no font remains and TryLoad
            // answers null instead of throwing.
            Assert.Null(TrueTypeFontMetrics.TryLoad(dir));
            Assert.True(log.ContainsPart("[Fonts] Not a readable font:"), what);

            File.Copy(Path.Combine(TrueTypeTestFonts.Folder, "Manrope-Regular.ttf"), Path.Combine(dir, "Manrope-Regular.ttf"));
            // The broken file is still in the folder, so this load also shows that one bad font
            // does not keep a good one from being used.
            var m = TrueTypeFontMetrics.TryLoad(dir)!;
            Assert.Equal("Manrope", Assert.Single(m.Fonts).Family);
            // With one font left, every key falls back to it.
            Assert.Same(m.Fonts[0], m.Resolve("Default Bold").Primary);
        }
        finally { Directory.Delete(dir, true); }
    }
}
