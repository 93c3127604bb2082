/*
 * Checks the grid sets in the content folder against the code that generates them, and the rules
 * by which their parameters are designed. The theories over Sizes rebuild or reload one set per
 * board size and compare the sheet, textures, zoom views and tray sizes. Two smaller theories pin
 * the designer's helpers for view fitting and focus points on worked examples, and the zoom test
 * relies on that same fitting to know which views must exist. The last test loads a whole and a
 * truncated grid through the asset store.
 */
using Game.Configurator;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Tooling;

public class GridAssetSetTests
{
    public static TheoryData<int> Sizes => new() { 5, 6, 8, 10, 12, 15, 20, 25 };

    private static string Grids => Path.Combine(ApplicationState.FindContentFolder(), "Grids");

    /// <summary>
    /// Writes the connectors in the fixed order U, D, L, R, so whole boards compare as lists of
    /// strings and a mismatch names the piece and side.
    /// </summary>
    private static string Flags(TileParameters p) =>
        (p.hasUpConnector ? "U" : "") + (p.hasDownConnector ? "D" : "") + (p.hasLeftConnector ? "L" : "") + (p.hasRightConnector ? "R" : "");

    /// <summary>
    /// A change to the sheet builder's output makes this fail until the content files are generated
    /// again, since the SVG is compared as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shipped_sets_are_what_the_builder_makes(int n)
    {
        string m = GridAssetBuilder.ModeName(n);
        var sheet = GridAssetBuilder.Sheet(n);
        Assert.Equal(sheet.Svg, File.ReadAllText(Path.Combine(Grids, m + "_grid.svg")));
        var doc = VectorDocumentSerializer.Load(Path.Combine(Grids, m + "_grid.asset"));
        // One layer for each piece plus the base layer, for example 26 for a 5x5 board.
        Assert.Equal(n * n + 1, doc.Layers.Count);
        Assert.Equal(m + "_grid", doc.Name);
        var p = GridParametersAsset.Parse(File.ReadAllText(Path.Combine(Grids, m + "_params.asset")));
        Assert.Equal(sheet.Connectors.Select(Flags), p.tiles.Select(Flags));
        foreach (var tex in new[] { "_shadow", "_glare" })
        {
            var t = ImageCodec.TryLoadFile(Path.Combine(Grids, m + tex + ".png"));
            Assert.NotNull(t);
            Assert.Equal(GridTextureBuilder.ResolutionFor(n), t!.Width);
            // The board loads the packed twin: it must hold exactly the PNG's pixels.
            var packed = PackedImage.Decode(File.ReadAllBytes(Path.Combine(Grids, m + tex + PackedImage.Extension)), ImageCodec.MaxPixels, out var error);
            Assert.True(packed != null, error);
            Assert.True(t.Pixels.AsSpan().SequenceEqual(packed!.Pixels), $"{m}{tex}{PackedImage.Extension} differs from its PNG");
        }
        // The exact bytes of the grid asset are compared for this size only; for the others the
        // layer count and name are checked.
        if (n == 5)
        {
            var imported = SvgImporter.Parse(sheet.Svg);
            Assert.Equal(VectorDocumentSerializer.Serialize(imported), File.ReadAllBytes(Path.Combine(Grids, m + "_grid.asset")));
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Zoom_views_exist_for_every_fitted_size_and_their_areas_cover_the_board(int n)
    {
        var p = GridParametersAsset.Parse(File.ReadAllText(Path.Combine(Grids, GridAssetBuilder.ModeName(n) + "_params.asset")));
        Assert.Equal(n >= 8, p.isEnableZoom);
        Assert.Equal(n >= 8, p.isEnableZoomTablet);
        // Boards smaller than 8 have zoom switched off and must carry no views at all, so there is
        // nothing further to check for them.
        if (n < 8)
        {
            Assert.Empty(p.views);
            Assert.Empty(p.viewsTablet);
            return;
        }
        var lists = new[] { (p.OptimalViewSize, false), (p.OptimalViewSizeSlimTablet, true), (p.OptimalViewSizeWideTablet, true) };
        // Fitting can lower the rows of an optimal size, so a view is needed for each size it may
        // end at, not just for the optimal one.
        foreach (var (optimal, tablet) in lists)
            foreach (var size in GridParametersDesigner.ReachableSizes(optimal))
                Assert.NotNull(p.GetZoomViewParameters(size, tablet));

        foreach (var view in p.views.Concat(p.viewsTablet))
        {
            var pts = view.focusPoints;
            Assert.Equal(pts.Count, pts.Distinct().Count());
            // The first point must be the smallest in both directions and the last the largest,
            // which fixes the two ends of the order.
            Assert.Equal(new Vector2Int(pts.Min(q => q.X), pts.Min(q => q.Y)), pts[0]);
            Assert.Equal(new Vector2Int(pts.Max(q => q.X), pts.Max(q => q.Y)), pts[^1]);
            var covered = new bool[n * n];
            int w = view.size.X, h = view.size.Y;
            foreach (var f in pts)
            {
                // The area rule of the board: rows above and below, columns left and right of the focus piece.
                int above = h % 2 == 1 ? (h - 1) / 2 : h / 2 - 1, below = h % 2 == 1 ? (h - 1) / 2 : h / 2;
                int left = w % 2 == 1 ? (w - 1) / 2 : w / 2 - 1, right = w % 2 == 1 ? (w - 1) / 2 : w / 2;
                for (int r = Math.Max(0, f.Y - above); r <= Math.Min(n - 1, f.Y + below); r++)
                    for (int c = Math.Max(0, f.X - left); c <= Math.Min(n - 1, f.X + right); c++)
                        covered[r * n + c] = true;
            }
            Assert.All(covered, Assert.True);
            // A view with an even side also needs a piece without connectors on the board; -1
            // means that none was found.
            if (w % 2 == 0 || h % 2 == 0) Assert.NotEqual(-1, p.GetTileIdWithoutConnectors());
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Tray_sizes_grow_with_the_knobs_and_the_connector_size_matches_them(int n)
    {
        var p = GridParametersAsset.Parse(File.ReadAllText(Path.Combine(Grids, GridAssetBuilder.ModeName(n) + "_params.asset")));
        Assert.True(0 < p.ScrollCellWidthNoConnector && p.ScrollCellWidthNoConnector < p.ScrollCellWidthOneConnector
            && p.ScrollCellWidthOneConnector < p.ScrollCellWidthBothConnectors);
        Assert.True(0 < p.TileSizeNoConnector && p.TileSizeNoConnector < p.TileSizeOneConnector && p.TileSizeOneConnector < p.TileSizeBothConnectors);
        Assert.True(p.ScrollCellsSpacing > 0 && p.TileOffsetY > 0);
        // A knob moves the bounds centre by about half its length, a tenth of a cell or so.
        double cell = 13.44 / n;
        Assert.InRange(p.ConnectorWorldSize / cell, 0.07, 0.16);
    }

    /// <summary>
    /// The columns stay fixed and the given size comes first. An even row count drops to the odd
    /// number below it, then in steps of two until rows equal columns or reach 1: 5 × 8 stops at 5,
    /// while 4 × 7 is never square and goes down to 1.
    /// </summary>
    [Theory]
    [InlineData(4, 7, new[] { 7, 5, 3, 1 })]
    [InlineData(5, 8, new[] { 8, 7, 5 })] // the fitting stops once the view is square
    [InlineData(7, 9, new[] { 9, 7 })]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(6, 5, new[] { 5, 3, 1 })]
    public void Fitting_lowers_the_rows_through_the_odd_numbers(int x, int y, int[] rows)
    {
        Assert.Equal(rows.Select(r => new Vector2Int(x, r)), GridParametersDesigner.ReachableSizes(new Vector2Int(x, y)));
    }

    /// <summary>
    /// Neighbouring areas may overlap so that the last one ends at the edge. For 10 pieces and a
    /// width of 4, columns 1, 4 and 7 cover 0 … 3, 3 … 6 and 6 … 9; a width of 5 fits exactly with
    /// 2 and 7.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 5, "2,2 7,2 2,7 7,7")]
    [InlineData(10, 4, 4, "1,1 4,1 7,1 1,4 4,4 7,4 1,7 4,7 7,7")]
    [InlineData(8, 4, 5, "1,2 5,2 1,5 5,5")]
    [InlineData(8, 8, 8, "3,3")]
    public void Focus_points_run_row_by_row_from_the_top_left(int n, int w, int h, string expected)
    {
        var pts = GridParametersDesigner.FocusPoints(n, new Vector2Int(w, h));
        Assert.Equal(expected, string.Join(" ", pts.Select(q => $"{q.X},{q.Y}")));
    }

    [Fact]
    public void The_game_loads_a_grid_asset_by_key_and_a_damaged_one_fails_cleanly()
    {
        using var host = new HeadlessHost();
        host.ExpectError("[Assets] Failed to load 'Grids/6x6_grid.asset'");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var store = AssetStore.For(host.Engine);
        // The loaders are registered before the first request, because the store is asked for a
        // VectorDocument by type.
        GameAssetLoaders.Register(store);
        var dir = Directory.CreateTempSubdirectory("grids").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Grids"));
            File.Copy(Path.Combine(Grids, "5x5_grid.asset"), Path.Combine(dir, "Grids", "5x5_grid.asset"));
            var bytes = File.ReadAllBytes(Path.Combine(Grids, "6x6_grid.asset"));
            // Half of a real file keeps a genuine beginning and breaks off in the middle, so the
            // loader has to notice the missing rest.
            AtomicFile.WriteAllBytes(Path.Combine(dir, "Grids", "6x6_grid.asset"), bytes.AsSpan(0, bytes.Length / 2).ToArray());
            store.ContentRoot = dir;

            var good = store.LoadAssetAsync<VectorDocument>("Grids/5x5_grid.asset");
            var bad = store.LoadAssetAsync<VectorDocument>("Grids/6x6_grid.asset");
            // Files are read on the thread pool: give the loads real time, frame by frame.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The time limit keeps a load that never finishes from hanging the test; the assertion
            // after the loop then reports it.
            while (!(good.IsDone && bad.IsDone) && clock.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(1); }
            Assert.True(good.IsDone && bad.IsDone);
            Assert.Equal("5x5_grid", good.Result!.Name);
            Assert.Equal(26, good.Result.Layers.Count);
            // The damaged file ends in a failed status with a message, and the good one requested
            // alongside it still loads.
            Assert.Equal(AsyncOperationStatus.Failed, bad.Status);
            Assert.Contains("is not a valid VectorDocument: vector document", bad.Error ?? "(no error)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
