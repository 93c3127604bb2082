/*
 * Tests a game with turned pieces, from the deal through saving and resuming to turning the piece
 * in hand. A piece's Turn counts quarter turns clockwise, and AssertShowsTurn checks that the
 * drawn rotation agrees with it. Where a test relies on the deal, the random generator is seeded
 * before Open, because the turns are dealt while the board is built. The tests of turning in hand
 * start with PullOutAndHold, which leaves finger 0 down, so each lifts it at its end.
 */
using System.Numerics;
using Game.Puzzle;
using Game.Struct;
using Game.Tests.Input;
using Platform;

namespace Game.Tests.Board;

/// <summary>Turned pieces in the real puzzle scene: the save file, resuming, and turning the piece in hand by key, right click and twist.</summary>
[Collection("Board")]
public class RotationSceneTests
{
    /// <summary>
    /// Runs the magnet tool and waits until it reports itself done, then one second more for the
    /// pieces to settle. On a 5x5 board it installs two pieces.
    /// </summary>
    private static void Magnet(SceneWorld w)
    {
        w.Session.TryMagneticTiles();
        Assert.True(w.RunGameTimeUntil(() => !w.Session.IsToolRunning, 10));
        w.Host.RunSeconds(1f);
    }

    /// <summary>
    /// Takes the angle about the Z axis out of the quaternion, from -180 to 180 degrees,
    /// counter-clockwise positive. For a quarter turn W and Z are both about 0.707, which gives
    /// atan2(1, 0), or 90.
    /// </summary>
    private static float TurnDegrees(TilesGroup g)
    {
        var r = g.Transform.Rotation;
        return MathF.Atan2(2f * (r.W * r.Z + r.X * r.Y), 1f - 2f * (r.Y * r.Y + r.Z * r.Z)) * (180f / MathF.PI);
    }

    private static void AssertShowsTurn(TilesGroup g)
    {
        // The difference is taken around the circle, so that 180 and -180 degrees count as the
        // same rotation.
        float delta = Game.Puzzle.InputController.DeltaAngle(QuarterTurn.Degrees(g.Turn), TurnDegrees(g));
        Assert.True(MathF.Abs(delta) < 0.01f, $"group turned {TurnDegrees(g)}°, turn {g.Turn}");
    }

