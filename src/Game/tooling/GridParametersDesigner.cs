using Platform;

namespace Game.Configurator;

/// <summary>
/// Computes the hand-set values of a grid's <see cref="GridParameters"/> from the imported pieces: zoom switches,
/// optimal view sizes per device class, zoom views with focus points for every view size the session's fitting
/// can reach, the connector size measured from the knobs, and tray sizes that show every piece's body at the
/// same height.
/// </summary>
public static class GridParametersDesigner
{
    /// <summary>Height of a piece's square body in a tray cell, in world units (about 120 canvas units on a phone).</summary>
    public const float TrayBodyHeight = 1.6f;

    /// <summary>
    /// Canvas units per world unit on a phone with the board zoomed out: the camera then shows 1.06 board widths
    /// (2 × 0.53 × 13.44 world units) across the 1080 canvas units of the width-matched canvas.
    /// </summary>
    public const float CanvasUnitsPerWorldUnit = 1080f / (2f * 0.53f * 13.44f);

    /// <summary>Gap between tray cells as a fraction of the body.</summary>
    public const float SpacingFraction = 0.1f;

    /// <summary>Optimal zoom view sizes (columns, rows) per grid side: phone, slim tablet, wide tablet.</summary>
    public static (Vector2Int Phone, Vector2Int Slim, Vector2Int Wide) OptimalSizes(int n) => n switch
    {
        8 => (new(4, 5), new(5, 5), new(5, 5)),
        10 => (new(5, 7), new(6, 7), new(6, 5)),
        12 => (new(5, 7), new(6, 7), new(7, 7)),
        15 => (new(5, 7), new(6, 7), new(7, 7)),
        20 => (new(6, 9), new(7, 9), new(8, 7)),
        25 => (new(7, 9), new(8, 9), new(9, 9)),
        _ => (new(n, n), new(n, n), new(n, n)),
    };

    /// <summary>Zoom is used from 8 × 8 up, on phones and tablets alike.</summary>
    public static bool ZoomEnabled(int n) => n >= 8;

    /// <summary>
    /// The sizes the session's fitting can produce from an optimal size: the rows drop to the next odd number
    /// below (by 1 from even, by 2 from odd) as long as the view is too tall, down to one row; the fitting stops
    /// as soon as the columns equal the rows, so a square size is the last one.
    /// </summary>
    public static List<Vector2Int> ReachableSizes(Vector2Int optimal)
    {
        var list = new List<Vector2Int> { optimal };
        for (int y = optimal.Y; y != optimal.X;)
        {
            y -= y % 2 == 0 ? 1 : 2;
            if (y < 1) break;
            list.Add(new Vector2Int(optimal.X, y));
        }
        return list;
    }

    /// <summary>
    /// Focus pieces (column, row) of w × h views covering an n × n board, row by row from the top-left one to the
    /// bottom-right one. The first view starts at the board's first column and row, the last ends at the last ones,
    /// and the views between are spread evenly, never further apart than one view.
    /// </summary>
    public static List<Vector2Int> FocusPoints(int n, Vector2Int size)
    {
        var cols = Centres(n, size.X);
        var rows = Centres(n, size.Y);
        var list = new List<Vector2Int>(cols.Count * rows.Count);
        foreach (var r in rows)
            foreach (var c in cols)
                list.Add(new Vector2Int(c, r));
        return list;
    }

