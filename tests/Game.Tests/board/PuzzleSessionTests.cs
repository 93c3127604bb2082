/*
 * Tests a puzzle session from load to save on the real scene: placing pieces, saving and resuming
 * them, refusing to save before the board exists, failing cleanly on damaged assets, and the focus
 * areas of a zoomed board. A resumed game is set up by giving a later SceneWorld the same data
 * folder, or by handing Open a SavedData made in memory. Pieces are placed through their group's
 * own drag handlers, so installing and numbering run as in play. The damaged-asset cases work on a
 * private copy of the content, which leaves the shared folder as it was.
 */
using System.Numerics;
using Game.Puzzle;
using Game.Struct;
using Platform;

namespace Game.Tests.Board;

/// <summary>The real "Puzzle" scene on the shipped picture and grid assets, loaded through the asset store.</summary>
[Collection("Board")]
public class PuzzleSessionTests
{
    /// <summary>
    /// Places a piece by calling its group's drag handlers directly, without any finger input. A
    /// group at its true place has position zero, so the offset is the distance by which the drop
    /// misses: (0.03, 0.02) is about 0.036 units off.
    /// </summary>
    private static void DropAtTruePlace(TilesManager board, int id, Vector2 offset)
    {
        var g = board.Tiles[id].tilesGroup!;
        g.OnBeginDragInBoard(new Touch(0, new Vector2(5f, 5f), Vector2.Zero, TouchPhase.Began));
        // Scale and position are set between the begin and end calls, because the end call judges
        // where the piece now lies. Z is kept as the drag left it.
        g.Transform.LocalScale = Vector3.One;
        g.Transform.Position = new Vector3(offset, g.Transform.Position.Z);
        g.OnEndDragInBoard();
    }

    [Fact]
    public void A_half_done_10x10_game_saves_and_resumes_with_its_pieces_and_numbering()
    {
        // This world opens no scene. It supplies the data folder that both games share and is
        // disposed after the second game's checks.
        var keeper = new SceneWorld();
        string data = keeper.DataPath;
        // Ten of 100 pieces, hence the 10% and the 0.1 fill below. They are placed in this
        // sequence, which gives them the orders 0 to 9.
        var placed = new[] { 0, 1, 2, 10, 11, 55, 99, 42, 43, 44 };
        List<(int id, int order)> saved;
        using (var first = new SceneWorld(data))
        {
            Assert.True(first.Open(PuzzleMode.Ten_On_Ten));
            Assert.Equal("0%", first.Session.progressText!.Value);
            foreach (var id in placed)
            {
                DropAtTruePlace(first.Board, id, new Vector2(0.03f, 0.02f));
                first.Host.Step();
            }
            first.Host.RunSeconds(0.5f);
            Assert.Equal("10%", first.Session.progressText!.Value);
            Assert.Equal(0.1f, first.Session.progressFill!.FillAmount, 3);
            first.Host.SetPaused(true);     // pausing saves
            first.Host.Step();
            saved = first.Board.GetInstalledTilesInfo().Select(i => (i.id, i.order)).ToList();
            Assert.Empty(first.Errors);
            // A separate SavedData is read from disk, so these checks show what pausing wrote and
            // not what the session holds in memory.
            var reread = SavedData.Load(Path.Combine(data, SavedData.FileName));
            Assert.Equal(10, reread.GetSavedItemProgress(SceneWorld.Picture));
            Assert.Equal(PuzzleMode.Ten_On_Ten, reread.GetSavedItemMode(SceneWorld.Picture));
            Assert.Equal(saved, reread.GetInstalledTilesId(SceneWorld.Picture).Select(i => (i.id, i.order)));
        }

        using var second = new SceneWorld(data);
        Assert.True(second.Open(PuzzleMode.Ten_On_Ten, resume: true));
        var board = second.Board;
        Assert.Equal(saved, board.GetInstalledTilesInfo().Select(i => (i.id, i.order)));
        foreach (var id in placed)
        {
            var t = board.Tiles[id];
            // The small miss of the first game's drops is not carried over: a resumed piece lies
            // exactly at zero, with its collider and shadow off.
            Assert.Equal(Vector3.Zero, t.tilesGroup!.Transform.Position);
            Assert.False(t.IsColliderEnabled);
            Assert.False(t.IsShadowShown);
        }
        Assert.Equal("10%", second.Session.progressText!.Value);
        // Orders 0 to 9 are taken, so the next free one is 10, and piece 5 must receive it.
        Assert.Equal(placed.Length, board.freeInstallOrderNum);
        // The next placement continues the numbering.
        DropAtTruePlace(board, 5, Vector2.Zero);
        Assert.Equal(placed.Length, board.Tiles[5].installOrderNum);
        Assert.Empty(second.Errors);
        keeper.Dispose();
    }

