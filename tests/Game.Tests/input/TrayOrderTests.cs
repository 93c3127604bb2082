using Game.Puzzle;
using Game.Tests.Board;
using Game.Utils;
using Platform;

namespace Game.Tests.Input;

/// <summary>The tray's arrangements: edge pieces first as a stable partition, the colour keys, and the real trays.</summary>
[Collection("Board")]
public class TrayOrderTests
{
    public static TheoryData<int, int, bool> EdgeCases => new()
    {
        { 0, 5, true },    // top-left corner
        { 4, 5, true },    // top-right corner
        { 2, 5, true },    // top row
        { 5, 5, true },    // left column
        { 9, 5, true },    // right column
        { 22, 5, true },   // bottom row
        { 6, 5, false },
        { 12, 5, false },
        { 18, 5, false },  // last inner piece, beside the right column
        { 23, 25, true },
        { 26, 25, false },
        { 624, 25, true },
    };

    [Theory, MemberData(nameof(EdgeCases))]
    public void A_piece_is_an_edge_piece_when_it_lies_in_an_outer_row_or_column(int id, int n, bool edge) =>
        Assert.Equal(edge, TrayOrder.IsEdge(id, n));

    [Fact]
    public void Edge_first_keeps_the_shuffled_order_within_each_part_and_off_returns_the_order_untouched()
    {
        int[] shuffled = [12, 0, 7, 24, 6, 3, 18, 10];
        Assert.Equal([0, 24, 3, 10, 12, 7, 6, 18], TrayOrder.Arrange(shuffled, i => i, 5, edgesFirst: true, null));
        Assert.Equal(shuffled, TrayOrder.Arrange(shuffled, i => i, 5, edgesFirst: false, new float[25]));
    }

    /// <summary>
    /// A 3 × 3 picture of 2 × 2-pixel squares, rows listed top first: the texture stores rows bottom first, so a
    /// key read from the wrong end of the picture lands on the wrong piece.
    /// </summary>
    private static Texture2D Squares(Color32[,] topFirst)
    {
        int n = topFirst.GetLength(0), side = 2;
        var t = new Texture2D(n * side, n * side);
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
                for (int y = 0; y < side; y++)
                    for (int x = 0; x < side; x++)
                        t.SetPixel(col * side + x, (n - 1 - row) * side + y, topFirst[row, col]);
        t.Apply();
        return t;
    }

    [Fact]
    public void Colour_sort_orders_each_part_by_hue_then_greys_dark_to_light()
    {
        Color32 red = new(220, 30, 30, 255), orange = new(230, 140, 20, 255), green = new(40, 180, 60, 255),
            blue = new(30, 60, 210, 255), violet = new(140, 40, 200, 255), dark = new(40, 40, 40, 255),
            light = new(210, 210, 210, 255), mid = new(120, 122, 120, 255), teal = new(20, 160, 160, 255);
        var picture = Squares(new[,]
        {
            { blue, light, red },
            { dark, teal, green },
            { orange, mid, violet },
        });
        var keys = TrayOrder.ColourKeys(picture, 3);
        int[] shuffled = [1, 4, 0, 8, 3, 2, 5, 7, 6];
        // Edge pieces (all but 4) by hue: red 2, orange 6, green 5, blue 0, violet 8; then greys dark 3, mid 7, light 1.
        Assert.Equal([2, 6, 5, 0, 8, 3, 7, 1, 4], TrayOrder.Arrange(shuffled, i => i, 3, edgesFirst: true, keys));
    }

    [Fact]
    public void A_mean_colour_is_taken_over_the_whole_square_of_the_piece()
    {
        // Each square of a 2 × 2 grid is half red, half blue (columns of a 4 × 4 picture): its mean is violet, not
        // red or blue, which a single sample or a corner would give.
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, x % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        t.Apply();
        var keys = TrayOrder.ColourKeys(t, 2);
        Assert.All(keys, k => Assert.InRange(k, 0.80f, 0.86f)); // hue of (0.5, 0, 0.5) is 5/6
    }

