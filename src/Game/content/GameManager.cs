using System.Collections;
using Game.Configs;
using Game.Menu;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// The application root: boots the game (catalogue check, the menu under the start screen, the data loader, the
/// three boot steps), holds the catalogue and the saved data, and moves the player between the menu and the
/// puzzle behind the loading overlay.
/// </summary>
public sealed class GameManager : GameManagerCore, IMenuRoot
{
    public XmlLoader? xmlLoader;
    public ContentCatalogUpdater? catalogUpdater;

    public event Action? onDataDeserialized;
    public event Action? onTabsDeserialized;
    public event Action? onConfigsDeserialized;

    private readonly ItemsData itemsData = new();

    /// <summary>
    /// Saves the running puzzle; the puzzle session sets it while it lives (and clears it when destroyed), so that
    /// leaving with saving writes the save file before the overlay covers the screen.
    /// </summary>
    public Action? savePuzzleProgress;

    /// <summary>Where the save file lives; the default save path when null.</summary>
    public string? savePath;

    /// <summary>The coin and magnet bursts (on the rewards canvas, built with the dialogs).</summary>
    public Game.Rewards.CoinsSpawner? coinsSpawner => Game.Rewards.CoinsSpawner.Current;
    public Game.Rewards.MagnetsSpawner? magnetsSpawner => Game.Rewards.MagnetsSpawner.Current;

    public new static GameManager? Instance => GameManagerCore.Instance as GameManager;

    public ItemsData ItemsData => itemsData;

    public SavedData SavedData => itemsData.SavedData;

    protected override void Awake()
    {
        base.Awake();
        if (!IsDuplicate) MenuRoot.Set(this);
    }

    protected override void OnDestroy()
    {
        if (!IsDuplicate && MenuRoot.Current == this) MenuRoot.Set(null);
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        StartCoroutine(StartWork_Co());
    }

