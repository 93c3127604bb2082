/*
 * Checks the generator that turns a seed and sheet settings into an SVG cut sheet, from its number
 * helpers up to the finished document. The early tests pin the pseudo-random step, the rounding
 * and the number text; the later ones build whole sheets and compare them literally or take them
 * apart with PathData and Numbers. Two kinds of state matter: the seed is set again by each Build
 * call, while flip stays in the generator instance from one run to the next. The component tests
 * follow the same settings through GridGeneratorMono to a file on disk, and the import test reads
 * a sheet back through SvgImporter.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using DefaultNamespace;
using Platform;
using Platform.Headless;

namespace Game.Tests.Tooling;

public class GridGeneratorTests
{
    /// <summary>
    /// Finds a path by its stroke colour and returns the text of its d attribute. The pattern fixes
    /// the attribute order and the 0.1 width. A regex without a match has an empty group, so an
    /// absent path gives the same empty string as a path with nothing in it.
    /// </summary>
    private static string PathData(string svg, string stroke) =>
        Regex.Match(svg, $"stroke=\"{stroke}\" stroke-width=\"0.1\" d=\"([^\"]*)\"").Groups[1].Value;

    /// <summary>
    /// Reads the numbers in order and skips commas, spaces and command letters alike, so x and y
    /// alternate in the result. The pattern knows no exponent: it relies on the generator writing
    /// plain decimals.
    /// </summary>
    private static double[] Numbers(string s) =>
        Regex.Matches(s, @"-?\d+(\.\d+)?").Select(m => double.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Random_is_the_fraction_of_ten_thousand_sines_of_the_advancing_seed()
    {
        // A fresh generator starts at seed 1, and random uses the seed before advancing it. sin(1)
        // × 10000 is about 8414.71, so the first draw is 0.71; the seed is then 2, and sin(2) ×
        // 10000, about 9092.97, gives 0.97.
        var g = new GridGenerator();
        double x1 = Math.Sin(1) * 10000, x2 = Math.Sin(2) * 10000;
        double r1 = g.random();
        Assert.Equal(x1 - Math.Floor(x1), r1);
        Assert.Equal(0.71, r1, 2);
        Assert.Equal(2, g.seed);
        Assert.Equal(x2 - Math.Floor(x2), g.random());
    }

    /// <summary>
    /// The exact halves tell the rounding mode: 0.125 goes down to 0.12 and 0.135 up to 0.14, both
    /// to an even last digit. Rounding away from zero would give 0.13 for the first, and -0.13 for
    /// its negative.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12)]
    [InlineData(0.135, 0.14)]
    [InlineData(-0.125, -0.12)]
    [InlineData(1.2345, 1.23)]
    [InlineData(1.2361, 1.24)]
    public void Coordinates_go_to_the_nearest_hundredth_with_halves_to_even(double x, double expected)
    {
        Assert.Equal(expected, GridGenerator.Hundredths(x));
    }

    /// <summary>
    /// Covers the values where the default double text would differ from what the sheet needs:
    /// negative zero must lose its sign, and very small or very large values must be written out in
    /// digits instead of with an exponent.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(-0.0, "0")]
    [InlineData(1234.56, "1234.56")]
    [InlineData(0.00001, "0.00001")]
    [InlineData(-1.5e-7, "-0.00000015")]
    [InlineData(1.25e16, "12500000000000000")]
    [InlineData(1e21, "1000000000000000000000")]
    public void Numbers_are_invariant_without_a_point_for_whole_values(double v, string text)
    {
        Assert.Equal(text, GridGenerator.Format(v));
    }

    /// <summary>
    /// One piece in each direction leaves nothing to cut, so the two coloured paths stay in the
    /// document with an empty d. The text is compared literally, which makes a changed space or
    /// attribute order fail here.
    /// </summary>
    [Fact]
    public void The_document_has_the_three_paths_and_the_border_in_its_exact_form()
    {
        var svg = new GridGenerator().Build(1, 20, 4, 1, 1, 100, 50, 2, 0);
        Assert.Equal(
            "<svg xmlns=\"http://www.w3.org/2000/svg\" version=\"1.0\" width=\"100mm\" height=\"50mm\" viewBox=\"0 0 100 50\">" +
            "<path fill=\"none\" stroke=\"DarkBlue\" stroke-width=\"0.1\" d=\"\"></path>" +
            "<path fill=\"none\" stroke=\"DarkRed\" stroke-width=\"0.1\" d=\"\"></path>" +
            "<path fill=\"none\" stroke=\"Black\" stroke-width=\"0.1\" d=\"" +
            "M 2 0 L 98 0 A 2 2 0 0 1 100 2 L 100 48 A 2 2 0 0 1 98 50 L 2 50 A 2 2 0 0 1 0 48 L 0 2 A 2 2 0 0 1 2 0 " +
            "\"></path></svg>", svg);
        // The offset shifts the whole border and the radius shortens its straight sides: the top
        // edge runs from 0.25 + 1.5 = 1.75 to 0.25 + 10 - 1.5 = 8.75, and the corner arc ends on
        // the right side at 0.25 + 10 = 10.25.
        var offset = new GridGenerator().Build(1, 20, 4, 1, 1, 10, 10, 1.5, 0.25);
        Assert.Contains("d=\"M 1.75 0.25 L 8.75 0.25 A 1.5 1.5 0 0 1 10.25 1.75 ", offset);
    }

    // Seed 3, tab 20 %, jitter 4 %, 2 × 2 pieces on 100 × 80 mm, radius 2.5, offset 1: one horizontal and one
    // vertical line of two edges each, drawn from 1 + 5 + 5 draws per line in the order e; flip, b, c, d, e.
    private const string WorkedSheet =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" version=\"1.0\" width=\"100mm\" height=\"80mm\" viewBox=\"0 0 100 80\">" +
        "<path fill=\"none\" stroke=\"DarkBlue\" stroke-width=\"0.1\" d=\"M 1,41 C 11 41.96 28.49 43.9 22.03 35.9 C 15.57 27.9 35.57 27.9 32.03 35.9 C 28.49 43.9 41 40.74 51 41 C 61 41.26 76.24 35.71 72.16 43.71 C 68.07 51.71 88.07 51.71 82.16 43.71 C 76.24 35.71 91 41.55 101 41 \"></path>" +
        "<path fill=\"none\" stroke=\"DarkRed\" stroke-width=\"0.1\" d=\"M 51,1 C 49.91 9 45.95 22.13 55.95 17.18 C 65.95 12.23 65.95 28.23 55.95 25.18 C 45.95 22.13 49.87 33 51 41 C 52.13 49 47.04 59.86 57.04 57.27 C 67.04 54.69 67.04 70.69 57.04 65.27 C 47.04 59.86 51.64 73 51 81 \"></path>" +
        "<path fill=\"none\" stroke=\"Black\" stroke-width=\"0.1\" d=\"M 3.5 1 L 98.5 1 A 2.5 2.5 0 0 1 101 3.5 L 101 78.5 A 2.5 2.5 0 0 1 98.5 81 L 3.5 81 A 2.5 2.5 0 0 1 1 78.5 L 1 3.5 A 2.5 2.5 0 0 1 3.5 1 \"></path>" +
        "</svg>";

    [Fact]
    public void A_fresh_generator_writes_the_worked_sheet_and_the_next_run_starts_from_the_carried_flip()
    {
        var g = new GridGenerator();
        Assert.Equal(WorkedSheet, g.Build(3, 20, 4, 2, 2, 100, 80, 2.5, 1));
        // The first run ends with flip set, so the second run's first coin is compared with true instead of false
        // and its first a changes sign (p1 of the first horizontal edge moves from 41.96 to 40.04); the rest repeats.
        Assert.Equal(WorkedSheet.Replace("M 1,41 C 11 41.96 ", "M 1,41 C 11 40.04 "), g.Build(3, 20, 4, 2, 2, 100, 80, 2.5, 1));
        // A new instance gives the first text again although another one has already run twice, so
        // the carried flip belongs to the instance and is not shared.
        Assert.Equal(WorkedSheet, new GridGenerator().Build(3, 20, 4, 2, 2, 100, 80, 2.5, 1));
    }

    /// <summary>
    /// Four columns in one row need vertical cuts only, and four rows in one column horizontal cuts
    /// only. The border must be there in each case.
    /// </summary>
    [Theory]
    [InlineData(4, 1, false, true)]
    [InlineData(1, 4, true, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(3, 2, true, true)]
    public void A_single_row_or_column_has_no_cuts_in_that_direction(int xn, int yn, bool horizontal, bool vertical)
    {
        var svg = new GridGenerator().Build(5, 20, 4, xn, yn, 120, 80, 3, 1);
        Assert.Equal(horizontal, PathData(svg, "DarkBlue").Length > 0);
        Assert.Equal(vertical, PathData(svg, "DarkRed").Length > 0);
        Assert.StartsWith("M ", PathData(svg, "Black"));
    }

    /// <summary>
    /// Reads the horizontal cuts back as numbers and checks them against the grid. Radius and
    /// offset are 0, so lines start at x = 0 and need no correction.
    /// </summary>
    [Fact]
    public void Cut_lines_are_chains_of_three_cubics_per_piece_with_tabs_of_the_set_size()
    {
        const int xn = 4, yn = 3, w = 200, h = 90;
        // The tab setting is a percentage that is halved, the jitter a plain percentage: 20
        // becomes t = 0.1 and 5 becomes j = 0.05, both as fractions of a piece.
        const double t = 20 / 200.0, j = 5 / 100.0;
        var svg = new GridGenerator().Build(9, 20, 5, xn, yn, w, h, 0, 0);
        var dh = PathData(svg, "DarkBlue");
        var lines = dh.Split("M ", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(yn - 1, lines.Length);
        for (int row = 1; row < yn; row++)
        {
            var line = lines[row - 1];
            // "x,y " first, then only spaces between numbers.
            Assert.Matches(@"^-?[\d.]+,-?[\d.]+ C ", line);
            Assert.Equal(3 * xn, Regex.Matches(line, "C ").Count);
            var n = Numbers(line);
            // Two numbers for the start point, then six per cubic: 2 + 3 × 4 × 6 = 74 for a line
            // across four pieces.
            Assert.Equal(2 + 3 * xn * 6, n.Length);
            // With these settings a piece is 50 long and 30 high, so the two lines lie at y = 30
            // and y = 60.
            double lineY = (double)h / yn * row, sw = (double)h / yn, sl = (double)w / xn;
            Assert.Equal(0, n[0]);
            Assert.Equal(lineY, n[1], 2);
            for (int piece = 0; piece < xn; piece++)
            {
                int b = 2 + piece * 18; // p1 at b, p2 at b+2 … p9 at b+16
                // Jitter moves the control points but not the joints: the last point of each piece
                // lands on the grid corner, for instance (50, 30) after the first piece of the
                // first line.
                Assert.Equal(sl * (piece + 1), n[b + 16], 2);
                Assert.Equal(lineY, n[b + 17], 2);
                // p4 and p5 sit 3t + c piece heights from the line, on the side the coin chose.
                double across4 = (n[b + 7] - lineY) / sw, across5 = (n[b + 9] - lineY) / sw;
                Assert.Equal(across4, across5, 2);
                // 3t is 0.3, so the tab's outer control points lie between 0.24 and 0.36 piece
                // heights from the line; the extra 0.01 leaves room for coordinates rounded to
                // hundredths. Abs is needed because the tab may point to either side.
                Assert.InRange(Math.Abs(across4), 3 * t - j - 0.01, 3 * t + j + 0.01);
            }
        }
        Assert.Equal(xn - 1, PathData(svg, "DarkRed").Split("M ", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Runs_are_repeatable_on_a_fresh_generator_while_flip_carries_over_on_the_same_one()
    {
        var first = new GridGenerator().Build(42, 20, 4, 6, 5, 150, 100, 2, 0);
        Assert.Equal(first, new GridGenerator().Build(42, 20, 4, 6, 5, 150, 100, 2, 0));
        // One generator, seeds chosen so that the last tab of the first run flips: the next run starts from that
        // flip, so the sign of its first edge's a may change. At least one seed in this range shows it.
        bool differs = false;
        // Stops at the first seed whose second run differs. Each round also compares the first run
        // with a fresh generator, so a difference can only come from state left in g.
        for (int seed = 1; seed < 20 && !differs; seed++)
        {
            var g = new GridGenerator();
            var a = g.Build(seed, 20, 4, 3, 3, 60, 60, 0, 0);
            var b = g.Build(seed, 20, 4, 3, 3, 60, 60, 0, 0);
            Assert.Equal(a, new GridGenerator().Build(seed, 20, 4, 3, 3, 60, 60, 0, 0));
            differs = a != b;
        }
        Assert.True(differs);
    }

    /// <summary>
    /// German uses a comma as the decimal separator, which would break the path data if a number
    /// were formatted with the current culture. The culture is put back in finally so that later
    /// tests on this thread are unaffected.
    /// </summary>
    [Fact]
    public void Numbers_stay_invariant_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var svg = new GridGenerator().Build(3, 20, 4, 3, 3, 100, 100, 2.5, 0.5);
            // A start point "x,y" holds a single comma. A decimal comma would turn 0.5 into "0,5"
            // in front of the separator, and the pattern catches exactly that run of digit, comma,
            // digits, comma.
            Assert.DoesNotMatch(@"\d,\d+,", svg);
            Assert.Contains("A 2.5 2.5 0 0 1 ", svg);
            Assert.Equal(svg, WithInvariant(() => new GridGenerator().Build(3, 20, 4, 3, 3, 100, 100, 2.5, 0.5)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Runs f under the invariant culture and restores the caller's culture even if f throws; here
    /// that is the German one.
    /// </summary>
    private static string WithInvariant(Func<string> f)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { return f(); } finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The component must pass its fields to the generator unchanged and in the right order, so
    /// each setting except the width and height pair's scale has a value of its own where a mix-up
    /// would show in the text.
    /// </summary>
    [Fact]
    public void The_component_saves_jigsaw_svg_in_the_data_folder_with_its_settings()
    {
        var dir = Directory.CreateTempSubdirectory("cutsheet").FullName;
        try
        {
            using var host = new HeadlessHost();
            host.Engine.App.PersistentDataPath = dir;
            var mono = new GameObject("generator").AddComponent<GridGeneratorMono>();
            mono.seed = 11; mono.t = 22; mono.j = 3; mono.xn = 4; mono.yn = 3; mono.width = 80; mono.height = 60;
            mono.radius = 1; mono.offset = 2;
            mono.Generate();
            var text = File.ReadAllText(Path.Combine(dir, "jigsaw.svg"));
            Assert.Equal(new GridGenerator().Build(11, 22, 3, 4, 3, 80, 60, 1, 2), text);
            // ReadAllText drops a byte-order mark silently, so the comparison above cannot see
            // one; the raw first byte can.
            Assert.NotEqual(0xEF, File.ReadAllBytes(Path.Combine(dir, "jigsaw.svg"))[0]); // no byte-order mark
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others valid, so the message can be tied to it.
    /// The columns are xn, yn, width, height, t, j, radius, offset, message, which is not the
    /// parameter order of Build.
    /// </summary>
    public static TheoryData<int, int, int, int, double, double, double, double, string> RefusedSettings => new()
    {
        { 0, 3, 80, 60, 20, 4, 1, 2, "The sheet needs at least one piece across and down (got 0 x 3)" },
        { 4, -1, 80, 60, 20, 4, 1, 2, "The sheet needs at least one piece across and down (got 4 x -1)" },
        { 4, 3, 0, 60, 20, 4, 1, 2, "The sheet size must be positive (got 0 x 60)" },
        { 4, 3, 80, -60, 20, 4, 1, 2, "The sheet size must be positive (got 80 x -60)" },
        { 4, 3, 80, 60, double.NaN, 4, 1, 2, "The tab size must be a finite number of at least 0 (got NaN)" },
        { 4, 3, 80, 60, 20, double.PositiveInfinity, 1, 2, "The jitter must be a finite number of at least 0 (got Infinity)" },
        { 4, 3, 80, 60, 20, 4, -1, 2, "The corner radius must be a finite number of at least 0 (got -1)" },
        { 4, 3, 80, 60, 20, 4, 1, double.NaN, "The offset must be a finite number of at least 0 (got NaN)" },
    };

    /// <summary>
    /// A refusal has to be visible in three ways: Generate returns false, the log names the
    /// problem, and no file appears in the data folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public void The_component_refuses_settings_that_would_write_NaN_and_writes_nothing(int xn, int yn, int w, int h, double t, double j, double radius, double offset, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("cutsheet").FullName;
        try
        {
            using var host = new HeadlessHost();
            var log = new CaptureLogSink();
            host.Engine.LogSinks.Add(log);
            host.Engine.App.PersistentDataPath = dir;
            var mono = new GameObject("generator").AddComponent<GridGeneratorMono>();
            mono.seed = 11; mono.t = t; mono.j = j; mono.xn = xn; mono.yn = yn; mono.width = w; mono.height = h;
            mono.radius = radius; mono.offset = offset;
            host.ExpectError("[CutSheet] " + problem);
            Assert.False(mono.Generate());
            Assert.True(log.Contains("[CutSheet] " + problem + "; no sheet written", LogLevel.Error));
            Assert.False(File.Exists(Path.Combine(dir, "jigsaw.svg")));
            // Build refuses the same values itself, so callers that bypass the component are
            // covered too. Assert.Throws wants exactly ArgumentException; a derived type would
            // fail.
            Assert.Throws<ArgumentException>(() => new GridGenerator().Build(11, t, j, xn, yn, w, h, radius, offset));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class GridGeneratorImportTests
{
    [Fact]
    public void The_sheet_imports_as_three_stroked_layers_inside_its_view_box()
    {
        var svg = new GridGenerator().Build(5, 20, 4, 6, 4, 300, 200, 5, 0);
        // Layers follow the order of the paths in the document: horizontal cuts, vertical cuts,
        // then the border at index 2.
        var doc = SvgImporter.Parse(svg);
        Assert.Equal(3, doc.Layers.Count);
        var border = doc.Layers[2].Shapes[0];
        // The border is a 0.1-wide stroke around a 300 × 200 rounded rectangle (3 × 2 world units).
        Assert.Equal(3.001f, border.Bounds.Width, 3);
        Assert.Equal(2.001f, border.Bounds.Height, 3);
        // The straight sides lose one radius at each of their eight ends, and the four quarter
        // arcs add up to one full circle: 1000 - 40 + 31.4 = 991.4 mm.
        double length = 2 * (300 + 200) - 8 * 5 + 2 * Math.PI * 5;
        // One world unit is 100 mm, so an area in square millimetres is divided by 1e4: 991.4 ×
        // 0.1 / 1e4 is about 0.0099. The tolerance allows for flattened arcs.
        Assert.Equal(length * 0.1 / 1e4, border.Area(), 5e-5);
        Assert.All(doc.Layers.Take(2), l => Assert.True(l.Shapes[0].Area() > 0));
    }
}
