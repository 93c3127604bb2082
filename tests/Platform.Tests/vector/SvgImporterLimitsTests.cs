/*
 * Feeds oversized, deeply nested and extreme SVG documents to SvgImporter and checks that each one
 * imports or ends in a SvgImportException with a telling message. Nearly all go through Import,
 * which runs the parser inside Bounded.Run under a memory and time bound and hands back the
 * exception, or null on success. The rows come from a corpus on disk or are built in code with
 * Doc. The remaining tests check that ordinary documents keep their order and that the shipped
 * files stay within the default limits.
 */
using System.Text;
using TestSupport;

namespace Platform.Tests.Vector;

/// <summary>Outside SVG files end in <see cref="SvgImportException"/> within bounded time and memory.</summary>
public class SvgImporterLimitsTests
{
    /// <summary>
    /// 64 × 2^20 = 67,108,864 bytes, the memory bound for a test that names no other.
    /// </summary>
    private const long Bound = 64L << 20;

    public static TheoryData<string, bool, string> Documents => Corpus.Rows("vector");

    private static string Doc(string body) => $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'>{body}</svg>";

    /// <summary>
    /// The error is returned and not thrown, so a test can treat null as a successful import.
    /// Without options the importer's defaults apply, and a null time leaves the time bound to
    /// Bounded.Run.
    /// </summary>
    private static Exception? Import(string svg, SvgImportOptions? options = null, long bound = Bound, TimeSpan? time = null) =>
        Bounded.Run(() => SvgImporter.Parse(svg, options ?? SvgImportOptions.Default), bound, time).Error;

    [Theory]
    [MemberData(nameof(Documents))]
    public void Corpus_documents_import_or_are_refused_within_their_bounds(string file, bool imports, string fragment)
    {
        // The triangulator's deadline is shortened so that the outline it loops on costs the test two seconds (its
        // abandoned worker then keeps one core busy at the lowest priority until the test run ends).
        var error = Import(Encoding.UTF8.GetString(Corpus.Bytes(file)), new SvgImportOptions { TriangulationTimeout = TimeSpan.FromSeconds(2) });

        if (imports) Assert.Null(error);
        else Assert.Contains(fragment, Assert.IsType<SvgImportException>(error).Message);
        // A refusal, the triangulator's deadline included, leaves the importer working.
        var sound = SvgImporter.Parse(Encoding.UTF8.GetString(Corpus.Bytes("vector/tiny_ok.svg")));
        // The small document must give the same single shape after every row, whether that row was
        // imported or refused.
        Assert.Equal(0.64, Assert.Single(Assert.Single(sound.Layers).Shapes).Area(), 1e-6);
    }

    [Fact]
    public void Twenty_five_thousand_nested_groups_are_refused_instead_of_overflowing_the_stack()
    {
        // The work thread has a thread-pool thread's stack: a recursive walk of this document ends the process.
        var svg = Doc(string.Concat(Enumerable.Repeat("<g>", 25_000)) + "<rect width='1' height='1'/>" + string.Concat(Enumerable.Repeat("</g>", 25_000)));

        // No options are passed, so the 64 in the message is the default depth limit.
        Assert.Contains("nested deeper than 64 levels", Assert.IsType<SvgImportException>(Import(svg)).Message);
    }

    [Theory]
    [InlineData(3, true)]  // the rect sits at depth 4, the limit
    [InlineData(4, false)]
    public void The_depth_limit_counts_every_level_below_the_root(int groups, bool imports)
    {
        // The root counts as level 0, so three groups put the rect on level 4 and four groups put
        // it on level 5, one too deep.
        var svg = Doc(string.Concat(Enumerable.Repeat("<g>", groups)) + "<rect width='10' height='10'/>" + string.Concat(Enumerable.Repeat("</g>", groups)));

        var error = Import(svg, new SvgImportOptions { MaxDepth = 4 });

        Assert.Equal(imports, error is null);
    }

