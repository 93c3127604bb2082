using Game.Common;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Boot;

/// <summary>The start screen's play button, the application root and the leave-with-saving order.</summary>
[Collection(SessionCollection.Name)]
public sealed class StartFlowTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly Action[] Readiness =
    [
        () => GameSessionData.wasConsentCompleted = true,
        () => GameSessionData.wasContentCatalogUpdated = true,
        () => GameSessionData.wasDataDeserialised = true,
        () => GameSessionData.wasTabsDeserialised = true,
        () => GameSessionData.wasConfigsDeserialised = true,
    ];

    /// <summary>Every order in which consent and the four readiness flags can arrive.</summary>
    public static TheoryData<int[]> ReadinessOrders()
    {
        var data = new TheoryData<int[]>();
        foreach (var order in Permutations([0, 1, 2, 3, 4])) data.Add(order);
        return data;
    }

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
            foreach (var rest in Permutations(items.Where((_, j) => j != i).ToArray()))
                yield return [items[i], .. rest];
    }

    [Theory]
    [MemberData(nameof(ReadinessOrders))]
    public void The_play_button_takes_input_only_after_consent_and_all_data(int[] order)
    {
        var root = new GameObject("root");
        var screen = StartScreenLayout.Build(root.Transform, new StartScene.Art(), new AppDataConfig(), null);
        foreach (var step in order)
        {
            // Long enough for every wait and fade of the screen to have run out.
            _f.Host.RunSeconds(3.5f);
            Assert.False(screen.IsPlayReleased);
            Assert.False(screen.playButton.Interactable);
            Readiness[step]();
        }
        _f.Host.RunSeconds(3.5f);
        Assert.True(screen.IsPlayReleased);
        Assert.Equal(1f, screen.playButton.Alpha, 3);
        Assert.False(screen.loadingText.ActiveSelf);
    }

    /// <summary>
    /// With consent and the data ready before the screen starts, the play button takes input once the scripted
    /// waits and fades have run, and no later than the frame after: the start benchmark subtracts exactly
    /// <see cref="StartScreen.FixedSeconds"/> from the wall time, so a wait the sequence does not need (or one the
    /// sum leaves out) shows up here.
    /// </summary>
    [Fact]
    public void With_everything_ready_the_play_button_takes_input_after_exactly_the_scripted_waits_and_fades()
    {
        foreach (var step in Readiness) step();
        var root = new GameObject("root");
        var screen = StartScreenLayout.Build(root.Transform, new StartScene.Art(), new AppDataConfig(), null);
        // The screen's sequence starts on the first frame, and that frame hides the button.
        _f.Host.RunFrames(1);
        Assert.False(screen.IsPlayReleased);
        int frames = 0;
        while (!screen.IsPlayReleased && frames < 600)
        {
            _f.Host.RunFrames(1);
            frames++;
        }
        int scripted = (int)MathF.Round(StartScreen.FixedSeconds * 60f);
        Assert.InRange(frames, scripted, scripted + 1);
    }

    [Fact]
    public void Pressing_play_fades_the_screen_out_marks_the_menu_loaded_and_destroys_the_screen()
    {
        var root = new GameObject("root");
        var screen = StartScreenLayout.Build(root.Transform, new StartScene.Art(), new AppDataConfig(), null);
        int hidden = 0;
        screen.SetActionOnScreenHidden(() => hidden++);
        foreach (var step in Readiness) step();
        _f.Host.RunSeconds(5f);

        screen.OnPlayClick();
        screen.OnPlayClick();
        _f.Host.RunSeconds(0.3f);
        Assert.False(GameSessionData.MenuWasLoaded);
        _f.Host.RunSeconds(0.4f);
        Assert.True(GameSessionData.MenuWasLoaded);
        Assert.Equal(1, hidden);
        Assert.True(screen.IsDestroyed);
    }

    private GameManager BootGame()
    {
        var manager = _f.LoadStartScene();
        manager.consentManager!.service = null;
        manager.savePath = Path.Combine(_f.DataFolder, SavedData.FileName);
        return manager;
    }

    [Fact]
    public void The_root_boots_to_a_released_play_button_on_the_shipped_copies_and_a_second_root_destroys_itself()
    {
        var first = BootGame();
        Assert.True(_f.RunUntil(() => first.startScreen!.IsPlayReleased));
        Assert.NotNull(_f.Host.Engine.Scenes.GetSceneByName(GameScenes.Menu));
        Assert.Null(_f.Host.Engine.Scenes.GetSceneByName(GameScenes.Start));
        Assert.Equal(8, first.ItemsData.categories.Count);
        // The menu under the start screen serves itself from this root, not from a stand-in of its own.
        Assert.Same(first, MenuRoot.Current);
        Assert.Empty(Component.FindObjectsOfType<StandaloneMenuRoot>());
        Assert.NotEmpty(first.ItemsData.allItems);

        _f.Host.Engine.Scenes.LoadSceneAsync(GameScenes.Start, LoadSceneMode.Additive);
        _f.Host.RunFrames(3);
        Assert.Same(first, GameManager.Instance);
        Assert.Single(Component.FindObjectsOfType<GameManager>());
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void The_dialogs_are_built_on_the_frame_after_the_play_button_takes_input()
    {
        var manager = BootGame();
        Assert.True(_f.RunUntil(() => manager.startScreen!.IsPlayReleased));
        Assert.Null(manager.dialogs);

        _f.Host.RunFrames(1);
        Assert.NotNull(manager.dialogs);
        Assert.Same(manager.dialogs, DialogsHolder.Instance);
        Assert.True(manager.startScreen!.IsPlayReleased);
    }

    [Fact]
    public void The_root_holds_the_promotion_which_asks_nothing_of_a_server_that_did_not_answer_the_probe()
    {
        var manager = _f.LoadStartScene();
        var promo = manager.promoManager!;
        Assert.Same(manager.GameObject, promo.GameObject);
        Assert.EndsWith("/promo/", promo.PromoDirURL, StringComparison.Ordinal);
        Assert.True(_f.RunUntil(() => manager.xmlLoader!.serverReachable == false));
        _f.Host.RunFrames(3);
        Assert.Contains("Promo: no content server this run; the promotion catalogue is not downloaded.", _f.Lines(LogLevel.Info));
        Assert.DoesNotContain("Promo struct start load.", _f.Lines(LogLevel.Info));
        Assert.False(promo.isPromoAvailable);
    }

    [Fact]
    public void Leaving_a_puzzle_with_saving_writes_the_save_before_the_overlay_fades_in()
    {
        var manager = BootGame();
        Assert.True(_f.RunUntil(() => GameSessionData.wasAllDataReady));
        var overlay = manager.loadingScreen!;
        var savePath = Path.Combine(_f.DataFolder, SavedData.FileName);
        float alphaAtSave = -1f;
        bool coveringAtSave = true;
        manager.savePuzzleProgress = () =>
        {
            alphaAtSave = overlay.canvasGroup.Alpha;
            coveringAtSave = Tween.IsTweening(overlay.canvasGroup);
            manager.SavedData.SaveData();
        };
        int hidden = 0;
        manager.GoToMenu(true, () => hidden++);
        Assert.True(File.Exists(savePath));
        Assert.Equal(0f, alphaAtSave);
        Assert.False(coveringAtSave);

        _f.Host.RunSeconds(0.6f);
        Assert.Equal(1f, overlay.canvasGroup.Alpha, 3);
        Assert.True(overlay.menuPanel.ActiveSelf);
        Assert.Equal(1, hidden);
        _f.Host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, Assert.Single(_f.Host.Engine.Scenes.LoadedScenes).Name);
    }

    [Fact]
    public void With_the_puzzle_panel_the_overlay_uncovers_only_after_the_fill_passes_095()
    {
        var manager = BootGame();
        // The boot's reads on the thread pool end first: arriving in the middle, they would start the menu's own
        // set-up between the frames below, at a point that depends on how busy the machine is.
        Assert.True(_f.RunUntil(() => GameSessionData.wasAllDataReady));
        var overlay = manager.loadingScreen!;
        // The puzzle scene that loads reveals itself through the overlay once its board is built; here the test
        // drives the overlay, so the board is given a picture and a reveal that leaves the overlay alone.
        Game.Puzzle.PuzzleContext.Pending = new Game.Puzzle.PuzzleContext
        {
            item = new Item("aitzgorri_meadow") { categoryId = 1 },
            mode = PuzzleMode.Five_On_Five,
            showScene = (_, _) => { },
        };
        manager.GoToPuzzle(0f, null);
        _f.Host.RunSeconds(0.6f);
        bool shown = false;
        overlay.ShowScene(0f, () => shown = true);
        _f.Host.RunSeconds(1.2f);
        Assert.Equal(1f, overlay.canvasGroup.Alpha, 3);
        Assert.True(overlay.puzzleFill.FillAmount <= LoadingScreen.PuzzleFillToUncover);
        _f.Host.RunSeconds(2.5f);
        Assert.True(shown);
        Assert.Equal(0f, overlay.canvasGroup.Alpha, 3);
        Assert.False(overlay.puzzlePanel.ActiveSelf);
    }

    [Fact]
    public void The_root_reads_the_puzzle_as_finished_only_after_its_completion_and_forgets_it_on_the_way_home()
    {
        var manager = BootGame();
        Assert.True(_f.RunUntil(() => GameSessionData.wasAllDataReady));
        IMenuRoot menuRoot = manager;
        GameSessionData.Item = new Item("aitzgorri_meadow") { categoryId = 1 };
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        GameSessionData.isResume = false;
        manager.GoToPuzzle(0f, null);
        // (an earlier test's session on this thread may still answer until this one's has loaded)
        Assert.True(_f.RunUntil(() => Game.Puzzle.PuzzleManager.Instance is { } pm && pm.GameObject.Engine == _f.Host.Engine
                                       && pm.tilesManager is { Tiles.Count: 25 } && !Game.Puzzle.InputController.isLock));
        var board = Game.Puzzle.PuzzleManager.Instance!.tilesManager!;
        Assert.NotNull(manager.isPuzzleFinished);
        Assert.False(menuRoot.IsPuzzleFinished);

        // all but one piece: still not finished
        foreach (var tile in board.Tiles.Skip(1)) board.InstallMagneticTile(tile, 0f);
        _f.Host.RunSeconds(1f);
        Assert.False(menuRoot.IsPuzzleFinished);
        board.InstallMagneticTile(board.Tiles[0], 0f);
        Assert.True(_f.RunUntil(() => Game.Puzzle.PuzzleManager.Instance!.wasFinished));
        Assert.True(menuRoot.IsPuzzleFinished);

        manager.GoToMenu(false, null);
        Assert.True(_f.RunUntil(() => _f.Host.Engine.Scenes.GetSceneByName(GameScenes.Menu) != null
                                       && _f.Host.Engine.Scenes.GetSceneByName(GameScenes.Puzzle) == null));
        _f.Host.RunFrames(2);
        Assert.Null(manager.isPuzzleFinished);
        Assert.False(menuRoot.IsPuzzleFinished);
    }

    [Fact]
    public void The_roots_share_puts_the_same_text_it_shares_on_the_clipboard()
    {
        var manager = BootGame();
        Assert.True(_f.RunUntil(() => GameSessionData.wasAllDataReady));
        var clipboard = (HeadlessClipboardService)_f.Host.Engine.Services.Get<IClipboardService>()!;
        var share = (HeadlessShareService)_f.Host.Engine.Services.Get<IShareService>()!;
        manager.ShareApp("");
        Assert.True(_f.RunUntil(() => share.Requests.Count > 0));
        var shared = Assert.Single(share.Requests).Text;
        Assert.Contains(manager.config.appData.SharingLink, shared);
        Assert.Equal(shared, Assert.Single(clipboard.Texts));
    }

    [Fact]
    public void A_save_naming_pictures_the_game_no_longer_ships_still_loads_and_keeps_their_records()
    {
        // pictures the server publishes but the game does not ship, as those taken out of the shipped set are
        var gone = File.ReadLines(Path.Combine(ApplicationState.FindContentFolder(), "server", "pictures", "pictures.tsv"))
            .Skip(1).Select(l => l.Split('\t')).Take(2)
            .Select(f => new Item(f[1]) { categoryId = int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture) }).ToArray();
        var shipped = new Item("aitzgorri_meadow") { categoryId = 1 };
        var stored = new SavedData { FilePath = Path.Combine(_f.DataFolder, SavedData.FileName) };
        stored.SetItemProgress(gone[0], PuzzleMode.Five_On_Five, 100, false);
        stored.SetItemProgress(gone[1], PuzzleMode.Ten_On_Ten, 40, false);
        stored.SetItemProgress(shipped, PuzzleMode.Eight_On_Eight, 100, true);

        var manager = BootGame();
        Assert.True(_f.RunUntil(() => manager.startScreen!.IsPlayReleased));
        Assert.True(_f.RunUntil(() => Component.FindObjectOfType<Game.Menu.CategoriesManager>() is { IsBuilt: true }));
        _f.Host.RunFrames(10);
        Assert.Empty(_f.Lines(LogLevel.Error));
        Assert.DoesNotContain(manager.ItemsData.allItems, i => gone.Any(g => g.IsSame(i.categoryId, i.itemName)));
        // the records stay, so the pictures' progress is there again if they come back
        var saved = manager.SavedData;
        Assert.True(saved.WasItemModeFinished(gone[0], PuzzleMode.Five_On_Five));
        Assert.Equal(40, saved.GetSavedItemProgress(gone[1]));
        Assert.True(saved.WasItemModeFinished(shipped, PuzzleMode.Eight_On_Eight));
    }

    [Fact]
    public void The_icon_warm_up_runs_the_importer_and_rasteriser_through_a_drawing()
    {
        // a warm-up document the importer rejected would be swallowed and leave its first use on the menu's frame
        var coverage = VectorRasterizer.Coverage(SvgImporter.Parse(StartScene.WarmUpIcon), 16, 16, null);
        Assert.Contains(coverage, a => a > 0);
    }
}
