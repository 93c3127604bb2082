using System.Numerics;
using Game.Puzzle;
using Game.Tests.Board;
using Platform;

namespace Game.Tests.Input;

/// <summary>
/// Whole gestures through the real input path (host fingers → input state → event-system hit test → touch
/// state machine) on the real puzzle scene and its trays; the tests only read the scene to aim the finger.
/// </summary>
[Collection("Board")]
public class TrayScenarioTests
{
    private static (SceneWorld w, TrayDriver d) Open(PuzzleMode mode)
    {
        var w = new SceneWorld();
        Assert.True(w.Open(mode));
        w.Host.RunSeconds(0.6f);     // the main tray has slid in
        return (w, new TrayDriver(w));
    }

    private static bool InTray(Tile t) => t.inScroll && t.tilesGroup!.Transform.Parent == t.myCell && !t.tilesGroup.IsDragging;

    public static TheoryData<string> HandPaths => new() { "pulled along its tray", "dragged on the board" };

    /// <summary>
    /// The piece in hand sorts in front of everything the board camera draws: the bars' canvas, the tools panel's
    /// canvas (which overlaps the top of the tray) and every other piece, loose or in a tray, whether the finger
    /// is still pulling it along its tray or already drags it on the board. Let go in the tray, it rests at its
    /// cell's depth again.
    /// </summary>
    [Theory, MemberData(nameof(HandPaths))]
    public void The_piece_in_hand_is_drawn_in_front_of_the_panels_and_every_other_piece(string path)
    {
        var (w, d) = Open(PuzzleMode.Five_On_Five);
        using var _ = w;
        // two loose pieces on the board, raised there before the one in hand
        foreach (var x in new[] { 0.3f, 0.6f })
            d.PullAndDrop(d.VisibleCells()[0], new Vector2(w.Host.ScreenSize.X * x, w.Host.ScreenSize.Y * 0.55f));
        w.Host.RunSeconds(0.5f);

        var cell = d.VisibleCells()[1];
        var tile = cell.myTile!;
        var group = tile.tilesGroup!;
        var from = d.CellCentre(cell);
        bool onBoard = path == "dragged on the board";
        var to = new Vector2(from.X, onBoard ? d.TrayTopScreenY() + 120f : d.TrayTopScreenY() - 12f);
        w.Host.FingerDown(0, from);
        w.Host.Step();
        for (int s = 1; s <= 12; s++) { w.Host.FingerMove(0, Vector2.Lerp(from, to, s / 12f)); w.Host.Step(); }
        w.Host.RunSeconds(0.3f);

        Assert.Equal(onBoard, !tile.inScroll && group.IsDragging);
        if (!onBoard) Assert.True(tile.inScroll && group.Transform.Parent == tile.myCell && group.Transform.LocalPosition.Y > group.localCenterInCell.Y);
        float hand = group.GetComponentsInChildren<Renderer>().Max(r => r.WorldBounds.Center.Z);
        float tools = w.Session.toolsCanvasGroup!.Transform.Position.Z, front = w.Session.frontCanvasGroup!.Transform.Position.Z;
        Assert.True(hand < tools && hand < front, $"piece in hand at z {hand}, tools panel {tools}, bars {front}");
        float others = w.Board.Tiles.Where(t => t.tilesGroup != group).SelectMany(t => t.GetComponentsInChildren<Renderer>()).Min(r => r.WorldBounds.Center.Z);
        Assert.True(hand < others, $"piece in hand at z {hand}, nearest other piece {others}");

        w.Host.FingerUp(0);
        w.Host.Step();
        w.Host.RunSeconds(0.5f);
        if (!onBoard)
        {
            Assert.True(InTray(tile));
            Assert.Equal(group.localCenterInCell, group.Transform.LocalPosition);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_piece_pulled_out_of_the_tray_and_dropped_on_its_place_is_installed_and_its_cell_closes()
    {
        var (w, d) = Open(PuzzleMode.Five_On_Five);
        using var _ = w;
        var cell = d.VisibleCells()[0];
        var tile = cell.myTile!;
        Assert.True(InTray(tile));
        d.PullAndDrop(cell, d.TruePlace(tile));
        w.Host.RunSeconds(0.5f);
        Assert.True(tile.isInstalled);
        Assert.Equal(Vector3.Zero, tile.tilesGroup!.Transform.Position);
        Assert.Equal("4%", w.Session.progressText!.Value);
        Assert.False(cell.isShowed);
        Assert.False(cell.GameObject.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_piece_dropped_over_the_panel_goes_back_beside_the_nearest_cell_and_one_let_go_inside_the_tray_slides_back()
    {
        var (w, d) = Open(PuzzleMode.Five_On_Five);
        using var _ = w;
        var host = w.Host;
        var scroll = d.Trays.GetCurrentScroll()!;
        var cells = d.VisibleCells();
        var moved = cells[0];
        var tile = moved.myTile!;
        // Out onto the board; once its cell has closed, back down over the panel just right of another cell.
        var from = d.CellCentre(moved);
        var up = new Vector2(from.X, d.TrayTopScreenY() + 120f);
        host.FingerDown(0, from);
        host.Step();
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(from, up, s / 12f)); host.Step(); }
        host.RunSeconds(0.3f);
        Assert.False(moved.isShowed);
        Assert.False(tile.inScroll);
        var beside = cells[3];
        var target = d.CellCentre(beside) + new Vector2(10f, 0f);
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(up, target, s / 12f)); host.Step(); }
        host.FingerUp(0);
        host.Step();
        host.RunSeconds(0.5f);
        Assert.True(InTray(tile));
        Assert.True(moved.isShowed);
        Assert.False(tile.isInstalled);
        // Its old slot was further left; dropped right of the nearest cell, it lands directly after it.
        Assert.Equal(scroll.cells.IndexOf(beside) + 1, scroll.cells.IndexOf(moved));
        Assert.Equal(Enumerable.Range(0, scroll.cells.Count).Select(i => scroll.content!.GetChild(i)), scroll.cells.Select(c => c.Transform));

        // Pulled up inside the tray and let go before leaving the panel: back to rest in its cell.
        var cell = d.VisibleCells()[1];
        var rest = cell.myTile!.tilesGroup!.Transform.LocalPosition;
        var start = d.CellCentre(cell);
        d.Gesture(new[] { start, new Vector2(start.X, d.TrayTopScreenY() - 15f) });
        w.Host.RunSeconds(0.4f);
        Assert.True(InTray(cell.myTile));
        Assert.Equal(rest.Y, cell.myTile.tilesGroup.Transform.LocalPosition.Y, 3);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_whole_5x5_game_is_played_from_touches_alone_and_the_last_piece_dropped_on_the_panel_stays_in_its_tray()
    {
        var (w, d) = Open(PuzzleMode.Five_On_Five);
        using var _ = w;
        var tiles = w.Board.Tiles;
        for (int placed = 0; placed < tiles.Count - 1; placed++)
        {
            var cell = d.VisibleCells()[0];
            d.PullAndDrop(cell, d.TruePlace(cell.myTile!));
            w.Host.RunSeconds(0.3f);
            Assert.True(cell.myTile!.isInstalled, $"piece {cell.myTile.id} (move {placed}) was not installed");
        }
        // The last piece: out, then back over the panel where no other cell is open.
        var last = d.VisibleCells().Single();
        var lastTile = last.myTile!;
        var from = d.CellCentre(last);
        d.Gesture(new[] { from, new Vector2(from.X, d.TrayTopScreenY() + 150f), new Vector2(w.Host.ScreenSize.X * 0.85f, from.Y) });
        w.Host.RunSeconds(0.5f);
        Assert.True(InTray(lastTile));
        Assert.True(last.isShowed);
        Assert.Equal(last, d.VisibleCells().Single());

        d.PullAndDrop(last, d.TruePlace(lastTile));
        Assert.True(w.RunGameTimeUntil(() => w.Log.Entries.Any(e => e.Message.StartsWith("[Puzzle] Completed", StringComparison.Ordinal)), 5));
        Assert.Equal("100%", w.Session.progressText!.Value);
        Assert.True(tiles.All(t => t.isInstalled));
        Assert.True(d.Trays.GetCurrentScroll()!.cells.All(c => !c.isShowed));
        w.Host.RunSeconds(1.2f);
        Assert.True(InputController.isLock);    // the finished puzzle takes no more touches
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void On_20x20_a_pinch_zooms_into_the_nearest_area_whose_tray_slides_in_and_a_swipe_moves_to_the_next_area()
    {
        var (w, d) = Open(PuzzleMode.Twenty_On_Twenty);
        using var _ = w;
        var input = InputController.Instance!;
        var areas = w.Board.GetFocusTilesData();
        var first = areas[0];
        Assert.Equal(0, d.Trays.GetCurrentScroll()!.id);

        // Closing fingers while zoomed out, or a change of 5 px or less, does nothing.
        d.Pinch(d.Screen(new Vector3(first.position, 0f)), 200f, 160f);
        d.Pinch(d.Screen(new Vector3(first.position, 0f)), 200f, 205f);
        w.Host.RunSeconds(1.3f);
        Assert.False(input.WasZoomed);

        d.Pinch(d.Screen(new Vector3(first.position, 0f)), 120f, 260f);
        w.Host.RunSeconds(1.4f);
        Assert.True(input.WasZoomed);
        Assert.Same(first, input.CurrentFocusTile);
        Assert.Equal(input.MinOrthoSize, d.Cam.OrthographicSize, 3);
        var tray = d.Trays.GetCurrentScroll()!;
        Assert.Equal(first.id, tray.id);
        Assert.True(tray.GameObject.ActiveSelf);
        Assert.Equal(tray.yPosToShow, ((RectTransform)tray.Transform).AnchoredPosition.Y, 2);
        Assert.False(d.Trays.Scrolls[0].GameObject.ActiveSelf);
        var around = w.Board.GetTilesAroundFocusTile(first.id).ToHashSet();
        Assert.All(tray.cells, c => Assert.Contains(c.myTile!, around));

        // A piece of this area, from its tray to its place on the zoomed board.
        var cell = d.VisibleCells()[0];
        d.PullAndDrop(cell, d.TruePlace(cell.myTile!));
        w.Host.RunSeconds(0.4f);
        Assert.True(cell.myTile!.isInstalled);

        // A finger moving left across the empty board sends the camera right, to the next area of the row.
        float y = w.Host.ScreenSize.Y * 0.55f;
        d.Gesture(new[] { new Vector2(w.Host.ScreenSize.X * 0.8f, y), new Vector2(w.Host.ScreenSize.X * 0.3f, y) }, hold: 0);
        w.Host.RunSeconds(0.9f);
        var next = input.CurrentFocusTile!;
        Assert.Equal(first.coordinates.Y, next.coordinates.Y);
        Assert.True(next.coordinates.X > first.coordinates.X);
        Assert.Equal(next.id, d.Trays.GetCurrentScroll()!.id);
        Assert.True(d.Trays.GetCurrentScroll()!.GameObject.ActiveSelf);
        Assert.False(tray.GameObject.ActiveSelf);

        // Pinching out brings the whole board and the main tray back.
        d.Pinch(new Vector2(w.Host.ScreenSize.X * 0.5f, y), 300f, 120f);
        w.Host.RunSeconds(1.4f);
        Assert.False(input.WasZoomed);
        Assert.Equal(input.MaxOrthoSize, d.Cam.OrthographicSize, 3);
        Assert.Equal(0, d.Trays.GetCurrentScroll()!.id);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_dragged_piece_stays_inside_the_screen_bounds()
    {
        var (w, d) = Open(PuzzleMode.Five_On_Five);
        using var _ = w;
        var host = w.Host;
        var input = InputController.Instance!;
        var cell = d.VisibleCells()[0];
        var tile = cell.myTile!;
        var from = d.CellCentre(cell);
        var size = host.ScreenSize;
        var (xMin, xMax, _, yMax, _) = input.ScreenBounds;
        Assert.Equal(size.X * 0.03f, xMin, 2);
        Assert.Equal(size.X * 0.97f, xMax, 2);
        // Out of the tray, then far past the top-left corner of the screen, and held there.
        var up = new Vector2(from.X, d.TrayTopScreenY() + 100f);
        var beyond = new Vector2(-400f, size.Y + 400f);
        host.FingerDown(0, from);
        host.Step();
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(from, up, s / 12f)); host.Step(); }
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(up, beyond, s / 12f)); host.Step(); }
        host.RunSeconds(0.4f);
        Assert.True(tile.tilesGroup!.IsDragging);
        var at = d.Screen(tile.tilesGroup.Transform.Position + tile.tilesGroup.scaledCenter);
        Assert.Equal(xMin, at.X, 1);
        Assert.Equal(yMax, at.Y, 1);
        Assert.True(yMax < d.Screen(w.Session.topPanel!.GetWorldCorners()[0]).Y);
        host.FingerUp(0);
        host.RunSeconds(0.3f);
        Assert.False(tile.tilesGroup.IsDragging);
        Assert.Empty(w.Errors);
    }

    /// <summary>The cells whose slot the UI draws this frame, and the cells whose rect overlaps the tray's own rect.</summary>
    private static (HashSet<TileScrollCell> Drawn, HashSet<TileScrollCell> InView) Slots(SceneWorld w, TilesScroll tray)
    {
        var drawn = new HashSet<TileScrollCell>();
        foreach (var canvas in CanvasRenderList.GetCanvases(w.Host.Engine))
            foreach (var item in new CanvasRenderList().Build(canvas))
                if (item.Graphic.GameObject.Name == "Slot" && item.Graphic.Transform.Parent!.GameObject.GetComponent<TileScrollCell>() is { } c)
                    drawn.Add(c);
        var view = tray.scrollRect!.RectTransform.GetWorldCorners();
        var inView = tray.cells.Where(c => c.GameObject.ActiveInHierarchy).Where(c =>
        {
            var k = c.rect.GetWorldCorners();
            return k[2].X > view[0].X && k[0].X < view[2].X;
        }).ToHashSet();
        return (drawn, inView);
    }

    [Fact]
    public void The_tray_draws_the_slots_of_the_cells_in_view_only_and_follows_its_scrolling()
    {
        var (w, d) = Open(PuzzleMode.Ten_On_Ten);
        using var _ = w;
        var tray = d.Trays.GetCurrentScroll()!;
        var (drawn, inView) = Slots(w, tray);
        Assert.InRange(inView.Count, 2, tray.cells.Count / 4);
        Assert.Equal(inView, drawn);
        Assert.Contains(tray.cells[0], drawn);

        tray.scrollRect!.HorizontalNormalizedPosition = 1f;
        w.Host.RunSeconds(0.2f);
        (drawn, inView) = Slots(w, tray);
        Assert.Equal(inView, drawn);
        Assert.DoesNotContain(tray.cells[0], drawn);
        Assert.Contains(tray.cells.Last(c => c.GameObject.ActiveInHierarchy), drawn);

        // The cells that come into view by scrolling still hand their pieces out.
        var cell = d.VisibleCells()[0];
        var tile = cell.myTile!;
        d.PullAndDrop(cell, d.TruePlace(tile));
        w.Host.RunSeconds(0.5f);
        Assert.True(tile.isInstalled);
        Assert.Empty(w.Errors);
    }
}

