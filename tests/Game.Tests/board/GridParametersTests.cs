/*
 * Covers the grid description of a puzzle and its text form. The first tests check the lookups and
 * connector flags of GridParameters in memory; the later ones send it through
 * GridParametersAsset.Write and Read. Sample supplies a filled grid and Tile a piece with chosen
 * connectors, so expected results follow from those two helpers. Reading is lenient towards
 * unknown members but strict about the shape of known ones: a bad value gives null and a logged
 * error instead of a partly filled grid.
 */
using Platform;
using Platform.Headless;

public class GridParametersTests
{
    /// <summary>
    /// Letters may come in any order, and an empty string leaves a plain piece without connectors.
    /// </summary>
    private static TileParameters Tile(string sides)
    {
        var t = new TileParameters();
        if (sides.Contains('U')) t.SetUpConnector();
        if (sides.Contains('D')) t.SetDownConnector();
        if (sides.Contains('L')) t.SetLeftConnector();
        if (sides.Contains('R')) t.SetRightConnector();
        return t;
    }

    /// <summary>
    /// Neighbouring fields get different values, so that two fields swapped in writing or reading
    /// would show. Phone and tablet settings differ for the same reason, and the piece at index 2
    /// is the only one without connectors.
    /// </summary>
    private static GridParameters Sample() => new()
    {
        enableZoom = true,
        enableZoomTablet = false,
        ConnectorWorldSize = 0.1f,
        optimalViewSize = new Vector2Int(4, 6),
        views =
        {
            new ZoomViewParameters(new Vector2Int(4, 6), [new(1, 2), new(5, 2), new(1, 7), new(5, 7)]),
            new ZoomViewParameters(new Vector2Int(4, 5), [new(1, 2)]),
        },
        optimalViewSizeSlimTablet = new Vector2Int(5, 6),
        optimalViewSizeWideTablet = new Vector2Int(6, 5),
        viewsTablet = { new ZoomViewParameters(new Vector2Int(5, 6)) },
        ScrollCellWidthNoConnector = 160f,
        ScrollCellWidthOneConnector = 190.5f,
        ScrollCellWidthBothConnectors = 221.25f,
        ScrollCellsSpacing = 12f,
        TileSizeNoConnector = 0.9f,
        TileSizeOneConnector = 1.1f,
        TileSizeBothConnectors = 1.3f,
        TileOffsetY = -0.0625f,
        tiles = { Tile("RD"), Tile("LRU"), Tile(""), Tile("ULDR") },
    };

    [Fact]
    public void New_grid_is_empty_and_zero()
    {
        var p = new GridParameters();
        Assert.Empty(p.views);
        Assert.Empty(p.viewsTablet);
        Assert.Empty(p.tiles);
        // The or inside Assert.False requires both flags to be off.
        Assert.False(p.isEnableZoom || p.isEnableZoomTablet);
        Assert.Equal(Vector2Int.Zero, p.OptimalViewSize);
        Assert.Equal(0f, p.TileOffsetY);
        Assert.Empty(new ZoomViewParameters().focusPoints);
        Assert.True(new TileParameters().hasNoConnectors);
    }

    /// <summary>
    /// hasNoConnectors is true only when all four sides are unset; a single side is enough to clear
    /// it.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false, false, true)]
    [InlineData("U", true, false, false, false, false)]
    [InlineData("D", false, true, false, false, false)]
    [InlineData("L", false, false, true, false, false)]
    [InlineData("R", false, false, false, true, false)]
    [InlineData("LR", false, false, true, true, false)]
    public void Connector_flags_follow_the_set_sides(string sides, bool up, bool down, bool left, bool right, bool none)
    {
        var t = Tile(sides);
        Assert.Equal((up, down, left, right, none),
            (t.hasUpConnector, t.hasDownConnector, t.hasLeftConnector, t.hasRightConnector, t.hasNoConnectors));
    }