    /// <summary>
    /// The root's start, run at the start of the second frame: the first frame shows the start screen as it opens
    /// (its backdrop and loading text), which none of this changes, and it is on screen sooner without it (starting
    /// the music and writing the launch count cost 10-20 ms each).
    /// </summary>
    private IEnumerator StartWork_Co()
    {
        yield return null;
        RequestNotif(null);
        PlayMusic();
        if (catalogUpdater != null) catalogUpdater.UpdateCatalogs();
        else GameSessionData.wasContentCatalogUpdated = true;
        GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Menu, LoadSceneMode.Additive);
        xmlLoader?.LoadXmlData();
        config.IncrementSessionId();
        if (GameObject.Engine.Scenes.GetSceneByName(GameScenes.Start) != null) GameObject.Engine.Scenes.UnloadSceneAsync(GameScenes.Start);
        if (dialogs is null && buildDialogs != null) StartCoroutine(BuildDialogs_Co());
    }

    /// <summary>
    /// Builds the dialogs; the start scene sets it so they are built once the start screen's play button takes
    /// input (at once when there is no start screen).
    /// </summary>
    public Func<DialogsHolder>? buildDialogs;

    private IEnumerator BuildDialogs_Co()
    {
        // Nothing opens a dialog before the start screen has gone, and building them takes about as long as the
        // rest of the start's own work: the play button takes input sooner without them. They are built on the frame
        // after it does, which the player cannot beat with a click, and before the menu is revealed.
        yield return null;
        if (startScreen != null) yield return new WaitUntil(() => startScreen == null || startScreen.IsDestroyed || startScreen.HasReleasedPlay);
        dialogs ??= buildDialogs!();
    }

    /// <summary>Starts the three boot steps (tabs, data, configuration); the data loader calls it when its downloads end.</summary>
    public void DeserializeData()
    {
        StartCoroutine(DeserializeTabs_Co());
        StartCoroutine(DeserializeData_Co());
        StartCoroutine(DeserializeConfigs_Co());
    }

    private IEnumerator DeserializeTabs_Co()
    {
        if (!GameSessionData.wasTabsDownloaded)
            yield return new WaitWhile(() => GameSessionData.isTabsDownloading);
        CatalogFiles.LoadCategories(itemsData, config.UseTestStruct);
        onTabsDeserialized?.Invoke();
        GameSessionData.wasTabsDeserialised = true;
    }

    private IEnumerator DeserializeData_Co()
    {
        if (!(GameSessionData.wasDataDownloaded && GameSessionData.wasTabsDeserialised))
            yield return new WaitWhile(() => GameSessionData.isDataDownloading || !GameSessionData.wasTabsDeserialised);
        CatalogFiles.LoadItems(itemsData, config.UseTestStruct, savePath);
        onDataDeserialized?.Invoke();
        GameSessionData.wasDataDeserialised = true;
    }

    private IEnumerator DeserializeConfigs_Co()
    {
        if (!GameSessionData.wasConfigsDownloaded)
            yield return new WaitWhile(() => GameSessionData.isConfigsDownloading);
        CatalogFiles.LoadConfigs(config, config.UseTestStruct);
        onConfigsDeserialized?.Invoke();
        GameSessionData.wasConfigsDeserialised = true;
    }

    /// <summary>Covers the screen with the puzzle panel after <paramref name="delay"/> s, then loads "Puzzle" as the only scene.</summary>
    public void GoToPuzzle(float delay, Action? onSceneHidden)
    {
        if (loadingScreen is null) return;
        loadingScreen.HideSceneAndDoAction(LoadingType.Puzzle, delay, () =>
        {
            onSceneHidden?.Invoke();
            GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Puzzle, LoadSceneMode.Single);
        });
    }

    /// <summary>Saves the running puzzle when asked, covers the screen with the menu panel, then loads "Menu" as the only scene.</summary>
    public void GoToMenu(bool savePuzzleProgress, Action? onSceneHidden)
    {
        if (savePuzzleProgress) this.savePuzzleProgress?.Invoke();
        if (loadingScreen is null) return;
        loadingScreen.HideSceneAndDoAction(LoadingType.Menu, 0f, () =>
        {
            onSceneHidden?.Invoke();
            GameObject.Engine.Scenes.LoadSceneAsync(GameScenes.Menu, LoadSceneMode.Single);
        });
    }

    /// <summary>After the 2nd, 4th, … finished picture asks for a review; otherwise calls back at once. Either way <paramref name="onComplete"/> runs once.</summary>
    public void TryShowInAppReview(Action? onComplete)
    {
        int finished = SavedData.GetFinishedItemsCount();
        if (reviewRequester != null && finished > 0 && finished % 2 == 0) reviewRequester.Request(onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>Shares the game's download text, with the file attached when <paramref name="pathToFile"/> is not empty, and puts the text on the clipboard.</summary>
    public void ShareApp(string? pathToFile) => StartCoroutine(ShareApp_Co(pathToFile));

    private IEnumerator ShareApp_Co(string? pathToFile)
    {
        yield return new WaitForSeconds(0.5f);
        var text = Application.ProductName + "\nDownload Free: " + config.appData.SharingLink;
        bool withFile = !string.IsNullOrEmpty(pathToFile);
        Debug.Log("Sharing text: " + text + (withFile ? " | With file: " + pathToFile : ""));
        GameObject.Engine.Services.Get<IShareService>()?.Share(text, withFile ? pathToFile : null);
        ShareClipboard.Copy(GameObject.Engine, text);
    }

    /// <summary>Suggested next pictures after the current one.</summary>
    public List<Item> GetNextItems(int count) => ItemSuggestions.GetNextItems(itemsData, GameSessionData.Item, config.gameType, count);

    // ---- the menu's view of the root ----

    /// <summary>Whether the running puzzle has been completed; the puzzle session sets it while it lives.</summary>
    public Func<bool>? isPuzzleFinished;

    /// <summary>Plays the shipped click when sounds are on (set by the scene wiring).</summary>
    public Action? clickSound;

    ItemsData IMenuRoot.ItemsData => itemsData;
    GameConfig IMenuRoot.Config => config;
    DialogsHolder? IMenuRoot.Dialogs => dialogs;
    bool IMenuRoot.IsDataReady => GameSessionData.wasAllDataReady;
    bool IMenuRoot.IsPuzzleFinished => isPuzzleFinished?.Invoke() ?? false;
    void IMenuRoot.UncoverScene(float delay) => loadingScreen?.ShowScene(delay, null);
    void IMenuRoot.GoToPuzzle(float delay) => GoToPuzzle(delay, null);
    void IMenuRoot.GoToMenu(bool save) => GoToMenu(save, null);
    void IMenuRoot.FinishHome() => GoToMenu(false, null);

    /// <summary>The click through the sounds component (which honours the sound switch), or the scene's click hook.</summary>
    public void PlayClick()
    {
        if (soundsManager != null) soundsManager.PlayClick(-1f);
        else if (IsSoundOn) clickSound?.Invoke();
    }

    public bool IsMusicOn => soundsManager?.config.MusicOn ?? PlayerPrefs.GetInt(CommonStrings.MusicKey, 1) == 1;
    public bool IsSoundOn => soundsManager?.config.SoundOn ?? PlayerPrefs.GetInt(CommonStrings.SoundKey, 1) == 1;

    /// <summary>Flips and stores the music switch; the music stops or starts at once.</summary>
    public void ToggleMusic()
    {
        if (soundsManager == null) { PlayerPrefs.SetInt(CommonStrings.MusicKey, IsMusicOn ? 0 : 1); return; }
        bool on = soundsManager.config.ToggleMusic();
        musicManager?.ToggleMusic(on);
    }

    /// <summary>Flips and stores the sound switch; effects follow it from the next one on.</summary>
    public void ToggleSound()
    {
        if (soundsManager == null) { PlayerPrefs.SetInt(CommonStrings.SoundKey, IsSoundOn ? 0 : 1); return; }
        bool on = soundsManager.config.ToggleSound();
        Debug.Log("[Sounds] " + (on ? "Sounds on" : "Sounds off"));
    }

    void IMenuRoot.RequestNotif() => RequestNotif(null);
    void IMenuRoot.ShareApp(string path) => ShareApp(path);
    public void OpenUrl(string url) => GameObject.Engine.Services.Get<IBrowserService>()?.OpenUrl(url);
    void IMenuRoot.LogOnPreviewClick(Item item) => analyticsManager?.LogOnPreviewClick(item);
    void IMenuRoot.LogPicUnlock(Item item, string place) => analyticsManager?.LogPicUnlock(item, place);
    void IMenuRoot.LogModeUnlock(Item item, PuzzleMode mode) => analyticsManager?.LogModeUnlock(item, mode);
}