    private static List<int> Centres(int n, int w)
    {
        int before = w % 2 == 1 ? (w - 1) / 2 : w / 2 - 1;
        int after = w % 2 == 1 ? (w - 1) / 2 : w / 2;
        if (w >= n) return new List<int> { Math.Clamp(before, 0, n - 1) };
        int first = before, last = n - 1 - after;
        int count = (n + w - 1) / w;
        var list = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            int c = count == 1 ? first : (int)Math.Round(first + (double)i * (last - first) / (count - 1), MidpointRounding.ToEven);
            if (list.Count == 0 || list[^1] != c) list.Add(c);
        }
        return list;
    }

    /// <summary>Measured shape of the pieces, relative to one cell.</summary>
    public sealed class PieceStats
    {
        /// <summary>Least-squares connector shift in world units (how far one knob moves the bounds centre).</summary>
        public float ConnectorWorldSize { get; init; }
        /// <summary>Mean mesh height / cell by number of top and bottom knobs (0, 1, 2).</summary>
        public float[] HeightRatio { get; init; } = new float[3];
        /// <summary>Mean mesh width / cell by number of left and right knobs (0, 1, 2).</summary>
        public float[] WidthRatio { get; init; } = new float[3];
        /// <summary>Mean knob protrusion beyond the cell, as a fraction of the cell.</summary>
        public float KnobFraction { get; init; }
    }

    /// <param name="doc">Imported sheet: base layer first, then one layer per piece in id order.</param>
    public static PieceStats Measure(VectorDocument doc, int n, IReadOnlyList<TileParameters> tiles)
    {
        var b = doc.Layers[0].Shapes[0].Bounds;
        double cell = b.Width / n;
        double num = 0, den = 0, knobSum = 0;
        int knobCount = 0;
        var hSum = new double[3]; var hN = new int[3]; var wSum = new double[3]; var wN = new int[3];
        for (int id = 0; id < n * n; id++)
        {
            var r = doc.Layers[id + 1].Shapes[0].Bounds;
            var t = tiles[id];
            int row = id / n, col = id % n;
            double cx = b.XMin + (col + 0.5) * cell, cy = b.YMax - (row + 0.5) * cell;
            double dx = r.Center.X - cx, dy = r.Center.Y - cy;
            int mx = (t.hasRightConnector ? 1 : 0) - (t.hasLeftConnector ? 1 : 0);
            int my = (t.hasUpConnector ? 1 : 0) - (t.hasDownConnector ? 1 : 0);
            num += dx * mx + dy * my;
            den += mx * mx + my * my;
            double left = cx - cell / 2, right = cx + cell / 2, top = cy + cell / 2, bottom = cy - cell / 2;
            if (t.hasLeftConnector) { knobSum += left - r.XMin; knobCount++; }
            if (t.hasRightConnector) { knobSum += r.XMax - right; knobCount++; }
            if (t.hasUpConnector) { knobSum += r.YMax - top; knobCount++; }
            if (t.hasDownConnector) { knobSum += bottom - r.YMin; knobCount++; }
            int v = (t.hasUpConnector ? 1 : 0) + (t.hasDownConnector ? 1 : 0);
            int h = (t.hasLeftConnector ? 1 : 0) + (t.hasRightConnector ? 1 : 0);
            hSum[v] += r.Height / cell; hN[v]++;
            wSum[h] += r.Width / cell; wN[h]++;
        }
        double knob = knobCount > 0 ? knobSum / knobCount / cell : 0.25;
        float Ratio(double[] sum, int[] count, int k) => count[k] > 0 ? (float)(sum[k] / count[k]) : (float)(1 + k * knob);
        return new PieceStats
        {
            ConnectorWorldSize = den > 0 ? (float)(num / den) : 0f,
            HeightRatio = new[] { Ratio(hSum, hN, 0), Ratio(hSum, hN, 1), Ratio(hSum, hN, 2) },
            WidthRatio = new[] { Ratio(wSum, wN, 0), Ratio(wSum, wN, 1), Ratio(wSum, wN, 2) },
            KnobFraction = (float)knob,
        };
    }

    /// <summary>A complete parameter object for an n × n grid with the given tile list.</summary>
    public static GridParameters Design(int n, VectorDocument doc, IReadOnlyList<TileParameters> tiles)
    {
        var stats = Measure(doc, n, tiles);
        var (phone, slim, wide) = OptimalSizes(n);
        bool zoom = ZoomEnabled(n);
        float body = TrayBodyHeight, k = CanvasUnitsPerWorldUnit;
        var p = new GridParameters
        {
            enableZoom = zoom,
            enableZoomTablet = zoom,
            optimalViewSize = phone,
            optimalViewSizeSlimTablet = slim,
            optimalViewSizeWideTablet = wide,
            ConnectorWorldSize = Round(stats.ConnectorWorldSize, 4),
            ScrollCellWidthNoConnector = Round(body * stats.WidthRatio[0] * k, 1),
            ScrollCellWidthOneConnector = Round(body * stats.WidthRatio[1] * k, 1),
            ScrollCellWidthBothConnectors = Round(body * stats.WidthRatio[2] * k, 1),
            ScrollCellsSpacing = Round(body * SpacingFraction * k, 1),
            TileSizeNoConnector = Round(body * stats.HeightRatio[0], 3),
            TileSizeOneConnector = Round(body * stats.HeightRatio[1], 3),
            TileSizeBothConnectors = Round(body * stats.HeightRatio[2], 3),
            TileOffsetY = Round((stats.HeightRatio[1] - stats.HeightRatio[0]) / 2f * body * k, 1),
        };
        if (zoom)
        {
            foreach (var s in ReachableSizes(phone))
                p.views.Add(new ZoomViewParameters(s, FocusPoints(n, s)));
            var tabletSizes = new List<Vector2Int>();
            foreach (var s in ReachableSizes(slim).Concat(ReachableSizes(wide)))
                if (!tabletSizes.Contains(s)) tabletSizes.Add(s);
            foreach (var s in tabletSizes)
                p.viewsTablet.Add(new ZoomViewParameters(s, FocusPoints(n, s)));
        }
        p.SetListSize(tiles.Count);
        for (int i = 0; i < tiles.Count; i++) p.SetTileParameters(i, tiles[i]);
        return p;
    }

    private static float Round(float v, int digits) => (float)Math.Round(v, digits, MidpointRounding.ToEven);
}
