using System.Globalization;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// Serves the menu and its dialogs when no application root has registered one: reads the shipped settings,
/// catalogue and save file directly, builds the dialogs, and changes scenes without an overlay. Tools and
/// tests use it; the game's root implements <see cref="IMenuRoot"/> itself.
/// </summary>
public class StandaloneMenuRoot : Component, IMenuRoot
{
    private ItemsData _items = new();
    private GameConfig _config = new();
    private DialogsHolder? _dialogs;
    private AudioClip? _click;
    private bool _ready;

    public ItemsData ItemsData => _items;
    public GameConfig Config => _config;
    public DialogsHolder? Dialogs => _dialogs;
    public bool IsDataReady => _ready;
    public bool IsPuzzleFinished { get; set; }

    /// <summary>The last scene change asked for ("Menu" or "Puzzle"), and whether it saves the game.</summary>
    public string? LastSceneRequest { get; private set; }
    public bool LastRequestSaved { get; private set; }
    public int FinishHomeCount { get; private set; }
    public int ClickCount { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public List<string> Events { get; } = new();
    public int NotificationRequests { get; private set; }
    public int Shares { get; private set; }

    /// <summary>Creates the root on a persistent object with the shipped data, or with the data given.</summary>
    public static StandaloneMenuRoot Create(ItemsData? items = null, GameConfig? config = null)
    {
        var go = new GameObject("Menu Root");
        DontDestroyOnLoad(go);
        var root = go.AddComponent<StandaloneMenuRoot>();
        root.Load(items, config);
        return root;
    }

    private void Load(ItemsData? items, GameConfig? config)
    {
        _config = config ?? GameConfig.LoadShipped();
        if (config is null)
        {
            _config.InitGameConfig();
            CatalogFiles.LoadConfigs(_config, _config.UseTestStruct);
        }
        if (items is null)
        {
            _items = new ItemsData();
            CatalogFiles.LoadCategories(_items, _config.UseTestStruct);
            CatalogFiles.LoadItems(_items, _config.UseTestStruct);
        }
        else _items = items;
        _dialogs = DialogsLayout.Build(GameObject.Transform, _config.gameType);
        var audio = GameObject.Engine.Services.Get<IAudioService>();
        var clip = Path.Combine(Application.ContentPath, "audio", "sfx", "click.wav");
        if (audio != null && File.Exists(clip)) _click = audio.LoadClip(clip);
        MenuRoot.Set(this);
        _ready = true;
    }

    protected override void OnDestroy()
    {
        if (MenuRoot.Current == this) MenuRoot.Set(null);
    }

    public void GoToPuzzle(float delay)
    {
        _ = delay;
        LastSceneRequest = GameScenes.Puzzle;
        _config.currentSceneId = 1;
        Debug.Log("[Menu] Go to puzzle " + GameSessionData.Item + " " + ScriptUtils.ConvertPuzzleModeToString(GameSessionData.Mode));
        if (GameObject.Engine.Scenes.IsRegistered(GameScenes.Puzzle)) GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Puzzle);
    }

    public void GoToMenu(bool save)
    {
        LastSceneRequest = GameScenes.Menu;
        LastRequestSaved = save;
        if (GameObject.Engine.Scenes.IsRegistered(GameScenes.Menu)) GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
    }

    public void FinishHome()
    {
        FinishHomeCount++;
        GoToMenu(false);
    }

    public void UncoverScene(float delay) { }

    public void PlayClick()
    {
        ClickCount++;
        if (!IsSoundOn || _click is null) return;
        GameObject.Engine.Services.Get<IAudioService>()?.PlayOneShot(_click);
    }

    public bool IsMusicOn => PlayerPrefs.GetInt(CommonStrings.MusicKey, 1) == 1;
    public bool IsSoundOn => PlayerPrefs.GetInt(CommonStrings.SoundKey, 1) == 1;
    public void ToggleMusic() => PlayerPrefs.SetInt(CommonStrings.MusicKey, IsMusicOn ? 0 : 1);
    public void ToggleSound() => PlayerPrefs.SetInt(CommonStrings.SoundKey, IsSoundOn ? 0 : 1);

    public void RequestNotif()
    {
        NotificationRequests++;
        _config.SetNotificationsState(_config.NotificationsOn);
    }

    public void ShareApp(string path)
    {
        Shares++;
        GameObject.Engine.Services.Get<IShareService>()?.Share(_config.appData.SharingLink, string.IsNullOrEmpty(path) ? null : path);
    }

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        GameObject.Engine.Services.Get<IBrowserService>()?.OpenUrl(url);
    }

    public void LogOnPreviewClick(Item item) => Events.Add("preview_click " + item);
    public void LogPicUnlock(Item item, string place) => Events.Add("pic_unlock " + item + " " + place);
    public void LogModeUnlock(Item item, PuzzleMode mode) =>
        Events.Add("mode_unlock " + item + " " + ScriptUtils.ConvertPuzzleModeToInt(mode).ToString(CultureInfo.InvariantCulture));
}
