using Game.Common;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

[Collection("Menu")]
public class MenuDialogsTests
{
    private static MenuWorld OpenMenu()
    {
        var w = new MenuWorld();
        w.AddCategory("c", 2, starting: true);
        return w.Open();
    }

    /// <summary>Leaves the menu for the (empty) puzzle scene; the dialogs stay on the root.</summary>
    private static void EnterPuzzle(MenuWorld w)
    {
        w.Config.currentSceneId = 1;
        // a puzzle is always of a chosen picture and size: without one the board asks for the picture ".jpg"
        GameSessionData.Item = MenuWorld.Shipped[0];
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        w.Host.Engine.Scenes.LoadSceneAsync(GameScenes.Puzzle);
        w.Host.RunFrames(3);
        Assert.Null(w.Host.Engine.Scenes.GetSceneByName(GameScenes.Menu));
    }

    [Fact]
    public void The_back_key_in_the_menu_closes_every_open_dialog_and_otherwise_does_nothing()
    {
        using var w = OpenMenu();
        w.Back();
        Assert.Null(w.Root.LastSceneRequest);

        w.Dialogs.gameMenuDialog!.ShowDialog(0f);
        w.Dialogs.settings!.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Back();
        Assert.False(w.Dialogs.IsAnyDialogActive());
        Assert.False(InputController.isLock);
        Assert.False(w.Blurred);
        Assert.Null(w.Root.LastSceneRequest);
        w.Back();
        Assert.NotNull(w.Host.Engine.Scenes.GetSceneByName(GameScenes.Menu));
    }

    [Fact]
    public void The_back_key_in_the_puzzle_closes_dialogs_first_then_goes_home_with_a_save()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        w.Dialogs.gameMenuDialog!.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Back();
        Assert.False(w.Dialogs.IsAnyDialogActive());
        Assert.Null(w.Root.LastSceneRequest);