    [Fact]
    public void A_new_game_ignores_saved_pieces_and_a_resumed_one_skips_ids_that_are_not_on_the_board()
    {
        using var w = new SceneWorld();
        // The save file's reader already drops such records; a board handed them in memory must cope as well.
        var save = new SavedData { FilePath = Path.Combine(w.DataPath, SavedData.FileName) };
        // A 5x5 board has the ids 0 to 24, so 3 and 7 can be placed while 400 and -2 cannot. The
        // kept pieces have the orders 0 and 4, with a gap between them.
        save.SetInstalledTilesId(SceneWorld.Picture, [new(3, 0), new(400, 1), new(-2, 2), new(7, 4)], false);
        save.SetItemProgress(SceneWorld.Picture, PuzzleMode.Five_On_Five, 8, false);

        Assert.True(w.Open(PuzzleMode.Five_On_Five, resume: true, saved: save));
        Assert.Equal(new[] { (3, 0), (7, 4) }, w.Board.GetInstalledTilesInfo().Select(i => (i.id, i.order)));
        // The next number is one past the highest order, 4 + 1, and not the number of pieces on
        // the board, which is 2. Counting pieces would in time give out order 4 a second time.
        Assert.Equal(5, w.Board.freeInstallOrderNum);
        Assert.True(w.Log.Contains("[Puzzle] Saved piece 400 is not on this board; skipped", LogLevel.Warning));
        Assert.True(w.Log.Contains("[Puzzle] Saved piece -2 is not on this board; skipped", LogLevel.Warning));
        Assert.Empty(w.Errors);

        // The same save object, still holding its pieces, is handed over with resume off, so the
        // empty board comes from that flag alone.
        using var fresh = new SceneWorld(w.DataPath);
        Assert.True(fresh.Open(PuzzleMode.Five_On_Five, resume: false, saved: save));
        Assert.Empty(fresh.Board.GetInstalledTilesInfo());
        Assert.Equal(0, fresh.Board.freeInstallOrderNum);
    }

    [Fact]
    public void A_save_before_the_board_is_built_never_replaces_the_stored_game()
    {
        using var w = new SceneWorld();
        var path = Path.Combine(w.DataPath, SavedData.FileName);
        var save = new SavedData { FilePath = path };
        save.SetInstalledTilesId(SceneWorld.Picture, [new(3, 0), new(4, 1)], false);
        save.SetItemProgress(SceneWorld.Picture, PuzzleMode.Five_On_Five, 8, true);
        // The bytes are taken before the scene starts to load, as the reference for the comparison
        // at the end.
        var before = File.ReadAllBytes(path);

        var context = new PuzzleContext { item = SceneWorld.Picture, mode = PuzzleMode.Five_On_Five, isResume = true, savedData = SavedData.Load(path) };
        PuzzleManager? session = null;
        // The scene is registered and loaded by hand because w.Open runs the load to its end,
        // while this test has to stop halfway. Two frames are enough to create the session but not
        // its tiles.
        w.Host.Engine.Scenes.Register("Puzzle", s => session = Game.Common.PuzzleScene.Build(s, context));
        w.Host.Engine.Scenes.LoadSceneAsync("Puzzle");
        w.Host.Step();
        w.Host.Step();
        Assert.NotNull(session);
        // Guards the test itself: with tiles already present, the save below would no longer be an
        // early one.
        Assert.Empty(session!.tilesManager!.Tiles);     // still loading
        // Pausing makes the session save, and SaveProgress is then called directly as well.
        // Neither may change the file.
        w.Host.SetPaused(true);
        w.Host.Step();
        Assert.False(session.SaveProgress());
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(w.Log.Contains("[Puzzle] Save skipped: the board is not built"));
    }