    [Fact]
    public void A_resumed_game_plays_on_with_rotation_and_every_piece_as_it_was()
    {
        using var first = new SceneWorld();
        Platform.Random.InitState(9);
        Assert.True(first.Open(PuzzleMode.Five_On_Five, rotation: true));
        Assert.True(first.Context.isRotation);
        Assert.Contains(first.Log.Entries, e => e.Message.StartsWith("[Puzzle] Rotation on: ", StringComparison.Ordinal));
        Magnet(first);
        var installed = first.Board.Tiles.Where(t => t.isInstalled).Select(t => t.id).ToList();
        Assert.Equal(2, installed.Count);
        // One loose piece turned by the player since the deal.
        var loose = first.Board.Tiles.First(t => !t.isInstalled);
        // One quarter more than was dealt, so the save has to hold the piece's present turn and
        // not the one from the deal.
        loose.tilesGroup!.SetTurn(loose.Turn + 1);
        Assert.True(first.Session.SaveProgress());
        var turns = first.Board.GetTileTurns();
        Assert.Equal(25, turns.Count);
        // Guards the comparisons below: if every turn were 0, a save that lost them would still
        // look right. Installed pieces are judged by startTurn, loose ones by Turn.
        Assert.Contains(first.Board.Tiles, t => t.isInstalled && t.startTurn != 0 || !t.isInstalled && t.Turn != 0);
        Assert.Contains("\"tileTurns\":[" + string.Join(",", turns) + "]", File.ReadAllText(Path.Combine(first.DataPath, SavedData.FileName)));

        using var second = new SceneWorld();
        // The save is the only thing passed on, and it must be in the second world's folder before
        // Open reads it.
        File.Copy(Path.Combine(first.DataPath, SavedData.FileName), Path.Combine(second.DataPath, SavedData.FileName));
        // Rotation is asked for as off, yet the game comes back with it on: for a resumed game the
        // save decides.
        Assert.True(second.Open(PuzzleMode.Five_On_Five, resume: true, rotation: false));
        Assert.True(second.Context.isRotation);
        Assert.Contains(second.Log.Entries, e => e.Message.EndsWith("(resumed) (rotation)", StringComparison.Ordinal));
        var board = second.Board;
        Assert.Equal(installed, board.Tiles.Where(t => t.isInstalled).Select(t => t.id));
        Assert.Equal(turns, board.GetTileTurns());
        // After resuming, the saved turn also serves as the piece's starting turn.
        Assert.Equal(turns, board.Tiles.Select(t => t.startTurn));
        foreach (var t in board.Tiles.Where(t => !t.isInstalled))
        {
            Assert.Equal(turns[t.id], t.Turn);
            AssertShowsTurn(t.tilesGroup!);
        }
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void A_game_without_rotation_saves_exactly_the_plain_record()
    {
        using var w = new SceneWorld();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        Assert.False(w.Context.isRotation);
        Assert.All(w.Board.Tiles, t => Assert.Equal(0, t.Turn));
        Magnet(w);
        Assert.True(w.Session.SaveProgress());
        // The piece list is taken from the board because the magnet chooses the pieces. The rest
        // is compared letter for letter, so any added field, such as tileTurns, would fail the
        // test. Progress 8 is 2 of 25 pieces in percent.
        var pieces = string.Join(",", w.Board.GetInstalledTilesInfo().Select(t => $"{{\"id\":{t.id},\"order\":{t.order}}}"));
        Assert.Equal(
            "{\"savedItems\":[{\"categoryId\":1,\"itemName\":\"aitzgorri_meadow\",\"itemType\":0,\"progress\":8,\"wasUnlocked\":false," +
            "\"savedMode\":5,\"installedTilesInfo\":[" + pieces + "],\"finishedModes\":[],\"unlockedModes\":[]}]}",
            File.ReadAllText(Path.Combine(w.DataPath, SavedData.FileName)));
    }

    /// <summary>Pulls the first visible piece out of the tray onto the board and keeps the finger down on it.</summary>
    private static Tile PullOutAndHold(SceneWorld w)
    {
        var drive = new TrayDriver(w);
        // Index 1 is the second visible cell, so at least two cells must be in view.
        var cell = drive.VisibleCells()[1];
        var tile = cell.myTile!;
        var from = drive.CellCentre(cell);
        // The first leg goes straight out of the tray, to 80 pixels beyond its edge, and the
        // second crosses to (270, 560). The twist test relies on this end point as the centre of
        // its circle.
        var path = new[] { from, new Vector2(from.X, drive.TrayTopScreenY() + 80f), new Vector2(270f, 560f) };
        w.Host.FingerDown(0, path[0]);
        w.Host.Step();
        for (int i = 1; i < path.Length; i++)
            for (int s = 1; s <= 12; s++)
            {
                w.Host.FingerMove(0, Vector2.Lerp(path[i - 1], path[i], s / 12f));
                w.Host.Step();
            }
        w.Host.RunSeconds(0.3f);
        Assert.True(tile.tilesGroup!.IsDragging);
        return tile;
    }

    public static TheoryData<KeyCode, bool, int> Keys => new()
    {
        // key, rotation on, quarter turns
        { KeyCode.R, true, 1 },
        { KeyCode.Mouse1, true, 1 },
        { KeyCode.R, false, 0 },
        { KeyCode.T, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void R_or_a_right_click_turns_the_piece_in_hand_a_quarter_clockwise(KeyCode key, bool rotation, int quarters)
    {
        using var w = new SceneWorld();
        Platform.Random.InitState(2);
        Assert.True(w.Open(PuzzleMode.Five_On_Five, rotation: rotation));
        var tile = PullOutAndHold(w);
        int before = tile.Turn;
        w.Host.PressKey(key);
        w.Host.Step();
        w.Host.RunSeconds(0.3f);
        // The sum is wrapped because four quarters bring a piece back to where it began.
        Assert.Equal(QuarterTurn.Normalize(before + quarters), tile.Turn);
        AssertShowsTurn(tile.tilesGroup!);
        w.Host.FingerUp(0);
        w.Host.RunSeconds(0.5f);
        // Checked again after the finger is lifted, since letting go must not undo or repeat the
        // turn.
        Assert.Equal(QuarterTurn.Normalize(before + quarters), tile.Turn);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The expected counts equal the angle rounded to the nearest quarter, with the sign reversed:
    /// 60 / 90 is 0.67 and gives one, 150 / 90 is 1.67 and gives two, 30 / 90 is 0.33 and gives
    /// none.
    /// </summary>
    public static TheoryData<float, int> Twists => new()
    {
        // degrees the second finger goes round the first (counter-clockwise positive), quarter turns clockwise
        { 30f, 0 },
        { 60f, -1 },
        { -60f, 1 },
        { 150f, -2 },
    };

    [Theory]
    [MemberData(nameof(Twists))]
    public void A_two_finger_twist_past_45_degrees_turns_the_piece_in_hand_a_quarter_each_time(float degrees, int quarters)
    {
        using var w = new SceneWorld();
        Platform.Random.InitState(2);
        Assert.True(w.Open(PuzzleMode.Five_On_Five, rotation: true));
        var tile = PullOutAndHold(w);
        int before = tile.Turn;
        var centre = new Vector2(270f, 560f);
        const int steps = 30;
        // The second finger lands 150 pixels to the right of the first, which still holds the
        // piece at the centre, so the twist starts at angle 0.
        w.Host.FingerDown(1, centre + new Vector2(150f, 0f));
        w.Host.Step();
        for (int s = 1; s <= steps; s++)
        {
            // The sweep is spread over 30 frames, so even the widest twist, 150 degrees, moves
            // only 5 degrees a frame.
            float a = degrees * s / steps * (MathF.PI / 180f);
            w.Host.FingerMove(1, centre + 150f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            w.Host.Step();
        }
        w.Host.FingerUp(1);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(QuarterTurn.Normalize(before + quarters), tile.Turn);
        AssertShowsTurn(tile.tilesGroup!);
        // The camera was left alone: a twist over a held piece is no pinch.
        Assert.False(Game.Puzzle.InputController.Instance!.WasZoomed);
        w.Host.FingerUp(0);
        w.Host.Step();
    }

    [Fact]
    public void A_piece_turned_half_way_round_is_drawn_upside_down_about_its_centre()
    {
        using var w = new SceneWorld();
        Platform.Random.InitState(2);
        Assert.True(w.Open(PuzzleMode.Five_On_Five, rotation: true));
        var tile = PullOutAndHold(w);
        var g = tile.tilesGroup!;
        // The group's position is not its middle, so scaledCenter is added to get the point the
        // piece turns about.
        var centre = g.Transform.Position + g.scaledCenter;
        var cam = Camera.Main!;
        // A point half a piece above or below the centre, a little to the side; half a turn takes it to its mirror.
        Color32 At(Texture2D shot, float d)
        {
            // With d = 0.45 the offset is (0.18, 0.45), and with d = -0.45 it is (-0.18, -0.45).
            // Half a turn swaps these two points.
            var p = cam.WorldToScreenPoint(centre + new Vector3(0.4f * d, d, 0f));
            return shot.Pixels[(int)p.Y * shot.Width + (int)p.X];
        }
        static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

        var before = w.Host.CaptureScreen();
        var (top, bottom) = (At(before, 0.45f), At(before, -0.45f));
        // If the two points looked alike, an unturned piece would pass the checks below. The limit
        // of 30 is well above the 12 allowed there.
        Assert.True(Distance(top, bottom) > 30, $"the sample points show alike colours {top} and {bottom}");
        w.Host.PressKey(KeyCode.R);
        w.Host.Step();
        // Each quarter gets 0.3 s to play out before the next key press and before the screen is
        // captured.
        w.Host.RunSeconds(0.3f);
        w.Host.PressKey(KeyCode.R);
        w.Host.Step();
        w.Host.RunSeconds(0.3f);
        var after = w.Host.CaptureScreen();

        Assert.True(Distance(top, At(after, -0.45f)) < 12, $"{top} was expected below the centre, saw {At(after, -0.45f)}");
        Assert.True(Distance(bottom, At(after, 0.45f)) < 12, $"{bottom} was expected above the centre, saw {At(after, 0.45f)}");
        w.Host.FingerUp(0);
        w.Host.Step();
    }

    [Fact]
    public void The_turn_hint_shows_once_when_a_turned_piece_is_first_held_and_goes_when_it_is_turned()
    {
        using var w = new SceneWorld();
        Platform.Random.InitState(2);
        Assert.True(w.Open(PuzzleMode.Five_On_Five, rotation: true));
        // Inactive objects are searched too, as the hint may be hidden at this point. Single fails
        // if the scene holds none or more than one.
        var hint = w.Session.GameObject.Scene!.RootObjects.SelectMany(o => o.GetComponentsInChildren<TurnHint>(true)).Single();
        var card = hint.GetComponent<CanvasGroup>()!;
        var tile = PullOutAndHold(w);
        // The piece taken up may have been dealt upright. Both ways through this test reach the
        // check below with a turned piece in hand.
        if (tile.Turn == 0)
        {
            // Only a turned piece calls for the hint: turn this one, let go and take it up again.
            Assert.Equal(0f, card.Alpha);
            tile.tilesGroup!.TurnInHand(1);
            w.Host.FingerUp(0);
            w.Host.RunSeconds(0.5f);
            // The piece now lies on the board, so its screen point is worked out anew from where
            // it was let go. The move of 20 pixels makes the touch a drag.
            var at = new TrayDriver(w).Screen(tile.tilesGroup.Transform.Position + tile.tilesGroup.scaledCenter);
            w.Host.FingerDown(0, at);
            w.Host.Step();
            w.Host.FingerMove(0, at + new Vector2(20f, 0f));
            w.Host.RunSeconds(0.1f);
        }
        w.Host.RunSeconds(0.4f);
        Assert.Equal(1f, card.Alpha, 3);
        // The stored flag is what keeps the hint from being shown again in later games.
        Assert.Equal(1, PlayerPrefs.GetInt(TurnHint.ShownKey, 0));
        Assert.Equal(Localization.Current.Get(TurnHint.Term), card.GetComponentInChildren<Text>()!.Value);

        w.Host.PressKey(KeyCode.R);
        w.Host.Step();
        // The hint needs time to fade; only then is its object switched off.
        w.Host.RunSeconds(0.5f);
        Assert.False(hint.GameObject.ActiveSelf);
        w.Host.FingerUp(0);
        w.Host.Step();
    }
}
