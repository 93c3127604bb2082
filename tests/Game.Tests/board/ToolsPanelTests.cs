using System.Numerics;
using Game.Puzzle;
using Game.Tests.Input;
using Platform;

namespace Game.Tests.Board;

/// <summary>The hint, broom and magnet of the real puzzle scene on the shipped 5 × 5 and 25 × 25 grids.</summary>
[Collection("Board")]
public class ToolsPanelTests
{
    private static SceneWorld Open(PuzzleMode mode)
    {
        var w = new SceneWorld();
        Assert.True(w.Open(mode));
        w.Host.RunSeconds(1.5f);      // the trays slide in
        w.Session.toolsPanel!.playClick = () => { };
        return w;
    }

    [Theory]
    [InlineData(PuzzleMode.Five_On_Five, 2)]
    [InlineData(PuzzleMode.TwentyFive_On_TwentyFive, 9)]
    public void The_magnet_flies_its_pieces_a_quarter_second_apart_and_holds_the_lock_until_half_a_second_after_the_last(PuzzleMode mode, int count)
    {
        using var w = Open(mode);
        var board = w.Board;
        var expected = w.Session.tilesScrollManager!.GetTilesToMagnetic(count);
        Assert.Equal(count, expected.Count);
        float t0 = Time.TimeSinceStart;
        var started = new Dictionary<int, float>();
        int before = board.freeInstallOrderNum;
        w.Session.toolsPanel!.OnMagnetClick();
        Assert.True(InputController.isLock);
        Assert.False(w.Session.frontCanvasGroup!.BlocksRaycasts);
        float unlocked = -1f;
        for (int f = 0; f < 400 && unlocked < 0f; f++)
        {
            foreach (var t in expected)
                if (t.isInstalled) started.TryAdd(t.id, Time.TimeSinceStart - t0);
            w.Host.Step();
            if (!InputController.isLock) unlocked = Time.TimeSinceStart - t0;
        }
        // In list order, one install number each, 0.25 s apart.
        Assert.Equal(expected.Select(t => t.id), started.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        Assert.Equal(Enumerable.Range(before, count), expected.Select(t => t.installOrderNum));
        var times = expected.Select(t => started[t.id]).ToArray();
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 0.23f, 0.27f);
        float lockTime = count * PuzzleManager.MagnetInterval + PuzzleManager.MagnetHold;
        Assert.InRange(unlocked, lockTime - 0.02f, lockTime + 0.05f);     // 2.75 s on 25 × 25
        Assert.True(w.Session.frontCanvasGroup.BlocksRaycasts);
        w.Host.RunSeconds(0.6f);
        Assert.All(expected, t => Assert.Equal(Vector3.Zero, t.tilesGroup!.Transform.Position));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_magnet_finishes_a_picture_and_does_nothing_after_completion()
    {
        using var w = Open(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 20 && !w.Session.wasFinished; i++)
        {
            w.Session.toolsPanel!.OnMagnetClick();
            Assert.True(w.RunGameTimeUntil(() => !w.Session.IsToolRunning, 5));
            w.Host.RunSeconds(0.1f);
        }
        Assert.True(w.Session.wasFinished);
        Assert.All(w.Board.Tiles, t => Assert.True(t.isInstalled));
        int numbers = w.Board.freeInstallOrderNum;
        w.Session.toolsPanel!.OnMagnetClick();
        w.Host.Step();
        Assert.False(w.Session.IsToolRunning);
        Assert.Equal(numbers, w.Board.freeInstallOrderNum);
    }

    [Fact]
    public void The_broom_returns_loose_single_pieces_and_leaves_joined_and_installed_ones()
    {
        using var w = Open(PuzzleMode.Five_On_Five);
        var d = new TrayDriver(w);
        var board = w.Board;
        // Three pieces pulled onto the board away from their places, one installed by the magnet.
        var cells = d.VisibleCells();
        foreach (var c in cells.Take(3))
        {
            d.PullAndDrop(c, new Vector2(120f + 100f * cells.IndexOf(c), 500f));
            w.Host.RunSeconds(0.4f);
        }
        var loose = board.GetTilesForBroom();
        Assert.NotEmpty(loose);
        Assert.All(loose, t => Assert.False(t.inScroll || t.isInstalled));
        var installed = board.Tiles.First(t => t.inScroll);
        board.InstallMagneticTile(installed, 0f);
        w.Host.RunSeconds(0.6f);

        w.Session.toolsPanel!.OnBroomClick();
        Assert.True(InputController.isLock);
        w.Host.RunSeconds(PuzzleManager.BroomTime + 0.05f);
        Assert.False(InputController.isLock);
        w.Host.RunSeconds(0.5f);
        Assert.All(loose, t => Assert.True(t.inScroll));
        Assert.Empty(board.GetTilesForBroom());
        Assert.True(installed.isInstalled);
        Assert.Equal(Vector3.Zero, installed.tilesGroup!.Transform.Position);
        // With nothing loose the broom does not lock.
        w.Session.toolsPanel.OnBroomClick();
        Assert.False(InputController.isLock);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_hint_fades_to_its_stored_state_and_the_panel_remembers_being_open()
    {
        using var w = Open(PuzzleMode.Five_On_Five);
        var panel = w.Session.toolsPanel!;
        var hint = w.Session.hintImage!;
        // First start: hint on (0.2) and the panel open, as both keys are absent.
        Assert.Equal(PuzzleToolsPanel.HintAlpha, hint.Color.A, 2);
        Assert.True(panel.isShowed);
        panel.OnHintClick();
        w.Host.RunSeconds(0.25f);
        Assert.InRange(hint.Color.A, 0.01f, 0.19f);     // fading over 0.5 s
        w.Host.RunSeconds(0.3f);
        Assert.Equal(0f, hint.Color.A, 3);
        Assert.Equal(0, PlayerPrefs.GetInt(PuzzleToolsPanel.HintImageKey, 1));
        Assert.Same(panel.hintOffSprite, panel.hintButtonImage!.Sprite);
        panel.OnToggleClick();
        w.Host.RunSeconds(0.6f);
        Assert.Equal(panel.hideAnchPos, panel.rect!.AnchoredPosition.Y, 2);
        Assert.Equal(0, PlayerPrefs.GetInt(PuzzleToolsPanel.ToolsPanelKey, 1));
    }

    /// <summary>
    /// Closed, the panel slides down behind the bottom panel's edge. Its canvas lies in front of the tray, so the
    /// card must be clipped there: below the edge the screen shows the tray exactly as it does without the panel,
    /// and a piece in a cell the card would cover can still be pulled out.
    /// </summary>
    [Fact]
    public void The_closed_panel_draws_nothing_over_the_tray()
    {
        using var w = Open(PuzzleMode.Five_On_Five);
        var d = new TrayDriver(w);
        var panel = w.Session.toolsPanel!;
        panel.OnToggleClick();
        w.Host.RunSeconds(0.6f);
        Assert.False(panel.isShowed);

        // the card's area below the tray's top edge, in screen pixels
        var corners = ((RectTransform)panel.rect!.Find("Card")!).GetWorldCorners();
        var (low, high) = (d.Screen(corners[0]), d.Screen(corners[2]));
        int edge = (int)d.TrayTopScreenY() - 2;
        Assert.True(low.Y < edge - 20, "the closed card does not reach below the tray's edge: the check would see nothing");
        var withPanel = w.Host.CaptureScreen();
        w.Session.toolsCanvasGroup!.Alpha = 0f;
        w.Host.Step();
        var without = w.Host.CaptureScreen();
        int differing = 0;
        for (int y = (int)MathF.Max(low.Y, 0f); y < edge; y++)
            for (int x = (int)low.X; x < (int)high.X; x++)
            {
                Color32 a = withPanel.GetPixel(x, y), b = without.GetPixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) differing++;
            }
        Assert.Equal(0, differing);
        w.Session.toolsCanvasGroup.Alpha = 1f;

        var cell = d.VisibleCells().First(c => { var p = d.CellCentre(c); return p.X > low.X && p.X < high.X && p.Y > low.Y; });
        var tile = cell.myTile!;
        d.PullAndDrop(cell, new Vector2(w.Host.ScreenSize.X * 0.3f, w.Host.ScreenSize.Y * 0.55f));
        w.Host.RunSeconds(0.5f);
        Assert.False(tile.inScroll);
        Assert.Empty(w.Errors);
    }

    public static TheoryData<float, float, bool> DropPoints => new()
    {
        { 5f, 5f, true },          // inside
        { -0.19f, 5f, true },      // within the margin
        { -0.21f, 5f, false },     // just outside it
        { 10.19f, 10.19f, true },
        { 5f, 10.25f, false },
    };

    [Theory, MemberData(nameof(DropPoints))]
    public void A_drop_closes_the_panel_only_over_it_or_within_its_margin(float x, float y, bool over)
    {
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 10f, 0f), new Vector3(10f, 10f, 0f), new Vector3(10f, 0f, 0f) };
        Assert.Equal(over, PuzzleToolsPanel.IsOverPanel(corners, new Vector3(x, y, 0f)));
    }

    [Fact]
    public void A_magnet_grant_reaches_the_panel_which_keeps_its_counter_hidden_and_stops_listening_once_destroyed()
    {
        using var w = new SceneWorld();
        // the owner of the items lives on the root, before and after the puzzle scene
        var owner = new GameObject("Items");
        Component.DontDestroyOnLoad(owner);
        var items = owner.AddComponent<Game.Rewards.PlayerItemsManager>();
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        var panel = w.Session.toolsPanel!;
        var counter = panel.magnetsCounter!;
        Assert.False(counter.GameObject.ActiveSelf);

        // something showed the counter and the badge; a grant hides both again and the counter holds the new count
        counter.GameObject.SetActive(true);
        panel.magnetsPriceBadge!.SetActive(true);
        items.AddMagnets(3);
        Assert.False(counter.GameObject.ActiveSelf);
        Assert.False(panel.magnetsPriceBadge.ActiveSelf);
        Assert.Equal(items.playerMagnets.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Value);

        Component.Destroy(panel);
        w.Host.Step();
        counter.GameObject.SetActive(true);
        items.AddMagnets(1);
        Assert.True(counter.GameObject.ActiveSelf);
        Assert.Empty(w.Errors);
    }
}