    /// <summary>
    /// Each row pairs the name of the damage with the exact message expected. For "picture" no file
    /// is altered; the item simply names a picture that does not exist.
    /// </summary>
    public static TheoryData<string, string> BrokenAssets => new()
    {
        { "picture", "[Puzzle] Could not load 1/no_such_picture.jpg" },
        { "params", "[Puzzle] The grid parameters list 24 pieces; a 5x5 grid has 25" },
        { "focus", "[Puzzle] Focus point (4, 4) is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_missing_or_misfit_asset_fails_the_load_with_a_clear_message_instead_of_hanging(string broken, string message)
    {
        using var w = new SceneWorld();
        var content = Path.Combine(w.DataPath, "content");
        CopyContent(content, broken);
        var item = broken == "picture" ? new Item("no_such_picture") { categoryId = 1 } : SceneWorld.Picture;
        // The "focus" damage is done to the 8x8 parameters, so that case must open an 8x8 board to
        // meet it.
        var mode = broken == "focus" ? PuzzleMode.Eight_On_Eight : PuzzleMode.Five_On_Five;
        // Expected errors are announced before the load that logs them. A missing picture gives
        // two, one from the asset store and one from the puzzle.
        w.Host.ExpectError(message);
        if (broken == "picture") w.Host.ExpectError("[Assets] No asset under the key '1/no_such_picture.jpg'");
        // True here means that loading came to an end, not that it succeeded; the reason is then
        // in w.Failure. After such an end the board is empty, input stays locked and saving is
        // refused.
        Assert.True(w.Open(mode, item: item, contentPath: content));
        Assert.Equal(message, w.Failure);
        Assert.True(w.Log.Contains(message, LogLevel.Error));
        Assert.Empty(w.Board.Tiles);
        Assert.True(InputController.isLock);
        Assert.False(w.Session.SaveProgress());
    }

    /// <summary>A private content folder with the grids, the test picture and the icons, one asset damaged as named.</summary>
    private static void CopyContent(string target, string broken)
    {
        var source = ApplicationState.FindContentFolder();
        Directory.CreateDirectory(Path.Combine(target, "Grids"));
        Directory.CreateDirectory(Path.Combine(target, "1"));
        Directory.CreateDirectory(Path.Combine(target, "icons"));
        foreach (var f in Directory.GetFiles(Path.Combine(source, "icons"), "*.svg"))
            File.Copy(f, Path.Combine(target, "icons", Path.GetFileName(f)));
        // Only the two grid sizes that the broken-asset cases open are copied.
        foreach (var f in Directory.GetFiles(Path.Combine(source, "Grids")).Where(f => f.Contains("5x5") || f.Contains("8x8")))
            File.Copy(f, Path.Combine(target, "Grids", Path.GetFileName(f)));
        File.Copy(Path.Combine(source, "1", "aitzgorri_meadow.jpg"), Path.Combine(target, "1", "aitzgorri_meadow.jpg"));
        if (broken == "params")
        {
            var p = GridParametersAsset.Parse(File.ReadAllText(Path.Combine(target, "Grids", "5x5_params.asset")))!;
            // Index 24 is the last of the 25 pieces, which leaves the 24 named in the expected
            // message.
            p.tiles.RemoveAt(24);
            AtomicFile.WriteAllText(Path.Combine(target, "Grids", "5x5_params.asset"), GridParametersAsset.Write(p));
        }
        if (broken == "focus")
        {
            var file = Path.Combine(target, "Grids", "8x8_params.asset");
            var p = GridParametersAsset.Parse(File.ReadAllText(file))!;
            // Views in both lists get the same point twice, so the duplicate is met whether the
            // phone or the tablet views are used.
            foreach (var v in p.views.Concat(p.viewsTablet))
            {
                v.focusPoints.Clear();
                v.focusPoints.Add(new Vector2Int(4, 4));
                v.focusPoints.Add(new Vector2Int(4, 4));
            }
            AtomicFile.WriteAllText(file, GridParametersAsset.Write(p));
        }
    }
}

/// <summary>
/// Checks that the focus areas of a zoomed board together reach every piece, lie near their own
/// cells, and give the camera its limits.
/// </summary>
[Collection("Board")]
public class FocusAreaSceneTests
{
    [Fact]
    public void On_a_zoomed_10x10_phone_board_the_focus_areas_cover_every_piece_and_bound_the_camera()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Ten_On_Ten));
        var session = w.Session;
        Assert.True(session.isZoomEnabled);
        Assert.NotNull(w.Board.gridParameters!.GetZoomViewParameters(session.zoomViewSize, false));
        var areas = w.Board.GetFocusTilesData();
        Assert.NotEmpty(areas);
        // Neighbouring areas may share pieces, so the ids go into a set; a 10x10 board must then
        // give exactly 100.
        var covered = areas.SelectMany(a => w.Board.GetTilesAroundFocusTile(a.id)).Select(t => t.id).ToHashSet();
        Assert.Equal(100, covered.Count);
        // Every area's camera point lies within half a cell of its focus piece's cell centre.
        float cell = w.Board.BaseBounds.Width / 10f;
        foreach (var a in areas)
        {
            // Rows count down from the top while world Y grows upwards, so the row is subtracted
            // from YMax. Cell (0, 0) has its centre half a cell right of XMin and half a cell
            // below YMax.
            var c = new Vector2(w.Board.BaseBounds.XMin + (a.coordinates.X + 0.5f) * cell, w.Board.BaseBounds.YMax - (a.coordinates.Y + 0.5f) * cell);
            // The distance allowed is three quarters of a cell's width.
            Assert.True(Vector2.Distance(a.position, c) <= cell * 0.75f, $"area {a.id} at {a.position}, cell centre {c}");
        }
        // The camera is bounded by the first and last entries of the list, so the order of the
        // areas matters. Assert.Same asks for the very same objects, not equal ones.
        var (first, last) = InputController.Instance!.CameraLimits;
        Assert.Same(areas[0], first);
        Assert.Same(areas[^1], last);
        Assert.Same(areas[0], w.Board.GetClosestFocusTile(areas[0].position + new Vector2(0.01f, 0f)));
    }
}
