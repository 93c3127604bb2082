using System.Globalization;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// Serves the menu and its dialogs when there is no application root: reads the shipped settings, catalogue
/// and save file directly (or takes the ones given), and changes scenes without an overlay. Tools and tests
/// use it; it records what it was asked to do.
/// </summary>
public class StandaloneMenuRoot : MenuRootBase
{
    private ItemsData _items = new();
    private GameConfig _config = new();

    public override ItemsData ItemsData => _items;
    public override GameConfig Config => _config;
    public override bool IsDataReady => true;

    /// <summary>Completed as the running puzzle says, or as a caller (a test) declares it.</summary>
    public bool? puzzleFinished;
    public override bool IsPuzzleFinished => puzzleFinished ?? base.IsPuzzleFinished;

    /// <summary>The last scene change asked for ("Menu" or "Puzzle"), and whether it saves the game.</summary>
    public string? LastSceneRequest { get; private set; }
    public bool LastRequestSaved { get; private set; }
    public int FinishHomeCount { get; private set; }
    public List<string> Events { get; } = new();
    public int NotificationRequests { get; private set; }
    public int Shares { get; private set; }

    /// <summary>Creates the root on a persistent object with the shipped data, or with the data given.</summary>
    public static StandaloneMenuRoot Create(ItemsData? items = null, GameConfig? config = null)
    {
        var go = new GameObject("Menu Root");
        DontDestroyOnLoad(go);
        var root = go.AddComponent<StandaloneMenuRoot>();
        root._config = config ?? LoadConfig();
        root._items = items ?? LoadItems(root._config);
        // the dialogs outlive the scenes, and so must the event system that routes their taps
        if (FindObjectOfType<EventSystem>() is null)
        {
            var events = new GameObject("EventSystem");
            events.Transform.SetParent(go.Transform, false);
            events.AddComponent<EventSystem>();
        }
        root.Register();
        return root;
    }

    private static GameConfig LoadConfig()
    {
        var config = GameConfig.LoadShipped();
        config.InitGameConfig();
        CatalogFiles.LoadConfigs(config, config.UseTestStruct);
        return config;
    }

    private static ItemsData LoadItems(GameConfig config)
    {
        var items = new ItemsData();
        CatalogFiles.LoadCategories(items, config.UseTestStruct);
        CatalogFiles.LoadItems(items, config.UseTestStruct);
        return items;
    }

    public override void GoToPuzzle(float delay)
    {
        LastSceneRequest = GameScenes.Puzzle;
        _config.currentSceneId = 1;
        Debug.Log("[Menu] Go to puzzle " + GameSessionData.Item + " " + ScriptUtils.ConvertPuzzleModeToString(GameSessionData.Mode));
        if (GameObject.Engine.Scenes.IsRegistered(GameScenes.Puzzle)) GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Puzzle);
    }

    public override void GoToMenu(bool save)
    {
        LastSceneRequest = GameScenes.Menu;
        LastRequestSaved = save;
        if (GameObject.Engine.Scenes.IsRegistered(GameScenes.Menu)) GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
    }

    public override void FinishHome()
    {
        FinishHomeCount++;
        GoToMenu(false);
    }

    public override void UncoverScene(float delay) { }

    public override void RequestNotif()
    {
        NotificationRequests++;
        _config.SetNotificationsState(_config.NotificationsOn);
    }

    public override void ShareApp(string path)
    {
        Shares++;
        GameObject.Engine.Services.Get<IShareService>()?.Share(_config.appData.SharingLink, string.IsNullOrEmpty(path) ? null : path);
        ShareClipboard.Copy(GameObject.Engine, _config.appData.SharingLink);
    }

    public override void LogOnPreviewClick(Item item) => Events.Add("preview_click " + item);
    public override void LogPicUnlock(Item item, string place) => Events.Add("pic_unlock " + item + " " + place);
    public override void LogModeUnlock(Item item, PuzzleMode mode) =>
        Events.Add("mode_unlock " + item + " " + ScriptUtils.ConvertPuzzleModeToInt(mode).ToString(CultureInfo.InvariantCulture));
}