/// <summary>Gestures the lock, a second finger or a lost finger interrupt never leave a piece stuck or half-lifted.</summary>
[Collection("Board")]
public class InterruptedGestureTests
{
    private static bool Settled(Tile t) => !t.tilesGroup!.IsDragging && t.tilesGroup.Transform.Position.Z > -TilesGroup.DragLift + -2f;

    [Fact]
    public void A_gesture_that_starts_while_locked_is_ignored_and_a_finger_lifted_while_locked_lets_its_piece_go()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        w.Host.RunSeconds(0.6f);
        var d = new TrayDriver(w);
        var host = w.Host;

        // A dialog's lock: a pull out of the tray begun under it does nothing, even once the lock is gone.
        var cell = d.VisibleCells()[0];
        var from = d.CellCentre(cell);
        InputController.isLock = true;
        host.FingerDown(0, from);
        host.Step();
        for (int s = 1; s <= 10; s++) { host.FingerMove(0, from + new Vector2(0f, 30f * s)); host.Step(); }
        host.FingerUp(0);
        host.Step();
        InputController.isLock = false;
        host.RunSeconds(0.3f);
        Assert.True(cell.myTile!.inScroll);
        Assert.True(cell.isShowed);
        Assert.Same(cell.myTile.myCell, cell.Transform);

