using Game.Common;
using Game.Menu;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Boot;

/// <summary>A first launch played with the keyboard only: the notice, the start screen, the menu, a picture, a game.</summary>
[Collection(SessionCollection.Name)]
public sealed class KeyboardJourneyTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Key(KeyCode key)
    {
        _f.Host.PressKey(key);
        _f.Host.Step();
    }

    private static FocusNavigator Nav => FocusNavigator.Current!;

    private bool Wait(Func<bool> done) => _f.RunUntil(done);

    [Fact]
    public void Tab_arrows_and_enter_alone_take_a_first_launch_from_the_notice_to_a_started_game()
    {
        var manager = _f.LoadStartScene();
        manager.savePath = Path.Combine(_f.DataFolder, SavedData.FileName);

        // the notice: its accept button holds the focus; the first key only shows the ring
        Assert.True(Wait(() => Nav.Scope?.GetComponent<PrivacyNotice>() is { IsShowing: true }), "notice shown");
        Assert.False(Nav.ShowsRing);
        Key(KeyCode.Tab);
        Assert.True(Nav.ShowsRing);
        var notice = Nav.Scope!.GetComponent<PrivacyNotice>()!;
        Assert.Same(notice.acceptButton, Nav.Focused);
        Key(KeyCode.Return);

        // the start screen: focus moves to the play button once it takes input
        Assert.True(Wait(() => manager.startScreen!.IsPlayReleased && Nav.Focused?.GameObject.Name == "Play Button"), "play focused");
        Key(KeyCode.Return);

        // the menu: the first picture of the page, then right and down through the grid
        Assert.True(Wait(() => GameSessionData.MenuWasLoaded && Nav.Scope?.GetComponent<Canvas>() != null
                               && Component.FindObjectOfType<CategoriesManager>() is { IsBuilt: true }), "menu shown");
        var categories = Component.FindObjectOfType<CategoriesManager>()!;
        var cells = categories.Pages[categories.scroll!.CurrentPage].previews;
        Assert.Same(cells[0].button, Nav.Focused);
        Key(KeyCode.RightArrow);
        Assert.Equal(1, cells.FindIndex(c => c.button == Nav.Focused));
        Key(KeyCode.DownArrow);
        Assert.Equal(3, cells.FindIndex(c => c.button == Nav.Focused));
        var picked = cells[3].item;
        Key(KeyCode.Return);

        // the difficulty dialog opens on its start button; up reaches the row of sizes (past any switches between),
        // right picks the next size, and down comes back to start
        var difficulty = DialogsHolder.Instance!.difficultyDialog!;
        Assert.True(Wait(() => difficulty.IsShown), "difficulty shown");
        Assert.Same(difficulty.startButton, Nav.Focused?.GameObject);
        for (int i = 0; i < 4 && !difficulty.modes.Any(m => m.button == Nav.Focused); i++) Key(KeyCode.UpArrow);
        Assert.Contains(difficulty.modes, m => m.button == Nav.Focused);
        for (int i = 0; i < 3 && Nav.Focused != difficulty.modes[0].button; i++) Key(KeyCode.LeftArrow);
        Assert.Same(difficulty.modes[0].button, Nav.Focused);
        Key(KeyCode.RightArrow);
        Assert.True(Wait(() => GameSessionData.Mode == PuzzleMode.Six_On_Six), "6 × 6 picked");
        for (int i = 0; i < 4 && Nav.Focused?.GameObject != difficulty.startButton; i++) Key(KeyCode.DownArrow);
        Assert.Same(difficulty.startButton, Nav.Focused?.GameObject);
        Key(KeyCode.Return);

        Assert.True(Wait(() => Component.FindObjectsOfType<Tile>().Length == 36), "a 6 × 6 board");
        Assert.True(GameSessionData.Item.IsSame(picked.categoryId, picked.itemName));
        Assert.Equal(PuzzleMode.Six_On_Six, GameSessionData.Mode);
    }
}
