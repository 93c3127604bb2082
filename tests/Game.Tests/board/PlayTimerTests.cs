/*
 * Tests how a puzzle session keeps its play time and its count of drops, and how both reach the
 * stored records when a game is saved or finished. Each test opens a SceneWorld, moves its host on
 * by frames or game seconds, and reads the timer from w.Session once Open has returned true. The
 * resume test runs three worlds in turn over one data folder, so the files in that folder are what
 * carries the values from one game to the next. The finish test installs the whole board and
 * follows the numbers into the record and onto the finish screen.
 */
using System.Numerics;
using Game.Common;
using Game.Dialogs;
using Game.Struct;
using Game.Tests.Input;
using Platform;

namespace Game.Tests.Board;

/// <summary>
/// Play time and drops on the real puzzle scene, on the headless host's fixed 60 Hz clock (every frame is 1/60 s
/// of game time), and the records they leave in the data folder. Waits on the game's own timing are bounded in
/// frames, never in real time, so a busy machine takes longer but reaches the same frame.
/// </summary>
[Collection("Board")]
public class PlayTimerTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>A dialog on a persistent object, made before the puzzle opens, as the application root's dialogs are.</summary>
    private static Dialog PersistentDialog()
    {
        // Loading a scene destroys ordinary objects, so the canvas is marked to outlive the load;
        // the dialog, as its child, stays with it.
        var canvas = UiKit.NewCanvas("TestDialogs", RenderMode.ScreenSpaceOverlay, null, DialogsHolder.CanvasSortingOrder);
        Component.DontDestroyOnLoad(canvas.GameObject);
        return UiKit.DialogFrame<Dialog>("TestDialog", canvas.Transform, new Vector2(600f, 400f));
    }

    /// <summary>
    /// These strings are both the case names and the keys of the test's switch. "game time stopped"
    /// is matched by the default branch, so a new or misspelt entry would run as that case.
    /// </summary>
    public static TheoryData<string> Holds => new() { "focus lost", "dialog open", "game time stopped" };

    [Theory, MemberData(nameof(Holds))]
    public void Play_time_counts_game_frames_and_stands_still_while_held(string hold)
    {
        using var w = new SceneWorld();
        var dialog = PersistentDialog();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        var timer = w.Session.playTimer!;
        Assert.True(timer.isRunning);

        // The start is read instead of taken as zero, so frames that ran during Open do not
        // matter. Sixty frames of 1/60 s must then add one second.
        double start = timer.seconds;
        w.Host.RunFrames(60);
        Assert.Equal(start + 60 * Frame, timer.seconds, 4);

        Action hold1, release;
        switch (hold)
        {
            case "focus lost":
                hold1 = () => w.Host.SetPaused(true);
                release = () => w.Host.SetPaused(false);
                break;
            case "dialog open":
                hold1 = () => dialog.ShowDialog(0f);
                release = dialog.CloseDialog;
                break;
            default:
                hold1 = () => Time.TimeScale = 0f;
                release = () => Time.TimeScale = 1f;
                break;
        }
        hold1();
        // One frame lets the hold take effect before the reference value is read. The 240 frames
        // after it would add four seconds if the timer were still running.
        w.Host.Step();
        double held = timer.seconds;
        w.Host.RunFrames(240);
        Assert.Equal(held, timer.seconds, 6);
        release();
        // The reference is again taken one frame after the change, so only the 30 frames that
        // follow, half a second, are measured.
        w.Host.Step();
        double resumed = timer.seconds;
        w.Host.RunFrames(30);
        Assert.Equal(resumed + 30 * Frame, timer.seconds, 4);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Drops_count_pieces_let_go_on_the_board_but_not_those_put_back_in_the_tray()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        w.Host.RunSeconds(0.6f);
        var d = new TrayDriver(w);
        var timer = w.Session.playTimer!;
        Assert.Equal(0, timer.drops);

        var first = d.VisibleCells()[0];
        d.PullAndDrop(first, new Vector2(w.Host.ScreenSize.X * 0.2f, w.Host.ScreenSize.Y * 0.7f));
        w.Host.RunSeconds(0.4f);
        Assert.Equal(1, timer.drops);

        // pulled out onto the board, then back down over the panel: back into the tray, no drop
        var second = d.VisibleCells()[1];
        // The callback checks that the piece really left the tray on the way. Without it, a drag
        // that never got out of the panel would pass the unchanged drop count too.
        d.PullOutAndBackOverPanel(second, d.CellCentre(second), () => Assert.False(second.myTile!.inScroll));
        Assert.True(second.myTile!.inScroll);
        Assert.Equal(1, timer.drops);

        // a piece let go on its true place is installed, and that is a drop too
        var third = d.VisibleCells()[2];
        // The tile is kept before the drag because the later check is about the piece, not about
        // the cell it came from.
        var tile = third.myTile!;
        d.PullAndDrop(third, d.TruePlace(tile));
        w.Host.RunSeconds(0.4f);
        Assert.True(tile.isInstalled);
        Assert.Equal(2, timer.drops);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_resumed_game_continues_its_time_and_drops_and_a_new_one_starts_from_zero()
    {
        // The unique name keeps other runs out of the folder. The three worlds below share it, and
        // the finally block removes it.
        var data = Path.Combine(Path.GetTempPath(), "jigsaw-timer-" + Guid.NewGuid().ToString("N"));
        try
        {
            double seconds;
            using (var w = new SceneWorld(data))
            {
                Assert.True(w.Open(PuzzleMode.Five_On_Five));
                var tile = w.Board.Tiles[7];
                w.Board.InstallMagneticTile(tile, 0.05f);
                w.Host.RunSeconds(3f);
                var timer = w.Session.playTimer!;
                // Drops are set by hand, as this test is about storing and restoring the number,
                // not about counting it.
                timer.drops = 4;
                seconds = timer.seconds;
                Assert.True(w.Session.SaveProgress());
            }
            // Loaded afresh from the file instead of read from PlayRecords.Current, so it shows
            // that SaveProgress wrote to disk.
            var stored = PlayRecords.Load(Path.Combine(data, PlayRecords.FileName)).Running(SceneWorld.Picture, PuzzleMode.Five_On_Five);
            Assert.Equal(seconds, stored.seconds, 2);
            Assert.Equal(4, stored.drops);

            using (var w = new SceneWorld(data))
            {
                // In the range below, 0.01 s leaves room for rounding of the stored time, and 0.1
                // s is six frames of play.
                Assert.True(w.Open(PuzzleMode.Five_On_Five, resume: true));
                // continued from the stored time: only the frames since the board was revealed are added
                Assert.InRange(w.Session.playTimer!.seconds, seconds - 0.01, seconds + 0.1);
                Assert.Equal(4, w.Session.playTimer.drops);
            }
            using (var w = new SceneWorld(data))
            {
                // The folder has already served the saved game with its 4 drops, so zero here
                // shows that a new game does not take them over.
                Assert.True(w.Open(PuzzleMode.Five_On_Five, resume: false));
                Assert.InRange(w.Session.playTimer!.seconds, 0, 0.1);
                Assert.Equal(0, w.Session.playTimer.drops);
            }
        }
        finally
        {
            // A file that cannot be deleted yet must not fail the test or hide its real result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_finished_game_is_recorded_shown_on_the_finish_screen_and_its_time_stops()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        var f = w.Session.finishManager!;
        // With no reward dialog supplied, the finish sequence goes on without one.
        f.rewardDialog = () => null;
        var timer = w.Session.playTimer!;
        w.Host.RunSeconds(2f);
        timer.drops = 9;
        foreach (var t in w.Board.Tiles)
        {
            // A frame is stepped after each install, so the 25 pieces are started over 25 frames
            // and not all in one.
            w.Board.InstallMagneticTile(t, 0.05f);
            w.Host.Step();
        }
        Assert.True(w.RunGameTimeUntil(() => w.Session.wasFinished, 5));
        Assert.False(timer.isRunning);
        double final = timer.seconds;
        w.Host.RunSeconds(1f);
        Assert.Equal(final, timer.seconds, 6);

        // This is the picture's first finish in a new data folder, so its time and drops are also
        // the best ones. The running time, playSeconds, is back at 0 once the game is recorded.
        var record = PlayRecords.Current.Find(1, "aitzgorri_meadow", PuzzleMode.Five_On_Five)!;
        Assert.Equal(1, record.finishes);
        Assert.Equal(final, record.bestSeconds, 4);
        Assert.Equal(9, record.bestDrops);
        Assert.Equal(0, record.playSeconds);
        Assert.True(File.Exists(Path.Combine(w.DataPath, PlayRecords.FileName)));

        // The records group fades in, so the labels are read only when it is fully opaque.
        Assert.True(w.RunGameTimeUntil(() => f.records!.group!.Alpha >= 1f, 15));
        Assert.Equal(PlayRecords.FormatTime(final), f.records!.timeValue!.Value);
        Assert.Equal("9", f.records.dropsValue!.Value);
        Assert.Contains(PlayRecords.FormatTime(final), f.records.timeNote!.Value);
        Assert.Empty(w.Errors);
    }
}