        // Out on the board and held; the lock comes; the finger lifts under it: the piece is let go, not stuck.
        var tile = cell.myTile;
        var up = new Vector2(from.X, d.TrayTopScreenY() + 150f);
        host.FingerDown(0, from);
        host.Step();
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(from, up, s / 12f)); host.Step(); }
        host.RunSeconds(0.2f);
        Assert.True(tile.tilesGroup!.IsDragging);
        InputController.isLock = true;
        host.FingerUp(0);
        host.RunSeconds(0.3f);
        Assert.True(Settled(tile));
        Assert.Null(InputController.Instance!.DraggedTile);
        InputController.isLock = false;
        host.RunSeconds(0.2f);
        Assert.True(Settled(tile));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Two_fingers_lifted_together_or_a_touch_begun_on_a_button_leave_no_piece_on_a_finger()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        w.Host.RunSeconds(0.6f);
        var d = new TrayDriver(w);
        var host = w.Host;
        // A piece out on the board.
        var cell = d.VisibleCells()[0];
        var tile = cell.myTile!;
        var spot = new Vector2(host.ScreenSize.X * 0.3f, host.ScreenSize.Y * 0.5f);
        d.PullAndDrop(cell, spot);
        host.RunSeconds(0.3f);
        Assert.False(tile.isInstalled);
        Assert.False(tile.inScroll);

        // One finger grabs it, a second lands on the empty board, both lift in the same frame.
        var on = d.Screen(tile.tilesGroup!.Transform.Position + tile.tilesGroup.scaledCenter);
        host.FingerDown(0, on);
        host.Step();
        for (int s = 1; s <= 5; s++) { host.FingerMove(0, on + new Vector2(8f * s, 0f)); host.Step(); }
        Assert.True(tile.tilesGroup.IsDragging);
        host.FingerDown(1, new Vector2(host.ScreenSize.X * 0.8f, host.ScreenSize.Y * 0.7f));
        host.RunFrames(3);
        host.FingerUp(0);
        host.FingerUp(1);
        host.RunSeconds(0.3f);
        Assert.True(Settled(tile));
        Assert.Null(InputController.Instance!.DraggedTile);

        // A touch that begins on the hint button and slides over the piece does not take it.
        var button = w.Session.toolsPanel!.hintButtonImage!.Transform;
        var b = ((RectTransform)button).GetWorldCorners();
        var bs = d.Screen((b[0] + b[2]) / 2f);
        var before = tile.tilesGroup.Transform.Position;
        on = d.Screen(before + tile.tilesGroup.scaledCenter);
        d.Gesture(new[] { bs, on, on + new Vector2(60f, -60f) });
        host.RunSeconds(0.3f);
        Assert.Equal(before, tile.tilesGroup.Transform.Position);
        Assert.Empty(w.Errors);
    }
}