    /// <summary>
    /// A null message means the document must import. Two rects make 8 points and 32 of clipping
    /// work, within 10 and 40; a third brings 12 and 48, which is over both. The last two rows need
    /// only one rect, as its 4 points exceed 3 and any time exceeds zero.
    /// </summary>
    public static TheoryData<SvgImportOptions, int, string?> Totals => new()
    {
        // Each rect flattens to 4 points and costs 4² = 16 of clipping work.
        { new SvgImportOptions { MaxDocumentPoints = 10 }, 2, null },
        { new SvgImportOptions { MaxDocumentPoints = 10 }, 3, "flattens to more than 10 points" },
        { new SvgImportOptions { MaxClippingWork = 40 }, 2, null },
        { new SvgImportOptions { MaxClippingWork = 40 }, 3, "more clipping work than the limit of 40" },
        { new SvgImportOptions { MaxShapePoints = 3 }, 1, "more than 3 points" },
        { new SvgImportOptions { MaxImportTime = TimeSpan.Zero }, 1, "takes longer than 0 s to clip" },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void Budgets_add_up_over_all_the_shapes_of_the_document(SvgImportOptions options, int rects, string? refusal)
    {
        // Each rect sits in its own top-level group and therefore its own layer, so a budget that
        // started afresh per layer would never be exceeded. The spacing of 20 keeps the 10-wide
        // rects from touching.
        var body = string.Concat(Enumerable.Range(0, rects).Select(i => $"<g id='l{i}'><rect x='{i * 20}' width='10' height='10'/></g>"));

        var error = Import(Doc(body), options);

        if (refusal is null) Assert.Null(error);
        else Assert.Contains(refusal, Assert.IsType<SvgImportException>(error).Message);
    }

    [Theory]
    [InlineData("<rect width='10' height='10' transform='scale(1e300)'/>", "outside")]
    [InlineData("<rect width='10' height='10' transform='matrix(1e308 0 0 1e308 1e308 0)'/>", "outside")]
    [InlineData("<rect width='10' height='10' transform='translate(1e999)'/>", "out of range")]
    [InlineData("<circle cx='5' cy='5' r='1e300'/>", "outside")]
    [InlineData("<path d='M0 0 A9e5 9e5 0 1 1 10 0 Z'/>", "outside")] // the large arc swings out to 1.8e6
    [InlineData("<path d='M0 0 h1e300 v1e300 z'/>", "outside")]
    [InlineData("<path d='M0 0 L10 0 L0 10 Z' stroke='black' fill='none' transform='scale(1e5)' stroke-width='1e3'/>", "stroke width")]
    public void Coordinates_are_checked_after_transforms(string body, string fragment)
    {
        // The rows differ in where the number grows too large. 1e999 is beyond a double as soon as
        // it is read, while 1e300 is a valid double that only lands outside the allowed area. In
        // the matrix row 10 × 1e308 overflows during the transform, and in the stroke row the
        // width of 1e3 grows to 1e8 through the scale.
        Assert.Contains(fragment, Assert.IsType<SvgImportException>(Import(Doc(body))).Message);
    }

    [Fact]
    public void Shapes_keep_document_order_through_nested_groups()
    {
        // The widths 1 to 5 number the rects in document order. The fourth follows a closed inner
        // group and the fifth a closed outer one, so the importer must return to the parent at the
        // right place.
        var doc = SvgImporter.Parse(Doc(
            "<g id='layer'><rect x='0' width='1' height='1'/><g><rect x='10' width='2' height='2'/><g><rect x='20' width='3' height='3'/></g>" +
            "<rect x='30' width='4' height='4'/></g><rect x='40' width='5' height='5'/></g>"));

        // Multiplying by 100 turns world units back into user units, so a rect of width 3 reads as
        // 3.
        var sizes = Assert.Single(doc.Layers).Shapes.Select(s => (int)Math.Round(s.Bounds.Width * 100));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, sizes);
    }

    [Fact]
    public void The_shipped_grid_sheets_and_icons_import_within_the_default_limits()
    {
        var content = ApplicationState.FindContentFolder();
        var files = Directory.GetFiles(Path.Combine(content, "icons"), "*.svg").Append(Path.Combine(content, "Grids", "25x25_grid.svg"));

        // The wider bounds of 512 MiB and five minutes apply to the test run only; the importer
        // itself still works with its default limits.
        foreach (var file in files)
            Assert.True(Import(File.ReadAllText(file), bound: 512L << 20, time: TimeSpan.FromMinutes(5)) is null, $"{Path.GetFileName(file)} no longer imports");
    }
}
