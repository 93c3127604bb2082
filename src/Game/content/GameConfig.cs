using System.Globalization;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Configs;

/// <summary>
/// The game's settings: build switches (from the shipped settings "game_config"), the player's switches from
/// the stored preferences, the device class, the launch counter and the parsed JSON configuration.
/// </summary>
public class GameConfig
{
    public const string ResourceName = "game_config";
    public const int MaxSessionId = 2147483645;

    // ---- build switches ----
    public GameType gameType;
    public bool useOfflineData;
    public bool isTesting;
    public bool isTestingNotifications;
    public bool isTestingConsent;
    public bool resetConsentOnLaunchApp;
    private bool useTestStruct;
    public AppDataConfig appData = new();
    public BuildMarket buildMarket;

    // ---- run-time state ----
    private bool notificationsOn;
    private bool isTablet;
    private bool wasFirstPuzzleOpened;
    private bool isFirstSession;
    private int sessionId;
    private float _bannerSizePx;
    // No banner is ever shown, so the current size is always 0.
    private readonly float _currentBannerSizePx = 0f;
    public int currentSceneId;
    private ConfigsJsonData configsJsonData = new();

    /// <summary>Raised by <see cref="SetBannerSize"/> with the size difference.</summary>
    public event Action<float>? onBannerSizeChange;

    /// <summary>Raised by <see cref="ToggleNotification"/> with the new state; local notifications listen.</summary>
    public event Action<bool>? onNotificationsToggled;

    public GameConfig()
    {
        isFirstSession = true;
    }

    public bool NotificationsOn => notificationsOn;
    public bool IsTablet => isTablet;
    public bool WasFirstPuzzleOpened => wasFirstPuzzleOpened;
    public bool IsFirstSession => isFirstSession;
    public int SessionId => sessionId;
    public float CurrentBannerSize => _currentBannerSizePx;
    public ConfigsJsonData ConfigsJsonData => configsJsonData;

    /// <summary>The shipped test catalogue is used: a test build with the test structure switch on.</summary>
    public bool UseTestStruct => isTesting && useTestStruct;

    public BuildMarket BuildMarket => buildMarket;

    public void SetBuildMarket(BuildMarket market) => buildMarket = market;

    /// <summary>Sets the private test-structure switch (build settings and tests).</summary>
    public void SetUseTestStruct(bool value) => useTestStruct = value;

    // ---- build settings ----

    /// <summary>The settings shipped with the build ("game_config" and "app_data_config"); defaults where absent.</summary>
    public static GameConfig LoadShipped()
    {
        var config = ParseBuildSettings(TextResources.Load(ResourceName));
        config.appData = AppDataConfig.LoadShipped();
        config.appData.SetBuildMarket(config.buildMarket);
        return config;
    }

    public static GameConfig ParseBuildSettings(string? text) => Settings.Read<GameConfig>(text, "Game settings", (root, config) =>
    {
        config.gameType = Settings.Enum(root, "gameType", GameType.None);
        config.useOfflineData = Settings.Bool(root, "useOfflineData");
        config.isTesting = Settings.Bool(root, "isTesting");
        config.isTestingNotifications = Settings.Bool(root, "isTestingNotifications");
        config.isTestingConsent = Settings.Bool(root, "isTestingConsent");
        config.resetConsentOnLaunchApp = Settings.Bool(root, "resetConsentOnLaunchApp");
        config.useTestStruct = Settings.Bool(root, "useTestStruct");
        config.buildMarket = Settings.Enum(root, "buildMarket", BuildMarket.GooglePlay);
    });

    // ---- start-up and player switches ----

    public void InitGameConfig()
    {
        SetInitValues();
        isTablet = DeviceUtils.IsTablet();
        SetBannerSize(PlayerPrefs.GetFloat(CommonStrings.BannerSizeKey, 0f));
    }

    internal void SetInitValues()
    {
        notificationsOn = PlayerPrefs.GetInt(CommonStrings.NotificationsKey, 1) == 1;
        sessionId = PlayerPrefs.GetInt(CommonStrings.SessionIdKey, 0);
        isFirstSession = PlayerPrefs.GetInt(CommonStrings.FirstSessionKey, 1) == 1;
        PlayerPrefs.SetInt(CommonStrings.FirstSessionKey, 0);
        wasFirstPuzzleOpened = PlayerPrefs.GetInt(CommonStrings.FirstPuzzleOpenedKey, 0) == 1;
    }

