/*
 * Checks three static calculations behind the zoomed view with plain numbers, so no scene or host
 * is needed: which pieces an area covers, which area comes next in a direction, and how many rows
 * fit the screen.
 */
using System.Numerics;
using Game.Puzzle;
using Game.Struct.Grid;
using Platform;

namespace Game.Tests.Board;

public class FocusAreaTests
{
    /// <summary>
    /// An even size reaches one piece further right and down. Focus 44 is row 4, column 4; a width
    /// of 6 covers columns 2 to 7. At focus 99 a height of 7 would reach row 12 and is cut at 9.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 10, 0, 2, 0, 2)]
    [InlineData(55, 4, 4, 10, 4, 7, 4, 7)]
    [InlineData(99, 5, 7, 10, 6, 9, 7, 9)]
    [InlineData(44, 6, 5, 10, 2, 6, 2, 7)]
    public void An_area_is_the_clipped_view_rectangle_around_its_focus_piece(int focus, int w, int h, int n, int r0, int r1, int c0, int c1)
    {
        var expected = new List<int>();
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) expected.Add(r * n + c);
        Assert.Equal(expected, TilesManager.TilesAround(focus, w, h, n));
    }

    /// <summary>
    /// On a grid 10 wide the id is y * 10 + x, so 27 lies in column 7, row 2.
    /// </summary>
    private static readonly FocusTileData[] Corners =
    [
        new(22, Vector2.Zero, new Vector2Int(2, 2)), new(27, Vector2.Zero, new Vector2Int(7, 2)),
        new(72, Vector2.Zero, new Vector2Int(2, 7)), new(77, Vector2.Zero, new Vector2Int(7, 7)),
    ];

    /// <summary>
    /// None gives back the starting area itself, while an undefined direction finds nothing, shown
    /// here as -1.
    /// </summary>
    [Theory]
    [InlineData(0, DirectionMoveType.Right, 27)]
    [InlineData(0, DirectionMoveType.DownRight, 77)]
    [InlineData(0, DirectionMoveType.Down, 72)]
    [InlineData(0, DirectionMoveType.Up, -1)]
    [InlineData(0, DirectionMoveType.UpLeft, -1)]
    [InlineData(3, DirectionMoveType.UpLeft, 22)]
    [InlineData(3, DirectionMoveType.Left, 72)]
    [InlineData(1, DirectionMoveType.DownLeft, 72)]
    [InlineData(2, DirectionMoveType.None, 72)]
    [InlineData(2, (DirectionMoveType)99, -1)]
    public void The_next_area_in_a_direction_is_the_nearest_candidate_by_grid_coordinates(int from, DirectionMoveType dir, int expected)
    {
        var found = TilesManager.ClosestByDirection(Corners, Corners[from], dir);
        Assert.Equal(expected, found?.id ?? -1);
    }

    [Theory]
    [InlineData(4, 4, 1920f, 4, 4)]     // square views never change
    [InlineData(4, 7, 2800f, 4, 7)]     // 270 per row: 7 rows fit 2800 - 810
    [InlineData(4, 7, 2300f, 4, 5)]     // 7 rows do not fit, 5 do
    [InlineData(4, 7, 1700f, 4, 3)]
    [InlineData(5, 8, 1500f, 5, 5)]     // 8 → 7 → 5: square, so it stops although 5 rows do not fit
    [InlineData(6, 40, 900f, 6, 21)]    // stops after ten passes
    public void The_zoom_view_loses_rows_through_the_odd_numbers_until_it_fits(int w, int h, float height, int ew, int eh)
    {
        // The two last arguments, 210 + 600, are the 810 taken off the height; a row is 1080 /
        // columns high.
        var v = PuzzleManager.FitZoomView(new Vector2Int(w, h), 1080f, height, 210f, 600f);
        Assert.Equal(new Vector2Int(ew, eh), v);
    }
}
