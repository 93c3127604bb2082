/*
 * Checks calculations behind the camera and the piece tray: the sector a swipe falls in, the zoom
 * limits, the width of a tray cell and the shuffling of cells. The first three call static methods
 * with plain numbers and need no engine. Shuffling works on real objects, so that test starts a
 * headless host and compares the list with the order of the children on screen.
 */
using System.Numerics;
using Game.Puzzle;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Input;

/// <summary>The pure rules behind the camera and the trays: swipe sectors, zoom sizes, cell widths, shuffling.</summary>
public class CameraAndTrayRulesTests
{
    /// <summary>
    /// Angles start at up and grow towards the right, which is why X uses the sine and Y the
    /// cosine: 90 gives (1, 0) and -90 gives (-1, 0).
    /// </summary>
    private static Vector2 Deg(float degreesFromUp) =>
        new(MathF.Sin(degreesFromUp * MathF.PI / 180f), MathF.Cos(degreesFromUp * MathF.PI / 180f));

    /// <summary>
    /// The sectors are not mirror images: 20° to the right of down still counts as Down, while 20°
    /// to the left is already DownLeft. Keep both rows, since together they pin this difference.
    /// </summary>
    public static TheoryData<string, Vector2, DirectionMoveType> Directions => new()
    {
        { "nothing", Vector2.Zero, DirectionMoveType.None },
        { "straight up", Deg(0), DirectionMoveType.Up },
        { "10° right of up", Deg(10), DirectionMoveType.Up },
        { "20° right of up", Deg(20), DirectionMoveType.UpRight },
        { "20° right of down", Deg(160), DirectionMoveType.Down },
        { "20° left of down", Deg(-160), DirectionMoveType.DownLeft },
        { "right", Deg(90), DirectionMoveType.Right },
        { "left", Deg(-90), DirectionMoveType.Left },
        { "down-right diagonal", Deg(135), DirectionMoveType.DownRight },
        { "up-left diagonal", Deg(-45), DirectionMoveType.UpLeft },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_swipe_direction_falls_in_its_sector(string name, Vector2 v, DirectionMoveType expected)
    {
        // The name only labels the row in the test output; the discard marks it as used.
        _ = name;
        Assert.Equal(expected, InputController.GetDirectionType(v));
    }

    [Theory]
    [InlineData(false, 1.06f)]
    [InlineData(true, 1.3f)]
    public void Zoomed_out_the_screen_shows_a_fixed_number_of_board_widths(bool wideTablet, float widths)
    {
        const float board = 13.44f, aspect = 0.5625f;
        var (_, max) = InputController.OrthoSizes(board, PuzzleMode.Twenty_On_Twenty, 6, aspect, wideTablet);
        // The orthographic size is half the visible height, so the visible width is 2 * size *
        // aspect. For 1.06 board widths the size is 1.06 * 13.44 / (2 * 0.5625), about 12.66.
        Assert.Equal(widths, 2f * max * aspect / board, 3);
    }

    [Fact]
    public void Zoomed_in_the_screen_shows_about_twice_the_coefficient_times_the_view_width_in_pieces()
    {
        const float board = 13.44f, aspect = 0.75f;
        var (min, _) = InputController.OrthoSizes(board, PuzzleMode.Twenty_On_Twenty, 6, aspect, false);
        // Dividing by the width of one piece, 13.44 / 20 = 0.672, turns world units into pieces.
        // The expected count is 2 * 0.53 * 6 = 6.36, where 0.53 is the table coefficient for
        // 20x20.
        float piecesAcross = 2f * min * aspect / (board / 20f);
        Assert.Equal(2f * 0.53f * 6f, piecesAcross, 3);
        // Grids without zoom have no zoomed-in size.
        Assert.Equal(0f, InputController.OrthoSizes(board, PuzzleMode.Five_On_Five, 3, aspect, false).min);
    }

    /// <summary>
    /// One side knob gives the same width on either side. The device factor covers the spacing too:
    /// 0.95 * (180 + 10) = 180.5, whereas applying it to the piece alone would give 181.
    /// </summary>
    public static TheoryData<bool, bool, DeviceUtils.PhoneType, float> Widths => new()
    {
        { false, false, DeviceUtils.PhoneType.Phone, 100f + 10f },
        { true, false, DeviceUtils.PhoneType.Phone, 150f + 10f },
        { false, true, DeviceUtils.PhoneType.Phone, 150f + 10f },
        { true, true, DeviceUtils.PhoneType.Phone, 180f + 10f },
        { true, true, DeviceUtils.PhoneType.TabletWide, 0.95f * (180f + 10f) },
        { false, true, DeviceUtils.PhoneType.TabletSlim, 0.9f * (150f + 10f) },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void A_cell_is_as_wide_as_its_piece_s_side_knobs_need_with_the_device_factor_after_the_spacing(
        bool left, bool right, DeviceUtils.PhoneType phone, float expected)
    {
        var p = new GridParameters
        {
            ScrollCellWidthNoConnector = 100f,
            ScrollCellWidthOneConnector = 150f,
            ScrollCellWidthBothConnectors = 180f,
            ScrollCellsSpacing = 10f,
        };
        var tp = new TileParameters();
        tp.SetUpConnector();     // up and down knobs never change the width
        if (left) tp.SetLeftConnector();
        if (right) tp.SetRightConnector();
        Assert.Equal(expected, TileScrollCell.Width(tp, p, phone), 3);
    }

    [Fact]
    public void Shuffling_keeps_the_list_in_on_screen_order_and_always_swaps_a_pair()
    {
        using var host = new HeadlessHost(540, 960);
        List<TileScrollCell> Row(int n, out RectTransform parent)
        {
            parent = new GameObject("Row").AddComponent<RectTransform>();
            var list = new List<TileScrollCell>();
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("c" + i);
                go.AddComponent<RectTransform>();
                go.Transform.SetParent(parent, false);
                list.Add(go.AddComponent<TileScrollCell>());
            }
            return list;
        }
        for (int seed = 0; seed < 20; seed++)
        {
            // A fixed seed per round makes a failure repeatable, and twenty rounds keep the result
            // from resting on one lucky order.
            Platform.Random.InitState(seed);
            var pair = Row(2, out _);
            var (a, b) = (pair[0], pair[1]);
            TilesScrollManager.ShuffleCells(pair);
            // Two cells have only one other order, so a shuffle that must change something has to
            // return them swapped for every seed.
            Assert.Equal(new[] { b, a }, pair);

            var ten = Row(10, out var parent);
            var before = ten.ToHashSet();
            TilesScrollManager.ShuffleCells(ten);
            // The list and the parent's children must be reordered together; if only one changed,
            // list positions would no longer match the cells on screen.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => parent.GetChild(i)), ten.Select(c => c.Transform));
            Assert.True(before.SetEquals(ten));
        }
    }
}
