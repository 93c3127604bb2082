/*
 * Tests the dialog in which the player picks a puzzle size, from opening on a saved game to
 * starting, continuing and the rotation switch. Most tests go through Open, which writes the save,
 * opens the menu and taps the first picture; the caller then owns the world and disposes it.
 * Results are read from the dialog, from the static GameSessionData, from PlayerPrefs, and from
 * the save file and the scene requests and events kept by w.Root. Starting goes straight to the
 * puzzle only once needDownloadPicture is false, so tests that expect this wait for it with
 * RunUntil.
 */
using Game.Common;
using Game.Dialogs;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

[Collection("Menu")]
public class DifficultyDialogTests
{
    /// <summary>
    /// Returns the running world with the dialog open, plus the picture it was opened for. The
    /// caller must dispose the world, hence the using block around each use.
    /// </summary>
    private static (MenuWorld w, Item item) Open(Action<MenuWorld, Item>? save = null)
    {
        var w = new MenuWorld();
        var item = w.AddCategory("c", 2, starting: true).xmlItems[0];
        // The save is written before the menu opens, so the menu and the dialog both start from
        // it.
        save?.Invoke(w, item);
        w.Open();
        w.Tap(w.Pages[0].previews[0]);
        // Gives the dialog time to appear and settle before its state is read.
        w.Host.RunSeconds(0.6f);
        return (w, item);
    }