    [Fact]
    public void Tile_id_without_connectors_is_the_first_plain_piece_or_minus_one()
    {
        var p = Sample();
        Assert.Equal(2, p.GetTileIdWithoutConnectors());
        // Index 2 held the only plain piece, so removing it leaves pieces that all have connectors
        // and the search ends at -1, as it does for an empty list.
        p.tiles.RemoveAt(2);
        Assert.Equal(-1, p.GetTileIdWithoutConnectors());
        Assert.Equal(-1, new GridParameters().GetTileIdWithoutConnectors());
    }

    [Fact]
    public void Zoom_view_lookup_is_an_exact_match_in_list_order()
    {
        var p = Sample();
        var first = p.views[0];
        // A second view of size 4 × 6 goes to the end of the list; the lookup must still return
        // the earlier one.
        p.views.Add(new ZoomViewParameters(new Vector2Int(4, 6), [new(9, 9)]));

        Assert.Same(first, p.GetZoomViewParameters(new Vector2Int(4, 6), false));
        Assert.Same(p.views[1], p.GetZoomViewParameters(new Vector2Int(4, 5), false));
        Assert.Null(p.GetZoomViewParameters(new Vector2Int(6, 4), false)); // columns and rows are not swapped
        Assert.Null(p.GetZoomViewParameters(new Vector2Int(4, 6), true)); // tablets use their own list
        Assert.Same(p.viewsTablet[0], p.GetZoomViewParameters(new Vector2Int(5, 6), true));
    }

    [Fact]
    public void Set_list_size_replaces_the_tiles_with_plain_entries()
    {
        var p = Sample();
        // The sample has four pieces, most with connectors. Three plain ones afterwards show that
        // the list is rebuilt, not just shortened.
        p.SetListSize(3);
        Assert.Equal(3, p.tiles.Count);
        Assert.All(p.tiles, t => Assert.True(t.hasNoConnectors));
        // The entries must be separate objects, or a connector set on one piece would appear on
        // the others.
        Assert.NotSame(p.tiles[0], p.tiles[1]);

        var knobbed = Tile("U");
        p.SetTileParameters(1, knobbed);
        // The piece is stored by reference, not copied. Index 0 is still plain, so the search
        // below returns 0.
        Assert.Same(knobbed, p.GetTileParameters(1));
        Assert.Equal(0, p.GetTileIdWithoutConnectors());
    }

    [Fact]
    public void Params_file_round_trip_keeps_every_field()
    {
        using var host = new HeadlessHost();
        var p = Sample();
        var text = GridParametersAsset.Write(p);
        var q = GridParametersAsset.Read(text);

        Assert.NotNull(q);
        // Equal text alone is not enough: a field the writer leaves out would be missing from both
        // texts. The comparisons below therefore go field by field.
        Assert.Equal(text, GridParametersAsset.Write(q!));
        Assert.Equal((p.isEnableZoom, p.isEnableZoomTablet), (q!.isEnableZoom, q.isEnableZoomTablet));
        Assert.Equal((p.OptimalViewSize, p.OptimalViewSizeSlimTablet, p.OptimalViewSizeWideTablet),
            (q.OptimalViewSize, q.OptimalViewSizeSlimTablet, q.OptimalViewSizeWideTablet));
        Assert.Equal(
            new[] { p.ConnectorWorldSize, p.ScrollCellWidthNoConnector, p.ScrollCellWidthOneConnector, p.ScrollCellWidthBothConnectors,
                p.ScrollCellsSpacing, p.TileSizeNoConnector, p.TileSizeOneConnector, p.TileSizeBothConnectors, p.TileOffsetY },
            new[] { q.ConnectorWorldSize, q.ScrollCellWidthNoConnector, q.ScrollCellWidthOneConnector, q.ScrollCellWidthBothConnectors,
                q.ScrollCellsSpacing, q.TileSizeNoConnector, q.TileSizeOneConnector, q.TileSizeBothConnectors, q.TileOffsetY });
        // The focus points are joined into strings because tuples would compare the lists by
        // reference, and two separately built lists would never be equal.
        Assert.Equal(p.views.Select(v => (v.size, string.Join(";", v.focusPoints))),
            q.views.Select(v => (v.size, string.Join(";", v.focusPoints))));
        Assert.Equal(p.viewsTablet.Select(v => v.size), q.viewsTablet.Select(v => v.size));
        Assert.Equal(p.tiles.Select(t => (t.hasUpConnector, t.hasDownConnector, t.hasLeftConnector, t.hasRightConnector)),
            q.tiles.Select(t => (t.hasUpConnector, t.hasDownConnector, t.hasLeftConnector, t.hasRightConnector)));
    }

