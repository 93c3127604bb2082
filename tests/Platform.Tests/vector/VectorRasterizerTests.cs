/*
 * Checks the path from SVG text to pixels, first through the rasterizer and then through the icon
 * loader built around it. The rasterizer tests draw small shapes whose coverage can be worked out
 * by hand and compare alpha values, per pixel or summed as an area. The icon tests create a
 * HeadlessHost before they use VectorSprites, then check the shipped icons, the refusal of bad
 * names, caching, and the log lines that go with a null result.
 */
using Platform.Headless;
using Platform.Tests.IO;

namespace Platform.Tests.Vector;

public class VectorRasterizerTests
{
    private static VectorDocument Doc(string body, string viewBox, double tolerance = 0.25) =>
        SvgImporter.Parse($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{viewBox}\">{body}</svg>",
            new SvgImportOptions { Tolerance = tolerance });

    /// <summary>
    /// Sums alpha as an area in pixels: a full pixel adds 1, a half-covered one about 0.5.
    /// </summary>
    private static double Covered(byte[] alpha) => alpha.Sum(a => (double)a) / 255.0;

    // One user unit per pixel on an 8 × 8 texture; SVG y runs down, texture rows bottom first. Edges on whole,
    // half and quarter pixels: 4 × 4 samples give the exact overlap there, so every pixel is predictable.
    [Theory]
    [InlineData(0, 0, 8, 8)]          // two triangles over everything: no gap along the shared diagonal
    [InlineData(2, 2, 4, 3)]          // whole pixels
    [InlineData(2.5, 1, 3, 2)]        // half-covered columns left and right
    [InlineData(1.25, 3.5, 5.5, 1.75)] // quarter and half edges on all four sides
    [InlineData(-3, 6, 20, 5)]        // running off the texture is clipped, not wrapped
    public void Rectangle_covers_each_pixel_by_its_overlap(double x, double y, double w, double h)
    {
        var doc = Doc($"<rect x='{x}' y='{y}' width='{w}' height='{h}'/>", "0 0 8 8");
        var tex = VectorRasterizer.Render(doc, 8);

        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 8; col++)
            {
                // Row 0 is the bottom row, so it spans SVG y 7 to 8 and row 7 spans 0 to 1.
                double top = 8 - (row + 1), bottom = 8 - row; // the pixel's extent in SVG y
                double ox = Math.Max(0, Math.Min(col + 1, x + w) - Math.Max(col, x));
                double oy = Math.Max(0, Math.Min(bottom, y + h) - Math.Max(top, y));
                // For the rectangle at x 2.5, width 3, column 2 overlaps by 3 - 2.5 = 0.5; in a
                // row covered to its full height that is 127.5, rounded to 128. The outer Max
                // turns the negative overlap of a pixel outside the rectangle into 0.
                var expected = (byte)Math.Round(ox * oy * 255, MidpointRounding.AwayFromZero);
                var p = tex.GetPixel(col, row);
                Assert.True(expected == p.A, $"pixel ({col}, {row}): alpha {p.A}, expected {expected}");
                // Colour stays white even where alpha is 0; only alpha carries the shape.
                Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
            }
    }

    [Theory]
    [InlineData(96, 30.0)]
    [InlineData(48, 15.0)]  // half the pixels: the view box is scaled to fit
    [InlineData(37, 30.0 * 37 / 96)]
    public void Circle_coverage_is_its_area(int size, double radiusPixels)
    {
        // Flattened finely, so what is measured is the rasteriser's error, not the polygon's.
        var doc = Doc("<circle cx='48' cy='48' r='30'/>", "0 0 96 96", tolerance: 0.01);
        var covered = Covered(VectorRasterizer.Coverage(doc, size, size));
        // At size 37 the radius is 11.5625 pixels and the area about 420, so the 1% margin allows
        // roughly 4 pixels either way.
        var area = Math.PI * radiusPixels * radiusPixels;
        Assert.InRange(covered, area * 0.99, area * 1.01);
    }

    [Fact]
    public void Overlapping_shapes_count_once_and_one_layer_can_be_drawn_alone()
    {
        var doc = Doc("<g id='a'><rect width='6' height='8'/><rect x='2' width='6' height='8'/></g>" +
                      "<g id='b'><rect x='0' y='0' width='8' height='2'/></g>", "0 0 8 8");
        // The rectangles of layer a span columns 0 to 5 and 2 to 7, so together they fill the
        // texture, and the columns they share must still read 255.
        Assert.All(VectorRasterizer.Coverage(doc, 8, 8), a => Assert.Equal(255, a));
        // Layer b alone is 8 × 2 = 16 full pixels; anything drawn from layer a would raise the
        // sum.
        Assert.Equal(8.0 * 2, Covered(VectorRasterizer.Coverage(doc, 8, 8, "b")), 6);
        Assert.Throws<ArgumentException>(() => VectorRasterizer.Coverage(doc, 8, 8, "missing"));
    }

    [Fact]
    public void Erase_layers_clear_what_is_below_them_but_not_what_comes_after()
    {
        var doc = Doc("<g id='icon'><rect width='8' height='8'/></g><g id='erase-slash'><rect width='4' height='8'/></g>" +
                      "<g id='slash'><rect width='2' height='8'/></g>", "0 0 8 8");
        var tex = VectorRasterizer.Render(doc, 8);
        // Layers apply in document order: icon fills columns 0 to 7, erase-slash clears 0 to 3,
        // and slash fills 0 and 1 again. Only columns 2 and 3 end up empty.
        for (int x = 0; x < 8; x++)
            Assert.Equal(x is < 2 or >= 4 ? 255 : 0, tex.GetPixel(x, 3).A);
    }

    [Fact]
    public void A_wide_view_box_is_fitted_and_centred()
    {
        // 16 × 8 user units into 8 × 8 pixels: half a pixel per unit, the drawing in rows 2 … 5.
        var tex = VectorRasterizer.Render(Doc("<rect width='16' height='8'/>", "0 0 16 8"), 8);
        // The drawing is 4 pixels high, which leaves (8 - 4) / 2 = 2 empty rows at each end.
        for (int row = 0; row < 8; row++)
            Assert.Equal(row is >= 2 and <= 5 ? 255 : 0, tex.GetPixel(3, row).A);
    }

    private static readonly string[] RequiredIcons =
    {
        "home", "save", "share", "replay", "hint", "broom", "magnet", "settings", "coins", "back", "close", "lock", "play",
        "music", "music_off", "notifications", "notifications_off", "text_size",
    };

    [Fact]
    public void Every_shipped_icon_imports_fits_its_view_box_and_is_neither_blank_nor_solid()
    {
        using var host = new HeadlessHost();
        var names = Directory.GetFiles(VectorSprites.Folder, "*.svg").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // Only missing names fail here; extra icons in the folder are allowed and go through the
        // same checks below.
        Assert.Empty(RequiredIcons.Except(names!));
        foreach (var name in names)
        {
            var doc = SvgImporter.Parse(File.ReadAllText(Path.Combine(VectorSprites.Folder, name + ".svg")));
            var box = doc.ViewBox;
            // Rendering clips what runs off the texture, so a shape outside the view box would be
            // cut without an error; its bounds are therefore checked before drawing.
            foreach (var shape in doc.Layers.SelectMany(l => l.Shapes))
                Assert.True(shape.Bounds.XMin >= box.XMin && shape.Bounds.YMin >= box.YMin && shape.Bounds.XMax <= box.XMax && shape.Bounds.YMax <= box.YMax,
                    $"{name}: a shape at {shape.Bounds} leaves the view box {box}");

            var sprite = VectorSprites.Load(name!, 96);
            Assert.NotNull(sprite);
            var tex = (Texture2D)sprite.Texture;
            Assert.Equal((96, 96), (tex.Width, tex.Height));
            // Mean alpha over the 9216 pixels: a blank icon gives 0 and a solid square 1, both
            // outside the accepted range.
            var share = tex.Pixels.Sum(p => (double)p.A) / 255.0 / (96 * 96);
            Assert.True(share is > 0.05 and < 0.70, $"{name}: coverage {share:P1}");
        }
    }

    [Theory]
    [InlineData("../icons/home")]
    [InlineData("..")]
    [InlineData("sub/home")]
    [InlineData("sub\\home")]
    [InlineData("/etc/passwd")]
    [InlineData("c:home")]
    [InlineData("")]
    [InlineData(" home")]
    [InlineData("home\0")]
    public void Hostile_names_are_rejected_with_a_log_line(string name)
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        // A missing file also gives null, so the log line is what shows that the name itself was
        // refused.
        Assert.Null(VectorSprites.Load(name, 32));
        Assert.True(log.ContainsPart("[Icons] Rejected icon name"), string.Join("\n", log.Entries));
    }

    [Fact]
    public void Loads_are_cached_per_name_and_size_and_bad_files_give_null_with_a_log_line()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        host.ExpectError("[Icons] Could not read icon missing");
        host.ExpectError("[Icons] Could not import icon broken");
        host.Engine.App.ContentPath = tmp.Path;
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        Directory.CreateDirectory(Path.Combine(tmp.Path, "icons"));
        AtomicFile.WriteAllText(Path.Combine(tmp.Path, "icons", "dot.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='3'/></svg>");
        // The file can be read but its radius is not a number, so the failure must be logged as an
        // import error, unlike that of the missing file.
        AtomicFile.WriteAllText(Path.Combine(tmp.Path, "icons", "broken.svg"), "<svg viewBox='0 0 10 10'><circle cx='5' r='x'/></svg>");

        var a = VectorSprites.Load("dot", 16);
        Assert.NotNull(a);
        // Same and NotSame compare references: a repeated request returns the very same sprite,
        // while another size gets its own.
        Assert.Same(a, VectorSprites.Load("dot", 16));
        var b = VectorSprites.Load("dot", 32);
        Assert.NotSame(a, b);
        Assert.Equal(32, b!.Texture.Width);

        Assert.Null(VectorSprites.Load("missing", 16));
        Assert.True(log.ContainsPart("[Icons] Could not read icon missing"), string.Join("\n", log.Entries));
        Assert.Null(VectorSprites.Load("broken", 16));
        Assert.True(log.ContainsPart("[Icons] Could not import icon broken"), string.Join("\n", log.Entries));
        // A size of 0 throws instead of logging and returning null, even for a name that has
        // already loaded.
        Assert.Throws<ArgumentOutOfRangeException>(() => VectorSprites.Load("dot", 0));
    }
}
