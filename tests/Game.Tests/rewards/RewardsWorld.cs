using Game.Ads;
using Game.Common;
using Game.Puzzle;
using Game.Configs;
using Game.Rewards;
using Game.Struct;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Rewards;

/// <summary>A clock the test sets: local time is UTC, so the calendar day is what the test says.</summary>
public sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// The menu on a headless screen with the standalone root, the reward dialogs, the ad facade (granting at once),
/// the loading overlay and a clock the test controls; the stored preferences live in a data folder that a test
/// may hand to the next world to play a restart.
/// </summary>
public sealed class RewardsWorld : IDisposable
{
    public const string Configs = """
        { "modesInfo": [ { "modeInt": 25, "price": 0, "reward": 50 } ],
          "dailyBonus": { "coins": 50, "magnets": 8 }, "startItems": { "coins": 100, "magnets": 5 },
          "packCoins": { "big": 1000, "medium": 400, "small": 150, "ads": 30 }, "magnetPrice": 20 }
        """;

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public string Data { get; }
    public TestClock Clock { get; }
    public GameConfig Config { get; } = new();
    public StandaloneMenuRoot Root { get; private set; } = null!;
    public LoadingScreen Loading { get; private set; } = null!;
    private readonly bool _ownsData;

    /// <param name="sessionId">the number of earlier runs, as the stored launch counter says</param>
    public RewardsWorld(int sessionId = 1, string? data = null, TestClock? clock = null, int width = 540, int height = 960,
        string configs = Configs, Action? beforeStart = null)
    {
        _ownsData = data is null;
        Data = data ?? Path.Combine(Path.GetTempPath(), "jigsaw-rewards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        Host = new HeadlessHost(width, height);
        Host.Engine.LogSinks.Add(Log);
        Host.Engine.App.PersistentDataPath = Data;
        Clock = clock ?? new TestClock();
        Host.Engine.Services.Set<TimeProvider>(Clock);
        Localization.Current.SetLanguage("en");
        InputController.isLock = false;
        GameSessionData.Reset();
        PlayerPrefs.SetInt(CommonStrings.SessionIdKey, sessionId);
        beforeStart?.Invoke();
        Config.gameType = GameType.BloomEdition;
        Config.InitGameConfig();
        Assert.True(Config.ParseConfigsToJsonData(configs));
        Host.Engine.Scenes.Register(GameScenes.Menu, MenuScene.Build);
    }

    /// <summary>Creates the root, the ad facade and the overlay, and loads the menu; waits for the balances.</summary>
    public RewardsWorld Open(bool withAds = true)
    {
        var items = new ItemsData();
        items.SetSavedData(new SavedData { FilePath = Path.Combine(Data, SavedData.FileName) });
        Root = StandaloneMenuRoot.Create(items, Config);
        if (withAds) Root.GameObject.AddComponent<GooglePlayAdsManager>();
        Loading = LoadingScreenLayout.Build(Root.Transform, new StartScene.Art());
        Host.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
        Assert.True(RunUntil(() => PlayerItemsManager.Instance is { wasItemsLoaded: true }), "balances loaded");
        Host.RunFrames(3);
        return this;
    }

    public DialogsHolder Dialogs => Root.Dialogs!;
    public PlayerItemsManager Items => PlayerItemsManager.Instance!;
    public DailyBonusDialog DailyBonus => (DailyBonusDialog)Dialogs.dailyBonusDialog!;
    public FinishYourRewardDialog Finish => (FinishYourRewardDialog)Dialogs.finishYourRewardDialog!;
    public BankDialog Bank => (BankDialog)Dialogs.bankDialog!;
    public CoinsBar Bar => Component.FindObjectOfType<CoinsBar>()!;
    public int FlyingCoins => Component.FindObjectsOfType<Coin>().Length;
    public int FlyingMagnets => Component.FindObjectsOfType<Magnet>().Length;
    public string? StoredDay => PlayerPrefs.HasKey(CommonStrings.DayOfBonusReceivedKey)
        ? PlayerPrefs.GetString(CommonStrings.DayOfBonusReceivedKey) : null;

    public bool RunUntil(Func<bool> done, double seconds = Boot.BootFixture.HangSeconds) => Boot.BootFixture.RunUntil(Host, done, seconds);

    /// <summary>Steps until <paramref name="done"/> within <paramref name="gameSeconds"/> of game time (flights, fades, fills).</summary>
    public bool RunGameTimeUntil(Func<bool> done, float gameSeconds) => Boot.BootFixture.RunGameTimeUntil(Host, done, gameSeconds);

    /// <summary>Loads the menu again (a second daily bonus manager starts with it).</summary>
    public void ReloadMenu()
    {
        Host.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
        Host.RunFrames(5);
    }

    public void Dispose()
    {
        Host.Engine.Dispose();
        GameSessionData.Reset();
        if (_ownsData) Delete(Data);
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