    [Fact]
    public void A_picture_whose_pixels_were_dropped_sorts_from_its_preview_as_it_did_from_the_pixels_without_decoding_again()
    {
        // 5 × 5 squares of 125 px (not a multiple of the preview's 3 × 3 boxes, so preview pixels straddle square
        // borders), each a hue or a grey with pixel noise, as a photograph's pieces would be.
        const int n = 5, side = 125;
        var rng = new System.Random(5);
        var picture = new Texture2D(n * side, n * side);
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                int i = row * n + col;
                var c = i % 6 == 5
                    ? new Color32((byte)(40 + i * 7), (byte)(40 + i * 7), (byte)(40 + i * 7), 255)
                    : Hue(i / 25f);
                for (int y = 0; y < side; y++)
                    for (int x = 0; x < side; x++)
                    {
                        int d = rng.Next(-12, 13);
                        picture.SetPixel(col * side + x, (n - 1 - row) * side + y,
                            new Color32((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255), 255));
                    }
            }
        picture.Apply();
        var fromPixels = TrayOrder.ColourKeys(picture, n);

        int reloads = 0;
        var kept = picture.GetPixels32();
        picture.AllowCpuCopyRelease(() => { reloads++; return kept; });
        picture.MakePreview();
        Assert.True(picture.ReleaseCpuCopy());
        var fromPreview = TrayOrder.ColourKeys(picture, n);