        w.Back();
        Assert.Equal(GameScenes.Menu, w.Root.LastSceneRequest);
        Assert.True(w.Root.LastRequestSaved);
        Assert.Equal(0, w.Root.FinishHomeCount);
    }

    [Fact]
    public void The_back_key_in_a_completed_puzzle_acts_as_the_finish_screens_home_button()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        w.Root.puzzleFinished = true;
        w.Back();
        Assert.Equal(1, w.Root.FinishHomeCount);
        Assert.False(w.Root.LastRequestSaved);
    }

    [Fact]
    public void The_puzzles_menu_button_opens_the_game_menu_with_home()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        var session = Assert.IsType<PuzzleManager>(PuzzleManager.Instance);
        session.OnGameMenuClick();
        w.Host.RunSeconds(0.3f);
        var menu = w.Dialogs.gameMenuDialog!;
        Assert.True(menu.IsShown);
        Assert.True(menu.home!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_game_menu_offers_home_only_in_the_puzzle(int scene, bool home)
    {
        using var w = OpenMenu();
        w.Config.currentSceneId = scene;
        var menu = w.Dialogs.gameMenuDialog!;
        menu.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(home, menu.home!.ActiveSelf);
        var size = ((RectTransform)menu.body!.Transform).SizeDelta.Y;
        Assert.Equal(home ? menu.heightWithHome : menu.heightWithoutHome, size);
    }

    [Fact]
    public void Home_from_the_game_menu_saves_and_leaves_an_unfinished_puzzle()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        var menu = w.Dialogs.gameMenuDialog!;
        menu.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Tap(menu.home!.GetComponent<Button>()!);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Equal(GameScenes.Menu, w.Root.LastSceneRequest);
        Assert.True(w.Root.LastRequestSaved);
    }

    [Fact]
    public void Home_from_the_game_menu_of_a_completed_puzzle_only_closes_the_menu()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        w.Root.puzzleFinished = true;
        var menu = w.Dialogs.gameMenuDialog!;
        menu.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        menu.OnHomeClick();
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Null(w.Root.LastSceneRequest);
    }

    [Fact]
    public void A_dialog_over_the_puzzle_blurs_the_board_camera_and_closing_it_clears_the_blur()
    {
        using var w = OpenMenu();
        EnterPuzzle(w);
        Assert.True(w.RunUntil(() => PuzzleManager.Instance?.tilesManager is { Tiles.Count: 25 }, 20));
        var blur = Assert.Single(Component.FindObjectsOfType<BlurEffect>());
        Assert.Equal(GameScenes.Puzzle, blur.GameObject.Scene?.Name);
        Assert.Same(Camera.Main, blur.GetComponent<Camera>());
        Assert.False(w.Blurred);

        var menu = w.Dialogs.gameMenuDialog!;
        menu.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.True(blur.Amount > 0f);
        menu.OnCloseButtonClick();
        Assert.Equal(0f, blur.Amount);
    }

    public static TheoryData<string, bool> SharedLinks() => new()
    {
        { "https://example.org/jigsaw", true },
        { "https://example.org/" + new string('a', IClipboardService.MaxLength), false },   // a catalogue's oversized link
        { "", false },
    };

    [Theory]
    [MemberData(nameof(SharedLinks))]
    public void Share_in_the_game_menu_puts_the_link_on_the_clipboard_and_says_so_only_when_it_was_copied(string link, bool copied)
    {
        using var w = OpenMenu();
        w.Config.appData.commonSharingLink = link;
        var clipboard = (HeadlessClipboardService)w.Host.Engine.Services.Get<IClipboardService>()!;
        var tip = w.Dialogs.tip!;
        w.Dialogs.gameMenuDialog!.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Dialogs.gameMenuDialog.OnShareClick();
        w.Host.RunSeconds(0.6f);

        Assert.Single(((HeadlessShareService)w.Host.Engine.Services.Get<IShareService>()!).Requests);
        Assert.Equal(copied ? link : null, clipboard.Text);
        Assert.Equal(copied ? ShareClipboard.CopiedTerm : null, tip.LastTerm);
        Assert.Equal(copied ? 1f : 0f, tip.tip.Alpha, 2);
        if (copied) Assert.Equal("Copied", tip.tipText.Value);
        w.Host.RunSeconds(4f);
        Assert.Equal(0f, tip.tip.Alpha, 2);
    }

    [Fact]
    public void Settings_opened_from_the_game_menu_keep_the_blur_until_they_close()
    {
        using var w = OpenMenu();
        var menu = w.Dialogs.gameMenuDialog!;
        menu.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        menu.OnSettingsClick();
        var settings = w.Dialogs.settings!;
        for (int i = 0; i < 10; i++)
        {
            Assert.True(w.Blurred, $"frame {i}");
            Assert.True(InputController.isLock, $"frame {i}");
            w.Host.Step();
        }
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(settings.IsShown);
        settings.OnCloseButtonClick();
        Assert.False(w.Blurred);
        Assert.False(InputController.isLock);
    }

    [Fact]
    public void Turning_sound_off_is_silent_and_turning_it_on_clicks()
    {
        using var w = OpenMenu();
        var settings = w.Dialogs.settings!;
        settings.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.True(w.Root.IsSoundOn);
        int heard = w.Root.AudibleClicks;
        w.Tap(settings.sound!);
        Assert.False(w.Root.IsSoundOn);
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.SoundKey, 1));
        Assert.Equal(heard, w.Root.AudibleClicks);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(settings.sound!.offCirclePosition, settings.sound.circle!.AnchoredPosition.X, 2);
        Assert.Equal(0f, settings.sound.imageOn!.Alpha, 2);

        w.Tap(settings.sound);
        Assert.True(w.Root.IsSoundOn);
        Assert.Equal(heard + 1, w.Root.AudibleClicks);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(settings.sound.onCirclePosition, settings.sound.circle.AnchoredPosition.X, 2);
        Assert.Equal(1f, settings.sound.imageOn.Alpha, 2);
    }

    [Fact]
    public void The_switches_start_at_the_stored_settings_and_music_and_reminders_toggle_them()
    {
        using var w = new MenuWorld();
        w.AddCategory("c", 1, starting: true);
        PlayerPrefs.SetInt(CommonStrings.MusicKey, 0);
        PlayerPrefs.SetInt(CommonStrings.NotificationsKey, 0);
        w.Config.SetInitValues();
        w.Open();
        var settings = w.Dialogs.settings!;
        settings.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.False(settings.music!.State);
        Assert.True(settings.sound!.State);
        Assert.False(settings.notifications!.State);
        Assert.Equal(settings.music.offCirclePosition, settings.music.circle!.AnchoredPosition.X, 2);

        settings.OnMusicClick();
        Assert.True(w.Root.IsMusicOn);
        Assert.True(settings.music.State);
        settings.OnNotificationsClick();
        Assert.True(w.Config.NotificationsOn);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.NotificationsKey, 0));
        Assert.True(settings.notifications.State);
        Assert.Equal(0, w.Root.NotificationRequests);
    }

    [Fact]
    public void A_failed_picture_download_shows_the_not_loaded_state_with_a_retry_and_the_dialog_can_always_close()
    {
        using var w = OpenMenu();
        w.Host.ExpectError("[Assets] No asset under the key '1/no_such_picture.jpg'");
        GameSessionData.Item = new Item("no_such_picture") { categoryId = 1 };
        var loading = w.Dialogs.pictureLoadingDialog!;
        loading.ShowDialog(0f);
        Assert.True(w.RunUntil(() => loading.notLoadedState!.ActiveSelf));
        Assert.False(loading.loadingState!.ActiveSelf);
        Assert.True(w.Logged(LogLevel.Warning, "Picture not loaded: 1/no_such_picture.jpg"));
        Assert.Null(w.Root.LastSceneRequest);
        Assert.True(loading.GameObject.ActiveSelf);

        // retry goes back to loading (and fails again)
        w.Tap(loading.notLoadedState!.GetComponentInChildren<Button>()!);
        Assert.True(loading.loadingState.ActiveSelf);
        Assert.False(loading.notLoadedState.ActiveSelf);
        Assert.True(w.RunUntil(() => loading.notLoadedState.ActiveSelf));

        var close = loading.body!.Transform.Find("Close")!.GetComponent<Button>()!;
        w.Tap(close);
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.False(InputController.isLock);
        Assert.Null(w.Root.LastSceneRequest);
    }
}
