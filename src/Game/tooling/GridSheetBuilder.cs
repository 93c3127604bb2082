using System.Text;

namespace DefaultNamespace;

/// <summary>
/// Draws every piece of an n × n grid as one closed outline, from the same tab geometry and random sequence as
/// <see cref="GridGenerator"/>: the generator runs once over a square sheet and each inner edge it writes is
/// shared by the two pieces beside it (one traces it forwards, the other backwards, with the very same numbers),
/// so neighbours meet without gap or overlap. Border sides are straight.
/// </summary>
public static class GridSheetBuilder
{
    /// <summary>Side of the sheet in user units (13.44 world units at 100 user units per world unit).</summary>
    public const double SheetSize = 1344;

    /// <summary>Tab size in percent of the piece: a knob about a quarter of the piece high, with a narrow neck.</summary>
    public const double DefaultTabPercent = 20;

    /// <summary>Jitter in percent: enough to make every piece different, little enough to keep knobs apart.</summary>
    public const double DefaultJitterPercent = 4;

    public static GridSheet Build(int n, int seed, double tabPercent = DefaultTabPercent, double jitterPercent = DefaultJitterPercent, double size = SheetSize)
    {
        if (n < 1) throw new ArgumentOutOfRangeException(nameof(n));
        var horizontal = new GridGeneratorEdge[n + 1, n];  // [row line, column]
        var vertical = new GridGeneratorEdge[n + 1, n];    // [column line, row]
        var gen = new GridGenerator
        {
            edgeSink = e =>
            {
                if (e.Vertical) vertical[e.Column, e.Row] = e;
                else horizontal[e.Row, e.Column] = e;
            },
        };
        // The sheet size must be an integer for the generator; fractional sizes are scaled in the output.
        int isize = (int)Math.Round(size);
        gen.Build(seed, tabPercent, jitterPercent, n, n, isize, isize, 0, 0);

        var connectors = new List<TileParameters>(n * n);
        var sb = new StringBuilder();
        string S = GridGenerator.Format(isize);
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" version=\"1.1\" width=\"").Append(S).Append("\" height=\"").Append(S)
          .Append("\" viewBox=\"0 0 ").Append(S).Append(' ').Append(S).Append("\">\n");
        sb.Append("<g id=\"base\"><rect x=\"0\" y=\"0\" width=\"").Append(S).Append("\" height=\"").Append(S)
          .Append("\" fill=\"#e8e4dc\"/></g>\n");

        double cell = (double)isize / n;
        double Corner(int k) => GridGenerator.Hundredths(cell * k);

        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var p = new TileParameters();
                var d = new StringBuilder();
                d.Append("M ").Append(Pt(Corner(col), Corner(row)));
                // top, left to right
                if (row == 0) d.Append("L ").Append(Pt(Corner(col + 1), Corner(0)));
                else
                {
                    var e = horizontal[row, col];
                    AppendForward(d, e);
                    if (e.Flip) p.SetUpConnector();
                }
                // right, top to bottom
                if (col == n - 1) d.Append("L ").Append(Pt(Corner(n), Corner(row + 1)));
                else
                {
                    var e = vertical[col + 1, row];
                    AppendForward(d, e);
                    if (!e.Flip) p.SetRightConnector();
                }
                // bottom, right to left
                if (row == n - 1) d.Append("L ").Append(Pt(Corner(col), Corner(n)));
                else
                {
                    var e = horizontal[row + 1, col];
                    AppendBackward(d, e);
                    if (!e.Flip) p.SetDownConnector();
                }
                // left, bottom to top
                if (col == 0) d.Append("L ").Append(Pt(Corner(0), Corner(row)));
                else
                {
                    var e = vertical[col, row];
                    AppendBackward(d, e);
                    if (e.Flip) p.SetLeftConnector();
                }
                d.Append('Z');
                int id = row * n + col;
                sb.Append("<g id=\"piece-").Append(id).Append("\"><path fill=\"").Append(Colour(row, col))
                  .Append("\" stroke=\"#303030\" stroke-width=\"").Append(GridGenerator.Format(Math.Max(0.5, cell / 200))).Append("\" d=\"")
                  .Append(d.ToString().TrimEnd()).Append("\"/></g>\n");
                connectors.Add(p);
            }
        sb.Append("</svg>\n");
        return new GridSheet
        {
            N = n, Svg = sb.ToString(), Connectors = connectors, Size = isize, Seed = seed,
            TabPercent = tabPercent, JitterPercent = jitterPercent,
        };
    }

    private static string Pt(double x, double y) => GridGenerator.Format(x) + " " + GridGenerator.Format(y) + " ";
    private static string Pt((double X, double Y) p) => Pt(p.X, p.Y);

    private static void AppendForward(StringBuilder d, GridGeneratorEdge e)
    {
        for (int k = 1; k <= 9; k += 3)
            d.Append("C ").Append(Pt(e.At(k))).Append(Pt(e.At(k + 1))).Append(Pt(e.At(k + 2)));
    }

    private static void AppendBackward(StringBuilder d, GridGeneratorEdge e)
    {
        for (int k = 8; k >= 2; k -= 3)
            d.Append("C ").Append(Pt(e.At(k))).Append(Pt(e.At(k - 1))).Append(Pt(e.At(k - 2)));
    }

    /// <summary>A checkerboard of two soft tones, so that neighbouring pieces stand apart when the sheet is viewed.</summary>
    private static string Colour(int row, int col) => ((row + col) & 1) == 0 ? "#9fb8d0" : "#d9b48f";
}
