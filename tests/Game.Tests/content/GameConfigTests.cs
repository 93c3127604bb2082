/*
 * Exercises GameConfig and the configuration readers around it: launch counting and player
 * settings, the JSON game configuration, build settings, market links and device class. Where
 * preferences or the log matter, a TestWorld is created first and supplies PlayerPrefs, the screen
 * size and a log to inspect. A second GameConfig in the same world plays the next launch, since
 * what it knows of the first comes through PlayerPrefs. Errors that a test provokes on purpose are
 * announced with ExpectError before the call that logs them.
 */
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public class GameConfigTests
{
    /// <summary>
    /// Mode 100 appears twice with different prices so that a test can tell which entry wins, and
    /// there is no entry for 144, so a twelve by twelve lookup misses. The "unknown" key checks
    /// that extra keys are tolerated.
    /// </summary>
    private const string Configs =
        "{\"modesInfo\":[{\"modeInt\":25,\"price\":1,\"reward\":10},{\"modeInt\":100,\"price\":7,\"reward\":40},{\"modeInt\":100,\"price\":9,\"reward\":99}]," +
        "\"dailyBonus\":{\"coins\":50,\"magnets\":2},\"startItems\":{\"coins\":100,\"magnets\":5}," +
        "\"packCoins\":{\"big\":1000,\"medium\":400,\"small\":150,\"ads\":30},\"magnetPrice\":20,\"unknown\":[1,2]}";

    [Fact]
    public void First_launch_then_second_launch()
    {
        using var world = new TestWorld();
        var config = new GameConfig();
        Assert.True(config.IsFirstSession);

        // InitGameConfig comes before IncrementSessionId, the order that each launch in these
        // tests follows.
        config.InitGameConfig();
        config.IncrementSessionId();

        Assert.True(config.IsFirstSession);
        // SessionId keeps the number of the running launch, while the stored counter already holds
        // the next one: 0 and 1 here, then 1 and 2 for the second launch.
        Assert.Equal(0, config.SessionId);
        Assert.True(config.NotificationsOn);
        Assert.False(config.WasFirstPuzzleOpened);
        // The fallback of 1 differs from the expected 0, so the assertion also fails if the key
        // was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.FirstSessionKey, 1));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.SessionIdKey));

        config.SetFirstPuzzleOpened();
        // A new instance in the same world sees only what was persisted, so this proves that the
        // first-session flag, the counter and the opened-puzzle flag reached PlayerPrefs.
        var again = new GameConfig();
        again.InitGameConfig();
        again.IncrementSessionId();
        Assert.False(again.IsFirstSession);
        Assert.Equal(1, again.SessionId);
        Assert.True(again.WasFirstPuzzleOpened);
        Assert.Equal(2, PlayerPrefs.GetInt(CommonStrings.SessionIdKey));
    }

    /// <summary>
    /// A stored 41 is saved as 42, and 2147483644 can still rise by one to the cap of 2147483645. A
    /// stored int.MaxValue is pulled down to the cap instead of wrapping to a negative number. In
    /// each row SessionId reports the value as it was stored, even when that is above the cap.
    /// </summary>
    [Theory]
    [InlineData(2147483644, 2147483645)]
    [InlineData(2147483645, 2147483645)]
    [InlineData(int.MaxValue, 2147483645)]
    [InlineData(41, 42)]
    public void Launch_counter_stops_two_below_the_largest_int(int stored, int after)
    {
        using var world = new TestWorld();
        PlayerPrefs.SetInt(CommonStrings.SessionIdKey, stored);
        var config = new GameConfig();
        config.InitGameConfig();

        config.IncrementSessionId();

        Assert.Equal(stored, config.SessionId);
        Assert.Equal(after, PlayerPrefs.GetInt(CommonStrings.SessionIdKey));
    }

    [Fact]
    public void Toggle_notification_twice_returns_to_the_start_and_leaves_the_key_written()
    {
        using var world = new TestWorld();
        var config = new GameConfig();
        config.InitGameConfig();
        var told = new List<bool>();
        config.onNotificationsToggled += told.Add;

        Assert.False(config.ToggleNotification());
        // Each read passes the opposite of the expected value as its fallback, so a missing key
        // cannot pass for a written one.
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.NotificationsKey, 1));
        Assert.True(config.ToggleNotification());

        Assert.True(config.NotificationsOn);
        Assert.True(PlayerPrefs.HasKey(CommonStrings.NotificationsKey));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.NotificationsKey, 0));
        Assert.Equal(new[] { false, true }, told);

        // SetNotificationsState persists the new state without raising the event: the list of
        // announcements stays the same, yet the next instance starts with notifications off.
        config.SetNotificationsState(false);
        Assert.Equal(new[] { false, true }, told);
        var next = new GameConfig();
        next.InitGameConfig();
        Assert.False(next.NotificationsOn);
    }

    /// <summary>
    /// The change must exceed one pixel, so 1 and -1 are ignored while 1.5 counts. The warning is
    /// logged in each case, whether or not the size is stored.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "Set Banner Size - 0.5 | old size = 0")]
    [InlineData(1f, false, "Set Banner Size - 1 | old size = 0")]
    [InlineData(-1f, false, "Set Banner Size - -1 | old size = 0")]
    [InlineData(1.5f, true, "Set Banner Size - 1.5 | old size = 0")]
    [InlineData(120f, true, "Set Banner Size - 120 | old size = 0")]
    public void Banner_size_changes_of_more_than_a_pixel_are_stored_and_announced(float size, bool changes, string warning)
    {
        using var world = new TestWorld();
        var config = new GameConfig();
        var deltas = new List<float>();
        config.onBannerSizeChange += deltas.Add;

        config.SetBannerSize(size);

        Assert.True(world.Log.Contains(warning, LogLevel.Warning));
        // CurrentBannerSize still reads 0 after an accepted change; the new size is visible
        // through PlayerPrefs and the event.
        Assert.Equal(0f, config.CurrentBannerSize);
        // The old size is 0 in each row, so the announced value equals the size passed in.
        Assert.Equal(changes ? new[] { size } : Array.Empty<float>(), deltas);
        Assert.Equal(changes, PlayerPrefs.HasKey(CommonStrings.BannerSizeKey));
        if (changes) Assert.Equal(size, PlayerPrefs.GetFloat(CommonStrings.BannerSizeKey));
    }

    [Fact]
    public void Configuration_accessors()
    {
        using var world = new TestWorld();
        // Registered up front because the twelve by twelve lookups at the end log this error.
        world.Host.ExpectError("Mode info not found - Twelve_On_Twelve");
        var config = new GameConfig();
        Assert.True(config.ParseConfigsToJsonData(Configs));

        Assert.Equal(10, config.GetModeReward(PuzzleMode.Five_On_Five));
        Assert.Equal(1, config.GetModePrice(PuzzleMode.Five_On_Five));
        Assert.Equal((7, 40), (config.GetModePrice(PuzzleMode.Ten_On_Ten), config.GetModeReward(PuzzleMode.Ten_On_Ten)));  // first entry wins
        Assert.Equal((50, 2), (config.GetDailyBonus().coins, config.GetDailyBonus().magnets));
        Assert.Equal((100, 5), (config.GetPlayerStartItems().coins, config.GetPlayerStartItems().magnets));
        Assert.Equal(30, config.GetAdsPackCoinsCount());
        Assert.Equal(20, config.GetMagnetPrice());
        // This has to stay above the missing-mode lookups, which log errors themselves. It shows
        // that the successful reads logged none.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);

        Assert.Null(config.GetModeInfo(PuzzleMode.Twelve_On_Twelve));
        // A missing mode gives a null info object, but the reward accessor turns that into 0, so
        // its callers need no null check.
        Assert.Equal(0, config.GetModeReward(PuzzleMode.Twelve_On_Twelve));
        Assert.True(world.Log.Contains("Mode info not found - Twelve_On_Twelve", LogLevel.Error));
    }

    // The lookup uses the grid size's piece count, so a size without pieces says so before the lookup fails,
    // and a value that names no size counts as 25 pieces.
    [Theory]
    [InlineData(PuzzleMode.None, -1, new[] { "Mode is None!", "Mode info not found - None" })]
    [InlineData((PuzzleMode)7, 10, new[] { "Mode is Dafault!" })]
    [InlineData(PuzzleMode.Twelve_On_Twelve, -1, new[] { "Mode info not found - Twelve_On_Twelve" })]
    [InlineData(PuzzleMode.Ten_On_Ten, 40, new string[0])]
    public void Mode_info_is_found_by_piece_count(PuzzleMode mode, int reward, string[] errors)
    {
        using var world = new TestWorld();
        foreach (var line in errors) world.Host.ExpectError(line);
        var config = new GameConfig();
        config.ParseConfigsToJsonData(Configs);

        var info = config.GetModeInfo(mode);

        // -1 stands for a null info; no reward in the configuration is negative, so the two cannot
        // be confused.
        Assert.Equal(reward, info?.reward ?? -1);
        // Comparing the complete list checks order and count as well as text. For None, the "Mode
        // is None!" error must come before the failed lookup, and for ten by ten the list must be
        // empty.
        Assert.Equal(errors, world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"dailyBonus\":null,\"modesInfo\":null,\"packCoins\":{\"ads\":null}}")]
    public void Missing_configuration_keys_read_as_zeros_and_empty_lists(string json)
    {
        using var world = new TestWorld();
        world.Host.ExpectError("Mode info not found - Five_On_Five");
        // Only the second document fails to parse, so only it announces the parse error. Both rows
        // announce the missing mode, because neither ends up with any mode entries.
        if (json != "{}") world.Host.ExpectError("Configs could not be parsed");
        var config = new GameConfig();
        var ok = config.ParseConfigsToJsonData(json);

        // A null number cannot be an int: that document is rejected and leaves zeros as well.
        Assert.Equal(json == "{}", ok);
        // The list is empty rather than null, also where the document says null, so the mode
        // lookup below can search it and simply find nothing.
        Assert.Empty(config.ConfigsJsonData.modesInfo);
        Assert.Equal(0, config.GetDailyBonus().coins);
        Assert.Equal(0, config.GetPlayerStartItems().magnets);
        Assert.Equal(0, config.GetAdsPackCoinsCount());
        Assert.Equal(0, config.GetModeReward(PuzzleMode.Five_On_Five));
    }

    /// <summary>
    /// Comments and trailing commas are accepted. Names that differ only in case are treated as
    /// unknown keys, so that document parses but leaves zeros. A fraction or a quoted number
    /// rejects the document.
    /// </summary>
    [Theory]
    [InlineData("{ // tuning\n \"magnetPrice\": 20, /* packs */ \"packCoins\": {\"ads\": 30,}, }", true, 20, 30)]
    [InlineData("{\"MagnetPrice\":20,\"packcoins\":{\"ads\":30}}", true, 0, 0)]
    [InlineData("{\"magnetPrice\":20.5}", false, 0, 0)]
    [InlineData("{\"magnetPrice\":\"20\"}", false, 0, 0)]
    public void Configuration_reader_skips_comments_matches_exact_names_and_rejects_non_integers(string json, bool parses, int magnetPrice, int ads)
    {
        using var world = new TestWorld();
        Assert.Equal(parses, ConfigsJson.TryParse(json, out var data, out var error));
        // The error text is empty exactly when parsing succeeds, so either result can be used to
        // detect failure.
        Assert.Equal(parses, error == "");
        // On failure the out value can still be read, nested packCoins included, and holds zeros.
        Assert.Equal((magnetPrice, ads), (data.magnetPrice, data.packCoins.ads));
    }

    [Fact]
    public void Written_configuration_reads_back_equal()
    {
        using var world = new TestWorld();
        Assert.True(ConfigsJson.TryParse(Configs, out var data, out _));
        var text = ConfigsJson.Serialize(data);

        Assert.Contains("\n", text);
        Assert.True(ConfigsJson.TryParse(text, out var again, out _));
        // Comparing the two serialized texts covers each written field at once; the checks below
        // pin actual values, so losing the same field both times would not go unnoticed. The
        // doubled mode 100 must survive with its order intact.
        Assert.Equal(text, ConfigsJson.Serialize(again));
        Assert.Equal([(25, 1, 10), (100, 7, 40), (100, 9, 99)], again.modesInfo.Select(m => (m.modeInt, m.price, m.reward)));
        Assert.Equal((50, 2, 100, 5, 1000, 20), (again.dailyBonus.coins, again.dailyBonus.magnets, again.startItems.coins,
            again.startItems.magnets, again.packCoins.big, again.magnetPrice));
    }

    [Theory]
    [InlineData(null, "Configs string is empty.")]
    [InlineData("", "Configs string is empty.")]
    [InlineData("{\"modesInfo\":[", "Configs could not be parsed: ")]
    public void Empty_or_broken_configuration_logs_and_leaves_zeros(string? text, string error)
    {
        using var world = new TestWorld();
        world.Host.ExpectError(error);
        var config = new GameConfig();
        // A good configuration is loaded first, giving an ads pack of 30. The zeros asserted below
        // therefore prove that a failed parse replaces the earlier values instead of keeping them.
        config.ParseConfigsToJsonData(Configs);

        Assert.False(config.ParseConfigsToJsonData(text));

        Assert.True(world.Logged(LogLevel.Error, error));
        Assert.Equal(0, config.GetAdsPackCoinsCount());
        Assert.Empty(config.ConfigsJsonData.modesInfo);
    }

    [Fact]
    public void Build_settings_are_read_by_name_with_defaults_and_select_the_test_catalogue()
    {
        using var world = new TestWorld();
        world.Host.ExpectError("Game settings could not be parsed");
        // The input mixes a leading byte order mark, an enum given by name, another given by
        // number (1 is AppGallery) and an unknown key, and all of them must be accepted together.
        var config = GameConfig.ParseBuildSettings(
            "\uFEFF{\"gameType\":\"StarEdition\",\"useOfflineData\":true,\"isTesting\":true,\"useTestStruct\":true,\"buildMarket\":1,\"future\":3}");
        Assert.Equal((GameType.StarEdition, true, true, BuildMarket.AppGallery), (config.gameType, config.useOfflineData, config.UseTestStruct, config.BuildMarket));
        Assert.False(config.isTestingConsent);

        var notTesting = GameConfig.ParseBuildSettings("{\"isTesting\":false,\"useTestStruct\":true,\"gameType\":\"starEdition\"}");
        // UseTestStruct needs both flags: useTestStruct is true here, but isTesting is false. The
        // enum name is matched by exact case, so "starEdition" falls back to None.
        Assert.False(notTesting.UseTestStruct);
        Assert.Equal(GameType.None, notTesting.gameType);

        var broken = GameConfig.ParseBuildSettings("{\"isTesting\":tr");
        // Broken text still yields a usable object holding defaults, with the failure reported
        // through the log.
        Assert.False(broken.isTesting);
        Assert.True(world.Logged(LogLevel.Error, "Game settings could not be parsed"));
    }

    [Theory]
    [InlineData(BuildMarket.GooglePlay, "https://c/share", "https://c/privacy", "https://c/terms")]
    [InlineData(BuildMarket.AppGallery, "https://g/share", "https://g/privacy", "https://g/terms")]
    public void App_data_links_follow_the_build_market(BuildMarket market, string share, string privacy, string terms)
    {
        using var world = new TestWorld();
        var app = AppDataConfig.Parse(
            "{\"applicationId\":\"org.example.app\",\"commonSharingLink\":\"https://c/share\",\"appGallerySharingLink\":\"https://g/share\"," +
            "\"commonPrivacyPolicy\":\"https://c/privacy\",\"appGalleryPrivacyPolicy\":\"https://g/privacy\"," +
            "\"commonTermsOfUse\":\"https://c/terms\",\"appGalleryTermsOfUse\":\"https://g/terms\"}");
        // The market is set before the links are read, because it decides which of each pair is
        // returned. The application's market address is expected to be the same for both markets.
        app.SetBuildMarket(market);

        Assert.Equal((share, privacy, terms), (app.SharingLink, app.UrlPrivacyPolicy, app.UrlTermsOfUse));
        Assert.Equal(AppDataConfig.MarketScheme + "org.example.app", app.GetAppMarketUrl());
    }

    /// <summary>
    /// The class depends on the short side divided by the long side. A ratio up to and including
    /// 0.58 is a phone and 0.65 or more is a wide tablet, with the slim tablet between them. The
    /// exact rows at 0.58 and 0.65 fix which side each boundary belongs to.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, DeviceUtils.PhoneType.Phone)]        // 0.5625
    [InlineData(1200, 1920, DeviceUtils.PhoneType.TabletSlim)]   // 0.625
    [InlineData(1536, 2048, DeviceUtils.PhoneType.TabletWide)]   // 0.75
    [InlineData(580, 1000, DeviceUtils.PhoneType.Phone)]         // 0.58 exactly
    [InlineData(650, 1000, DeviceUtils.PhoneType.TabletWide)]    // 0.65 exactly
    [InlineData(1000, 1000, DeviceUtils.PhoneType.TabletWide)]
    public void Device_class_by_aspect_ratio_in_either_orientation(int w, int h, DeviceUtils.PhoneType expected)
    {
        Assert.Equal(expected, DeviceUtils.GetPhoneType(w, h));
        Assert.Equal(expected, DeviceUtils.GetPhoneType(h, w));

        // Width and height are swapped on purpose, so the overload without arguments, which takes
        // its size from the world's screen, is tested in landscape.
        using var world = new TestWorld(width: h, height: w);
        Assert.Equal(expected, DeviceUtils.GetPhoneType());
        var config = new GameConfig();
        config.InitGameConfig();
        // Both tablet classes count as a tablet; only Phone does not.
        Assert.Equal(expected != DeviceUtils.PhoneType.Phone, config.IsTablet);
    }
}
