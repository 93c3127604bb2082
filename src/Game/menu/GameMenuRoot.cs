using Game.Configs;
using Game.Struct;
using Game.Utils;

namespace Game.Common;

/// <summary>
/// The menu's view of the application root <see cref="GameManager"/>: its catalogue, settings, loading overlay,
/// scene changes and analytics. Added to the root's object by the first menu load, so the dialogs it builds
/// live on the root for the whole run.
/// </summary>
public class GameMenuRoot : MenuRootBase
{
    private GameManager? _manager;

    /// <summary>What the finish screen's home button does; the puzzle sets it.</summary>
    public Action? onFinishHome;

    public static GameMenuRoot Attach(GameManager manager)
    {
        var existing = manager.GameObject.GetComponent<GameMenuRoot>();
        if (existing != null) return existing;
        var root = manager.GameObject.AddComponent<GameMenuRoot>();
        root._manager = manager;
        root.Register();
        return root;
    }

    private GameManager Manager => _manager ?? throw new InvalidOperationException("The menu root is not attached to the application root");

    public override ItemsData ItemsData => Manager.ItemsData;
    public override GameConfig Config => Manager.config;
    public override bool IsDataReady => GameSessionData.wasAllDataReady;

    public override void GoToPuzzle(float delay) => Manager.GoToPuzzle(delay, null);
    public override void GoToMenu(bool save) => Manager.GoToMenu(save, null);

    public override void FinishHome()
    {
        if (onFinishHome != null) onFinishHome();
        else Manager.GoToMenu(false, null);
    }

    public override void UncoverScene(float delay) => Manager.loadingScreen?.ShowScene(delay, null);
    public override void RequestNotif() => Manager.RequestNotif(null);
    public override void ShareApp(string path) => Manager.ShareApp(path);
    public override void LogOnPreviewClick(Item item) => Manager.analyticsManager?.LogOnPreviewClick(item);
    public override void LogPicUnlock(Item item, string place) => Manager.analyticsManager?.LogPicUnlock(item, place);
    public override void LogModeUnlock(Item item, PuzzleMode mode) => Manager.analyticsManager?.LogModeUnlock(item, mode);
}