    /// <summary>
    /// Size 0 means that no save is written. Only progress strictly between 0 and 100 is continued:
    /// 37 reopens 10x10, while 0 and 100 fall back to 5x5 with the start button. A null label means
    /// the progress text is hidden.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, string?> Saves => new()
    {
        // case, saved size, saved progress, selected size, continue shown, progress label
        { "never played", 0, 0, 5, false, null },
        { "saved at 37% in 10x10", 10, 37, 10, true, "Progress: 37%" },
        { "finished in 10x10", 10, 100, 5, false, null },
        { "saved at 0% in 8x8", 8, 0, 5, false, null },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_dialog_opens_on_the_saved_unfinished_size_only(string name, int mode, int progress, int selected, bool continues, string? label)
    {
        // The name only labels the case in the test report.
        _ = name;
        var (w, _) = Open((w, item) => { if (mode != 0) w.Saved.SetItemProgress(item, (PuzzleMode)mode, progress, false); });
        using (w)
        {
            var d = w.Difficulty;
            Assert.Equal((PuzzleMode)selected, d.curModeButton!.Mode);
            // A mode's Id serves as its page number in the scroll and, further down, as the index
            // of its grid in d.grids.
            Assert.Equal(d.curModeButton.Id, d.scroll!.CurrentPage);
            Assert.Equal((PuzzleMode)selected, GameSessionData.Mode);
            Assert.Equal(continues, d.continueButton!.ActiveSelf);
            Assert.Equal(!continues, d.startButton!.ActiveSelf);
            Assert.Equal(label != null, d.progressText!.GameObject.ActiveSelf);
            if (label != null) Assert.Equal(label, d.progressText.Value);
            // exactly the selected size's grid is drawn over the preview
            Assert.Equal(new[] { d.curModeButton.Id }, d.grids.Select((g, i) => (g, i)).Where(p => p.g.ActiveSelf).Select(p => p.i));
            Assert.All(d.modes, m => Assert.Equal(m == d.curModeButton, m.isSelected));
            Assert.Equal(DifficultyMode.SelectedScale, d.curModeButton.tile!.LocalScale.X, 3);
        }
    }

    [Fact]
    public void Paging_away_from_the_saved_size_offers_a_new_start_and_paging_back_restores_the_continue()
    {
        var (w, _) = Open((w, item) => w.Saved.SetItemProgress(item, PuzzleMode.Ten_On_Ten, 37, false));
        using (w)
        {
            var d = w.Difficulty;
            var eight = d.modes.First(m => m.Mode == PuzzleMode.Eight_On_Eight);
            // The tap goes to the button inside the 8x8 tile, so it takes the same path as a
            // player's finger.
            w.Tap(eight.tile!.GetComponentInChildren<Button>()!);
            w.Host.RunSeconds(0.5f);
            Assert.Same(eight, d.curModeButton);
            Assert.Equal(eight.Id, d.scroll!.CurrentPage);
            Assert.True(d.startButton!.ActiveSelf);
            Assert.False(d.continueButton!.ActiveSelf);
            Assert.False(d.progressText!.GameObject.ActiveSelf);
            // The size that was left shrinks back from SelectedScale to 1.
            Assert.Equal(1f, d.modes.First(m => m.Mode == PuzzleMode.Ten_On_Ten).tile!.LocalScale.X, 3);

            // The way back uses the scroll instead of a tile tap, which shows that paging alone
            // also updates the selection, the buttons and the label.
            d.scroll.GoToPage(d.modes.First(m => m.Mode == PuzzleMode.Ten_On_Ten).Id, animated: true);
            w.Host.RunSeconds(0.5f);
            Assert.Equal(PuzzleMode.Ten_On_Ten, d.curModeButton!.Mode);
            Assert.True(d.continueButton.ActiveSelf);
            Assert.Equal("Progress: 37%", d.progressText.Value);
            // The invariant culture keeps the expected digits the same on every machine. The
            // reward shown belongs to the size now selected, 10x10.
            Assert.Equal(w.Config.GetModeReward(PuzzleMode.Ten_On_Ten).ToString(System.Globalization.CultureInfo.InvariantCulture), d.coinsText!.Value);
        }
    }

    [Fact]
    public void Tapping_the_selected_size_changes_nothing()
    {
        var (w, _) = Open();
        using (w)
        {
            var d = w.Difficulty;
            var first = d.curModeButton!;
            // Taken after opening, so the tap that opened the dialog does not count.
            int clicks = w.Root.ClickCount;
            // Calls the handler directly with the mode already selected; it must leave selection,
            // scale and click count as they are.
            d.OnModeButtonClick(first);
            w.Host.RunSeconds(0.5f);
            Assert.Same(first, d.curModeButton);
            Assert.Equal(clicks, w.Root.ClickCount);
            Assert.Equal(DifficultyMode.SelectedScale, first.tile!.LocalScale.X, 3);
        }
    }

    [Fact]
    public void Starting_a_size_records_it_once_and_goes_to_the_puzzle()
    {
        var (w, item) = Open();
        using (w)
        {
            var d = w.Difficulty;
            // the shipped picture is local: once the store has answered, no download is needed
            Assert.True(w.RunUntil(() => !d.needDownloadPicture));
            // With the old save file gone, finding one after the start proves that the start wrote
            // it.
            File.Delete(w.SavePath);
            d.OnStartClick();
            // The scene request is only recorded in w.Root, so the test can go on using the same
            // menu and dialog afterwards.
            Assert.Equal(GameScenes.Puzzle, w.Root.LastSceneRequest);
            Assert.False(d.GameObject.ActiveSelf);
            Assert.False(InputController.isLock);
            Assert.True(w.Saved.WasItemModeUnlocked(item, PuzzleMode.Five_On_Five));
            Assert.True(File.Exists(w.SavePath));
            Assert.Equal(PuzzleMode.Five_On_Five, GameSessionData.Mode);
            Assert.False(GameSessionData.isResume);
            Assert.Single(w.Root.Events, e => e.StartsWith("mode_unlock", StringComparison.Ordinal));

            // the same size again: nothing written, nothing logged
            w.Host.RunFrames(3);
            // The dialog is opened here without a tap on a picture cell, so the test sets the
            // session's picture itself.
            GameSessionData.Item = item;
            d.ShowDifficultyDialog(null, 0f);
            Assert.True(w.RunUntil(() => !d.needDownloadPicture));
            // Deleted again, this time so that a missing file after the second start proves
            // nothing was saved.
            File.Delete(w.SavePath);
            d.OnStartClick();
            Assert.False(File.Exists(w.SavePath));
            // Still exactly one unlock event over both starts, since 5x5 was already unlocked for
            // this picture.
            Assert.Single(w.Root.Events, e => e.StartsWith("mode_unlock", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Continuing_marks_the_game_as_resumed()
    {
        var (w, _) = Open((w, item) => w.Saved.SetItemProgress(item, PuzzleMode.Six_On_Six, 60, false));
        using (w)
        {
            // Without this wait the tap could open the picture loading dialog instead of
            // requesting the puzzle scene.
            Assert.True(w.RunUntil(() => !w.Difficulty.needDownloadPicture));
            w.Tap(w.Difficulty.continueButton!.GetComponent<Button>()!);
            Assert.Equal(PuzzleMode.Six_On_Six, GameSessionData.Mode);
            Assert.True(GameSessionData.isResume);
            Assert.Equal(GameScenes.Puzzle, w.Root.LastSceneRequest);
        }
    }

    [Fact]
    public void Start_before_the_download_check_answers_hands_over_to_the_picture_loading_dialog_with_blur_and_lock_kept()
    {
        using var w = new MenuWorld();
        w.AddCategory("c", 2, starting: true);
        w.Open();
        // Open is not used here because it runs 0.6 seconds, in which the download check could
        // already answer. The picture is set by hand and the dialog shown directly.
        GameSessionData.Item = w.Pages[0].previews[0].item;
        var d = w.Difficulty;
        d.ShowDifficultyDialog(w.Pages[0].previews[0].GetPreviewTexture(), 0f);
        // A single frame shows the dialog but leaves the check unanswered, which the next
        // assertion confirms as the precondition of the test.
        w.Host.Step();
        Assert.True(d.needDownloadPicture);
        d.OnStartClick();
        var loading = w.Dialogs.pictureLoadingDialog!;
        Assert.False(d.GameObject.ActiveSelf);
        Assert.True(loading.GameObject.ActiveSelf);
        // Checked in the same frame as the hand-over, so lock and blur may not drop even briefly
        // between the two dialogs.
        Assert.True(InputController.isLock);
        Assert.True(w.Blurred);
        Assert.Null(w.Root.LastSceneRequest);
        // the picture is local, so it loads and the puzzle starts; the dialog closes and the scene is restored
        Assert.True(w.RunUntil(() => w.Root.LastSceneRequest == GameScenes.Puzzle));
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.False(InputController.isLock);
    }

    [Fact]
    public void The_rotation_switch_is_remembered_for_new_games_while_a_saved_game_keeps_its_own()
    {
        var (w, item) = Open((w, item) =>
        {
            // One entry for each of the 6 x 6 = 36 tiles of the size saved below. These saved
            // turns are what makes the switch show on for that game.
            w.Saved.SetTileTurns(item, Enumerable.Repeat(1, 36).ToList(), false);
            w.Saved.SetItemProgress(item, PuzzleMode.Six_On_Six, 60, false);
        });
        using (w)
        {
            var d = w.Difficulty;
            var toggle = d.rotationToggle!;
            var button = toggle.GetComponent<Button>()!;
            // On the saved size the switch shows that game's rotation and cannot change it.
            Assert.Equal(PuzzleMode.Six_On_Six, d.curModeButton!.Mode);
            Assert.True(toggle.State);
            Assert.False(d.rotationRow!.Interactable);
            // The row is not interactable on the saved size, so this tap must change neither the
            // switch nor the stored preference.
            w.Tap(button);
            Assert.True(toggle.State);
            Assert.Equal(0, PlayerPrefs.GetInt(DifficultyDialog.RotationKey, 0));

            // Another size is a new game: the last choice (off, never set), which a tap turns on and stores.
            w.Tap(d.modes.First(m => m.Mode == PuzzleMode.Five_On_Five).tile!.GetComponentInChildren<Button>()!);
            w.Host.RunSeconds(0.5f);
            Assert.False(toggle.State);
            Assert.True(d.rotationRow.Interactable);
            w.Tap(button);
            w.Host.RunSeconds(0.3f);
            Assert.True(toggle.State);
            // The tap stores the choice at once, before any game is started.
            Assert.Equal(1, PlayerPrefs.GetInt(DifficultyDialog.RotationKey, 0));
            Assert.True(w.RunUntil(() => !d.needDownloadPicture));
            d.OnStartClick();
            // The new game takes its rotation from the switch and is not marked as resumed.
            Assert.True(GameSessionData.isRotation);
            Assert.False(GameSessionData.isResume);

            // Opened again, it remembers the choice; turned off, the saved game still continues turned.
            w.Host.RunFrames(3);
            GameSessionData.Item = item;
            d.ShowDifficultyDialog(null, 0f);
            w.Host.RunSeconds(0.6f);
            // 8x8 has neither been saved nor started, so its switch can only come from the stored
            // preference, which is 1 by now.
            w.Tap(d.modes.First(m => m.Mode == PuzzleMode.Eight_On_Eight).tile!.GetComponentInChildren<Button>()!);
            w.Host.RunSeconds(0.5f);
            Assert.True(toggle.State);
            w.Tap(button);
            Assert.Equal(0, PlayerPrefs.GetInt(DifficultyDialog.RotationKey, 0));
            // Back on the saved 6x6 the switch turns on although the preference was just set to 0,
            // because it shows the saved game's own rotation.
            d.scroll!.GoToPage(d.modes.First(m => m.Mode == PuzzleMode.Six_On_Six).Id, animated: true);
            w.Host.RunSeconds(0.5f);
            Assert.True(toggle.State);
            // The dialog was shown anew, so the download check is waited for again before
            // continuing.
            Assert.True(w.RunUntil(() => !d.needDownloadPicture));
            w.Tap(d.continueButton!.GetComponent<Button>()!);
            Assert.True(GameSessionData.isResume);
            // True while the stored preference is 0, so the resumed game got its rotation from its
            // save.
            Assert.True(GameSessionData.isRotation);
        }
    }
}