        Assert.Equal(0, reloads);
        Assert.False(picture.HasCpuCopy);
        var shuffled = Enumerable.Range(0, n * n).Reverse().ToArray();
        Assert.Equal(TrayOrder.Arrange(shuffled, i => i, n, true, fromPixels), TrayOrder.Arrange(shuffled, i => i, n, true, fromPreview));
        // the pixels are sampled on a grid and the preview averages all of them: the keys agree to the noise
        Assert.All(fromPixels.Zip(fromPreview), k => Assert.InRange(k.Second - k.First, -0.02f, 0.02f));
    }

    /// <summary>A saturated colour of hue <paramref name="h"/> (0 … 1).</summary>
    private static Color32 Hue(float h)
    {
        float Channel(float offset) => Math.Clamp(MathF.Abs((h * 6f + offset) % 6f - 3f) - 1f, 0f, 1f);
        return new Color32((byte)(40 + 160 * Channel(0f)), (byte)(40 + 160 * Channel(4f)), (byte)(40 + 160 * Channel(2f)), 255);
    }

    // ---- the real trays ----

    private static List<int> Order(TilesScroll scroll) => scroll.cells.Select(c => c.myTile!.id).ToList();

    private static List<int> ChildOrder(TilesScroll scroll)
    {
        var row = scroll.content!;
        return Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject.GetComponent<TileScrollCell>()!.myTile!.id).ToList();
    }

    private static SceneWorld Open(int seed, bool edgesFirst)
    {
        var w = new SceneWorld();
        PlayerPrefs.SetInt(CommonStrings.TrayEdgesFirstKey, edgesFirst ? 1 : 0);
        Platform.Random.InitState(seed);
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        w.Host.RunSeconds(0.6f);
        return w;
    }

    [Fact]
    public void Stored_switch_shows_edges_first_from_the_same_shuffle_and_switching_off_gives_the_shuffle_back()
    {
        List<int> shuffled;
        using (var off = Open(seed: 11, edgesFirst: false))
        {
            shuffled = Order(off.Session.tilesScrollManager!.Scrolls[0]);
            Assert.Equal(shuffled, ChildOrder(off.Session.tilesScrollManager!.Scrolls[0]));
        }
        using var w = Open(seed: 11, edgesFirst: true);
        var trays = w.Session.tilesScrollManager!;
        var main = trays.Scrolls[0];
        var expected = shuffled.Where(i => TrayOrder.IsEdge(i, 5)).Concat(shuffled.Where(i => !TrayOrder.IsEdge(i, 5))).ToList();
        Assert.Equal(expected, Order(main));
        Assert.Equal(expected, ChildOrder(main));
        // every piece still sits in its own cell
        Assert.All(main.cells, c => Assert.Equal(c.Transform, c.myTile!.myCell));

        trays.SetArrangement(false, false);
        Assert.Equal(shuffled, Order(main));
        Assert.Equal(shuffled, ChildOrder(main));
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.TrayEdgesFirstKey, -1));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_switch_buttons_arrange_the_trays_and_the_colour_switch_shows_only_with_edges_first()
    {
        using var w = Open(seed: 3, edgesFirst: false);
        var trays = w.Session.tilesScrollManager!;
        var buttons = w.Session.frontCanvas!.GameObject.GetComponentInChildren<TrayArrangeButtons>()!;
        Assert.False(buttons.coloursButton!.GameObject.ActiveSelf);
        var shuffled = Order(trays.Scrolls[0]);

        Tap(w, buttons.edgesButton!);
        Assert.True(trays.EdgesFirst);
        Assert.True(buttons.coloursButton.GameObject.ActiveSelf);
        Assert.Equal(Game.Common.Theme.Primary, buttons.edgesFill!.Color);

        Tap(w, buttons.coloursButton);
        Assert.True(trays.ColourSort);
        var keys = TrayOrder.ColourKeys(w.Board.GetPictureTexture()!, 5);
        Assert.Equal(TrayOrder.Arrange(shuffled, i => i, 5, true, keys), Order(trays.Scrolls[0]));
        // every focus-area tray follows too
        foreach (var scroll in trays.Scrolls.Skip(1))
            Assert.True(Order(scroll).SequenceEqual(Order(scroll).Where(i => TrayOrder.IsEdge(i, 5)).Concat(Order(scroll).Where(i => !TrayOrder.IsEdge(i, 5)))));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.TrayColourSortKey, 0));

        Tap(w, buttons.edgesButton!);
        Assert.False(trays.EdgesFirst);
        Assert.False(buttons.coloursButton.GameObject.ActiveSelf);
        Assert.Equal(shuffled, Order(trays.Scrolls[0]));
        Assert.Empty(w.Errors);
    }

    private static void Tap(SceneWorld w, Button button)
    {
        var c = ((RectTransform)button.Transform).GetWorldCorners();
        var s = Camera.Main!.WorldToScreenPoint((c[0] + c[2]) / 2f);
        w.Host.FingerDown(0, new System.Numerics.Vector2(s.X, s.Y));
        w.Host.Step();
        w.Host.FingerUp(0);
        w.Host.RunFrames(2);
    }

    [Fact]
    public void Pieces_dropped_back_by_hand_or_swept_in_by_the_broom_return_to_their_place_in_the_arranged_order()
    {
        using var w = Open(seed: 5, edgesFirst: true);
        var d = new TrayDriver(w);
        var host = w.Host;
        var main = w.Session.tilesScrollManager!.Scrolls[0];
        var before = Order(main);
        var cells = d.VisibleCells();
        var moved = cells[0];
        var tile = moved.myTile!;
        // Out onto the board, then back down over the panel just right of the fourth cell: an unarranged tray
        // would take it in there, an arranged one keeps it at its own place.
        d.PullOutAndBackOverPanel(moved, d.CellCentre(cells[3]) + new System.Numerics.Vector2(10f, 0f), () => Assert.False(tile.inScroll));
        Assert.True(tile.inScroll);
        Assert.Equal(before, Order(main));
        Assert.Equal(before, ChildOrder(main));

        // Onto the board away from its place, then the broom.
        var second = d.VisibleCells()[2];
        d.PullAndDrop(second, new System.Numerics.Vector2(host.ScreenSize.X * 0.15f, host.ScreenSize.Y * 0.75f));
        host.RunSeconds(0.4f);
        Assert.False(second.myTile!.inScroll);
        w.Session.DoBroom();
        host.RunSeconds(1f);
        Assert.True(second.myTile.inScroll);
        Assert.Equal(before, ChildOrder(main));
        Assert.Empty(w.Errors);
    }
}
