/*
 * Checks how TilesManager turns grid assets into pieces, along with its static helpers for
 * neighbours, progress and asset checks. The shipped grids are built through BareBoard, while the
 * layer filter is tested on a small document made by hand from Layer. The helpers are called
 * directly, without a board. The class belongs to the "Board" collection because boards share
 * process-wide state and must not run in parallel.
 */
using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Tests.Board;

[Collection("Board")]
public class BoardBuildTests
{
    public static TheoryData<PuzzleMode> Sizes => new()
    {
        PuzzleMode.Five_On_Five, PuzzleMode.Six_On_Six, PuzzleMode.Eight_On_Eight, PuzzleMode.Ten_On_Ten,
        PuzzleMode.Twelve_On_Twelve, PuzzleMode.Fifteen_On_Fifteen, PuzzleMode.Twenty_On_Twenty, PuzzleMode.TwentyFive_On_TwentyFive,
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_shipped_grid_builds_its_pieces_in_id_order_with_neighbours_one_cell_away(PuzzleMode mode)
    {
        using var b = new BareBoard(mode);
        // The enum's numeric value is used as the side of the grid, so Five_On_Five has to equal 5
        // and give 25 pieces.
        int n = (int)mode;
        var tiles = b.Board.Tiles;
        Assert.Equal(n * n, tiles.Count);
        Assert.Equal(n * n, b.Board.TilesGroups.Count);
        float cell = b.Board.BaseBounds.Width / n;
        for (int id = 0; id < tiles.Count; id++)
        {
            var t = tiles[id];
            Assert.Equal(id, t.id);
            // Each piece starts alone in its own group.
            Assert.Same(t, Assert.Single(t.tilesGroup!.Tiles));
            Assert.Equal(TilesManager.CalculateNeighboringTiles(id, n, n), t.neighboringTileIndices);
            // Row 0 is at the top: a piece's cell centre lies at column * cell from the left and row * cell from the top.
            var body = t.Center;
            // For example, id 7 on a 5x5 grid is row 1, column 2: its centre is expected 2.5 cells
            // from the left and 1.5 cells below the top.
            int row = id / n, col = id % n;
            var expected = new Vector2(b.Board.BaseBounds.XMin + (col + 0.5f) * cell, b.Board.BaseBounds.YMax - (row + 0.5f) * cell);
            // The tolerance allows for outlines that are not centred on their cell. At 0.35 of a
            // cell it is still too small for a piece in a neighbour's place to pass.
            Assert.True(Vector2.Distance(new Vector2(body.X, body.Y), expected) < cell * 0.35f, $"piece {id} sits at {body}, expected near {expected}");
            // A group's position is its offset from the solved place, so zero means that the board
            // is built solved.
            Assert.Equal(Vector3.Zero, t.tilesGroup.Transform.Position);
            Assert.True(t.IsShadowShown);
            Assert.Equal(Tile.ShadowAlpha, t.ShadowAlphaValue, 4);
        }
        // Each piece owns its material: fading one leaves the others opaque.
        tiles[0].DoFadeAlpha(0.3f, 0f);
        // A duration of 0 applies the value at once, so no frame has to run before this check.
        Assert.Equal(0.3f, tiles[0].Material!.GetFloat("Alpha"));
        Assert.Equal(1f, tiles[1].Material!.GetFloat("Alpha"));
        Assert.NotSame(tiles[0].Material, tiles[1].Material);
    }

    /// <summary>
    /// A side without a neighbour is left out, not marked. Piece 4 ends row 0, so piece 5, although
    /// next by id, is not its right neighbour.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 5 })]
    [InlineData(4, new[] { 3, 9 })]
    [InlineData(12, new[] { 13, 11, 17, 7 })]
    [InlineData(20, new[] { 21, 15 })]
    [InlineData(24, new[] { 23, 19 })]
    [InlineData(9, new[] { 8, 14, 4 })]
    public void Neighbours_are_right_left_below_above_within_the_row(int id, int[] expected) =>
        Assert.Equal(expected, TilesManager.CalculateNeighboringTiles(id, 5, 5));

    /// <summary>
    /// 1 of 8 is 12.5 and gives 12, while 3 of 8 is 37.5 and gives 38. 1 of 625 is 0.16 but shows
    /// 1, and 624 of 625 is 99.84 but shows 99. An empty board gives 0 and does not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(1, 8, 12)]
    [InlineData(3, 8, 38)]
    [InlineData(8, 8, 100)]
    [InlineData(1, 625, 1)]
    [InlineData(624, 625, 99)]
    [InlineData(625, 625, 100)]
    [InlineData(0, 0, 0)]
    public void Progress_rounds_half_to_even_and_shows_0_and_100_only_at_the_ends(int installed, int count, int expected) =>
        Assert.Equal(expected, TilesManager.Progress(installed, count));

    [Fact]
    public void A_layer_of_the_base_layers_size_yields_no_piece()
    {
        // The full-size copy stands between the two pieces, so the names checked below also show
        // that a skipped layer uses up no id.
        var doc = new VectorDocument();
        doc.Layers.Add(Layer("base", 0, 0, 4, 4));
        doc.Layers.Add(Layer("piece-0", 0, 2, 2, 2));
        doc.Layers.Add(Layer("copy-of-base", 0, 0, 4, 4));
        doc.Layers.Add(Layer("piece-1", 2, 2, 2, 2));
        using var host = new Platform.Headless.HeadlessHost();
        var board = new GameObject("b").AddComponent<TilesManager>();
        var p = new GridParameters();
        p.SetListSize(4);
        board.BuildFromAssets(p, doc, BareBoard.Plain(), BareBoard.Plain(), BareBoard.Plain(), PuzzleMode.Five_On_Five);
        Assert.Equal(new[] { "0_tile", "1_tile" }, board.Tiles.Select(t => t.GameObject.Name));
        // The picture spans the base layer exactly.
        var uv = board.Tiles[1].Mesh!.Uv;
        // The second piece covers 2 to 4 on both axes of a base 4 wide and high, so u starts at
        // 2/4 = 0.5 and v reaches 4/4 = 1. With v flipped, its maximum would be 0.5.
        Assert.Equal(0.5f, uv.Min(u => u.X), 4);
        Assert.Equal(1f, uv.Max(u => u.Y), 4);
    }

    /// <summary>
    /// Makes a layer with one rectangle, split into two triangles along the diagonal from corner 0
    /// to corner 2. The bounds are set separately from the vertices, so both must come from the
    /// same numbers.
    /// </summary>
    private static VectorLayer Layer(string name, float x, float y, float w, float h)
    {
        var shape = new VectorShape
        {
            Bounds = new Rect(x, y, w, h),
            Vertices = [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var layer = new VectorLayer { Name = name };
        layer.Shapes.Add(shape);
        return layer;
    }

    /// <summary>
    /// One piece too few, one too many and none at all: the count must match exactly.
    /// </summary>
    public static TheoryData<int, string> MisfitParameters => new()
    {
        { 99, "The grid parameters list 99 pieces; a 10x10 grid has 100" },
        { 101, "The grid parameters list 101 pieces; a 10x10 grid has 100" },
        { 0, "The grid parameters list 0 pieces; a 10x10 grid has 100" },
    };

    [Theory]
    [MemberData(nameof(MisfitParameters))]
    public void Parameters_that_do_not_fit_the_grid_are_named(int tiles, string message)
    {
        var p = new GridParameters();
        p.SetListSize(tiles);
        var grid = VectorDocumentSerializer.Deserialize(File.ReadAllBytes(Path.Combine(ContentGrids, "10x10_grid.asset")));
        Assert.Equal(message, TilesManager.CheckAssets(p, grid, PuzzleMode.Ten_On_Ten));
        // The same objects pass once the count is 100, so the count alone caused the message. Null
        // means that the assets fit.
        p.SetListSize(100);
        Assert.Null(TilesManager.CheckAssets(p, grid, PuzzleMode.Ten_On_Ten));
    }

    /// <summary>
    /// Located without the engine, since the test that uses it creates no host.
    /// </summary>
    private static string ContentGrids => Path.Combine(ApplicationState.FindContentFolder(), "Grids");
}