    [Fact]
    public void Params_file_uses_field_names_and_integer_pairs()
    {
        using var host = new HeadlessHost();
        var text = GridParametersAsset.Write(Sample());
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var root = doc.RootElement;
        // GetRawText keeps the file's own spacing and line breaks, so they are removed before
        // comparing.
        Assert.Equal("[4,6]", root.GetProperty("optimalViewSize").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        // Connector flags are written as the integers 0 and 1, unlike the zoom switches, which are
        // read as true or false. Piece 0 has a right connector, hence 1.
        Assert.Equal(1, root.GetProperty("tiles")[0].GetProperty("_hasRightConnector").GetInt32());
        Assert.Equal(0.1f, root.GetProperty("_connectorWorldSize").GetSingle());
        // The first focus point of the first view is (1, 2); index 1 of the pair is its y.
        Assert.Equal(2, root.GetProperty("views")[0].GetProperty("_focusPoints")[0][1].GetInt32());
    }

    /// <summary>
    /// The text carries a foreign member at the root, in a view and in two places of a piece. Known
    /// members around them must still be read, and connectors left out count as unset.
    /// </summary>
    [Fact]
    public void Params_file_members_it_does_not_know_are_ignored_at_every_level()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        const string text = "{ \"note\": \"x\", \"enableZoom\": true," +
            " \"views\": [ { \"_size\": [4, 5], \"label\": \"phone\", \"_focusPoints\": [[1, 2]] } ]," +
            " \"tiles\": [ { \"_hasUpConnector\": 1, \"weight\": 0.5, \"name\": \"corner\" }, { \"_hasLeftConnector\": 0 } ] }";

        var p = GridParametersAsset.Read(text, "Grids/8x8_params.asset");

        Assert.NotNull(p);
        Assert.True(p!.isEnableZoom);
        Assert.Equal(new Vector2Int(1, 2), Assert.Single(p.views).focusPoints.Single());
        Assert.Equal(2, p.tiles.Count);
        Assert.True(p.tiles[0].hasUpConnector && !p.tiles[0].hasLeftConnector);
        Assert.True(p.tiles[1].hasNoConnectors);
        // Unknown members are skipped silently, without even a warning in the log.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The cases are an empty text, a cut-off object, a wrong root, a number for a switch, a pair
    /// that is too short, a fraction in an integer pair, a short focus point, a flag other than 0
    /// or 1, null for a list and text for a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"enableZoom\": true")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"enableZoom\": 1 }")]
    [InlineData("{ \"optimalViewSize\": [4] }")]
    [InlineData("{ \"optimalViewSize\": [4, 6.5] }")]
    [InlineData("{ \"views\": [ { \"_size\": [2, 2], \"_focusPoints\": [[1]] } ] }")]
    [InlineData("{ \"tiles\": [ { \"_hasUpConnector\": 2 } ] }")]
    [InlineData("{ \"tiles\": null }")]
    [InlineData("{ \"_tileOffsetY\": \"0.5\" }")]
    public void Malformed_params_file_logs_and_returns_null(string text)
    {
        using var host = new HeadlessHost();
        // The host is told of the error before it happens, and the log sink is attached before
        // Read so that the entry is caught.
        host.ExpectError("[Assets] Malformed grid parameters in Grids/5x5_params.asset");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);

        Assert.Null(GridParametersAsset.Read(text, "Grids/5x5_params.asset"));
        // The path given to Read must appear in the message, so that a broken grid can be found
        // from the log.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Grids/5x5_params.asset"));
    }
}