    internal void SetIsTablet() => isTablet = DeviceUtils.IsTablet();

    /// <summary>Counts this launch in the stored counter; <see cref="SessionId"/> keeps the value read at start-up.</summary>
    public void IncrementSessionId()
    {
        int stored = PlayerPrefs.GetInt(CommonStrings.SessionIdKey, 0);
        PlayerPrefs.SetInt(CommonStrings.SessionIdKey, stored >= MaxSessionId ? MaxSessionId : Math.Min(stored + 1, MaxSessionId));
    }

    public void SetFirstPuzzleOpened()
    {
        wasFirstPuzzleOpened = true;
        PlayerPrefs.SetInt(CommonStrings.FirstPuzzleOpenedKey, 1);
    }

    public bool ToggleNotification()
    {
        notificationsOn = !notificationsOn;
        PlayerPrefs.SetInt(CommonStrings.NotificationsKey, notificationsOn ? 1 : 0);
        onNotificationsToggled?.Invoke(notificationsOn);
        return notificationsOn;
    }

    public void SetNotificationsState(bool on)
    {
        notificationsOn = on;
        PlayerPrefs.SetInt(CommonStrings.NotificationsKey, on ? 1 : 0);
    }

    /// <summary>
    /// No banner is shown, so the current size stays 0; a change of more than one pixel stores the new size
    /// and tells the listeners the difference.
    /// </summary>
    public void SetBannerSize(float newSize)
    {
        Debug.LogWarning("Set Banner Size - " + newSize.ToString(CultureInfo.InvariantCulture)
            + " | old size = " + _currentBannerSizePx.ToString(CultureInfo.InvariantCulture));
        if (!(Math.Abs(newSize - _currentBannerSizePx) > 1f)) return;
        float old = _currentBannerSizePx;
        _bannerSizePx = newSize;
        PlayerPrefs.SetFloat(CommonStrings.BannerSizeKey, _bannerSizePx);
        onBannerSizeChange?.Invoke(newSize - old);
    }

    // ---- JSON configuration ----

    /// <summary>
    /// Parses the configuration text. An empty text logs "Configs string is empty." and a text that does not
    /// parse logs an error; both leave a configuration of zeros and return false.
    /// </summary>
    public bool ParseConfigsToJsonData(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("Configs string is empty.");
            configsJsonData = new ConfigsJsonData();
            return false;
        }
        if (!ConfigsJson.TryParse(text, out var data, out var error))
        {
            Debug.LogError("Configs could not be parsed: " + error);
            configsJsonData = new ConfigsJsonData();
            return false;
        }
        if (ConfigsJson.HoldsNoValues(text)) Debug.LogWarning("Configs hold no values: every reward and amount is 0.");
        configsJsonData = data;
        return true;
    }

    internal void SetConfigsJsonData(ConfigsJsonData data) => configsJsonData = data.Normalize();

    /// <summary>
    /// The first entry whose modeInt is the grid size's piece count (<see cref="ScriptUtils.ConvertPuzzleModeToInt"/>,
    /// which logs for None and unlisted values); null, after an error line, when there is none.
    /// </summary>
    public ModeInfo? GetModeInfo(PuzzleMode mode)
    {
        int pieces = ScriptUtils.ConvertPuzzleModeToInt(mode);
        var info = configsJsonData.modesInfo.FirstOrDefault(m => m.modeInt == pieces);
        if (info == null) Debug.LogError("Mode info not found - " + mode);
        return info;
    }

    public int GetModePrice(PuzzleMode mode) => GetModeInfo(mode)?.price ?? 0;
    public int GetModeReward(PuzzleMode mode) => GetModeInfo(mode)?.reward ?? 0;
    public DailyBonus GetDailyBonus() => configsJsonData.dailyBonus;
    public StartItems GetPlayerStartItems() => configsJsonData.startItems;
    public int GetAdsPackCoinsCount() => configsJsonData.packCoins.ads;
    public int GetMagnetPrice() => configsJsonData.magnetPrice;
}
