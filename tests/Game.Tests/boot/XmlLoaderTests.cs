/*
 * Runs XmlLoader through the engine host against a loopback HTTP server and checks which requests
 * are sent, which local files change and which session flags are left. A test registers answers on
 * _server, builds a loader with NewLoader, starts it, then runs frames through _f until onFinished
 * has raised _finished to 1. Only then does it read files, log lines and GameSessionData. Answers
 * must be registered before the load starts, because the probe goes out as part of it. Two later
 * tests carry on into CatalogFiles, which turns the stored documents into catalogue and
 * configuration objects.
 */
using Game.Struct;
using Game.Configs;
using Game.Menu;
using Game.Utils;
using Platform;

namespace Game.Tests.Boot;

/// <summary>The data loader against a real loopback server: probe, downloads, stored copies and the time limit.</summary>
[Collection(SessionCollection.Name)]
public sealed class XmlLoaderTests : IDisposable
{
    /// <summary>
    /// The tab title "nature" and the item's tab name in GoodData must stay equal, since the boot
    /// step test looks the item up through that category.
    /// </summary>
    private const string GoodTabs = "<tabs><tab categoryId=\"1\" en=\"Nature\">nature</tab></tabs>";
    private const string GoodData = "<data><item name=\"lake\" category=\"1\"><tabs><tab name=\"nature\" order=\"1\" /></tabs></item></data>";
    private const string GoodConfigs = "{ \"magnetPrice\": 7 }";
    /// <summary>
    /// Not valid XML or JSON, so a file that still holds it after a load was left untouched rather
    /// than rewritten with an equal document.
    /// </summary>
    private const string OldText = "earlier copy";

    private readonly BootFixture _f = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// A count rather than a flag, so waiting for exactly 1 does not pass if onFinished has already
    /// run twice.
    /// </summary>
    private int _finished;

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The server address, config and time limit are set before the caller starts the load. Tests
    /// with a hanging answer pass a timeout of 1, which ends well inside their 10 second wait.
    /// </summary>
    private XmlLoader NewLoader(bool offline = false, int timeout = 5)
    {
        var loader = new GameObject("loader").AddComponent<XmlLoader>();
        loader.SetServer(new ServerConfig { contentServerUrl = _server.BaseUrl });
        loader.config = new GameConfig { useOfflineData = offline };
        loader.timeout = timeout;
        loader.onFinished = () => _finished++;
        return loader;
    }

    private string Local(string name) => Path.Combine(_f.DataFolder, name);

    /// <summary>
    /// Registers good answers for the probe and the three documents. A test may call Serve again
    /// for one name afterwards, and that later answer is the one sent.
    /// </summary>
    private void ServeAll()
    {
        _server.Serve("access_checker.txt", 200, "ok\n")
            .Serve(CatalogFiles.DataFileName, 200, GoodData)
            .Serve(CatalogFiles.TabsFileName, 200, GoodTabs)
            .Serve(CatalogFiles.ConfigsFileName, 200, GoodConfigs);
    }

    [Fact]
    public void All_three_documents_are_downloaded_and_stored_in_order()
    {
        ServeAll();
        NewLoader().LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1));

        Assert.Equal(GoodData, File.ReadAllText(Local(CatalogFiles.DataFileName)));
        Assert.Equal(GoodTabs, File.ReadAllText(Local(CatalogFiles.TabsFileName)));
        Assert.Equal(GoodConfigs, File.ReadAllText(Local(CatalogFiles.ConfigsFileName)));
        var info = _f.Lines(LogLevel.Info).ToList();
        // Looks up where each success line stands in the info log; IndexOf gives -1 for a line
        // that was not logged.
        var order = new[] { "Check access to server - Success", "Load Data xml - Success", "Load Tabs xml - Success", "Load Configs json - Success" }
            .Select(l => info.IndexOf(l)).ToArray();
        // Needed before the order check: positions such as -1, 3, 5, 7 are also ascending, so a
        // missing first line would otherwise pass as correct order.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
        Assert.True(GameSessionData.wasDataDownloaded && GameSessionData.wasTabsDownloaded && GameSessionData.wasConfigsDownloaded);
        Assert.False(GameSessionData.isDataDownloading || GameSessionData.isTabsDownloading || GameSessionData.isConfigsDownloading);
    }

    [Fact]
    public void Offline_data_sends_no_request_and_clears_the_downloading_flags_before_finishing()
    {
        ServeAll();
        bool flagsClearAtFinish = false;
        var loader = NewLoader(offline: true);
        // Replaces the callback set by NewLoader, so it has to raise _finished itself. The flags
        // are sampled inside the callback because checking them later would not show that they
        // were cleared before it ran.
        loader.onFinished = () =>
        {
            _finished++;
            flagsClearAtFinish = !GameSessionData.isDataDownloading && !GameSessionData.isTabsDownloading && !GameSessionData.isConfigsDownloading;
        };
        loader.LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1));
        // Extra frames after the finish give a late request the chance to reach the server before
        // the count is read.
        _f.Host.RunFrames(30);

        Assert.True(flagsClearAtFinish);
        Assert.Equal(0, _server.Requests);
        Assert.False(GameSessionData.wasDataDownloaded);
    }

    /// <summary>
    /// The probe hangs, so after the limit of 1 the loader gives up on the server. The single
    /// counted request is the probe itself, and the old data file must survive unchanged.
    /// </summary>
    [Fact]
    public void A_probe_that_times_out_leads_to_the_local_copies_without_downloads()
    {
        _server.HangOn("access_checker.txt");
        AtomicFile.WriteAllText(Local(CatalogFiles.DataFileName), OldText);
        NewLoader(timeout: 1).LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1, 10));

        Assert.False(GameSessionData.isAccessToServerAllowed);
        Assert.Equal(1, _server.Requests);
        Assert.Equal(OldText, File.ReadAllText(Local(CatalogFiles.DataFileName)));
        Assert.Contains(_f.Lines(LogLevel.Warning), l => l.StartsWith("Check access to server - Error: ", StringComparison.Ordinal));
        Assert.False(GameSessionData.isDataDownloading || GameSessionData.isTabsDownloading || GameSessionData.isConfigsDownloading);
    }

    [Fact]
    public void A_server_that_stops_answering_after_the_probe_costs_one_time_limit()
    {
        // Tabs and configs would succeed if asked for, so the request count, not a failed answer,
        // proves that they were skipped.
        _server.Serve("access_checker.txt", 200, "ok\n").HangOn(CatalogFiles.DataFileName)
            .Serve(CatalogFiles.TabsFileName, 200, GoodTabs).Serve(CatalogFiles.ConfigsFileName, 200, GoodConfigs);
        NewLoader(timeout: 1).LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1, 10));

        // Probe and the data request only: the tabs and configuration downloads are skipped after the time-out.
        Assert.Equal(2, _server.Requests);
        Assert.False(GameSessionData.wasDataDownloaded || GameSessionData.wasTabsDownloaded || GameSessionData.wasConfigsDownloaded);
        // The configuration still gets its warning although no request was made for it. The
        // failure prefix says "Config", while the success line says "Configs".
        Assert.Contains(_f.Lines(LogLevel.Warning), l => l.StartsWith("Load Config json - ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers two kinds of failure: an error status, and status 200 with a body that must be
    /// refused. The latter includes well-formed documents, such as a data file without items or an
    /// HTML page in place of the tabs, so a successful parse alone is not enough to replace a copy.
    /// </summary>
    public static TheoryData<string, int, string, string> BrokenDownloads => new()
    {
        // file, status, body, failure warning prefix
        { CatalogFiles.TabsFileName, 404, "missing", "Load Tabs xml - " },
        { CatalogFiles.DataFileName, 500, "oops", "Load Data xml - " },
        { CatalogFiles.DataFileName, 200, "<<<< not xml at all", "Load Data xml - " },
        { CatalogFiles.DataFileName, 200, "<data></data>", "Load Data xml - " },
        { CatalogFiles.TabsFileName, 200, "<html><body>captive portal</body></html>", "Load Tabs xml - " },
        { CatalogFiles.ConfigsFileName, 200, "{ not json", "Load Config json - " },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_failed_or_broken_download_keeps_the_earlier_copy_while_the_others_download(string file, int status, string body, string prefix)
    {
        ServeAll();
        // Overrides the good answer from ServeAll for this one file; the other two keep theirs.
        _server.Serve(file, status, body);
        // Every document starts with the old text, so afterwards the broken one must still hold it
        // and the other two must hold the new text.
        foreach (var name in new[] { CatalogFiles.DataFileName, CatalogFiles.TabsFileName, CatalogFiles.ConfigsFileName })
            AtomicFile.WriteAllText(Local(name), OldText);
        NewLoader().LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1));

        Assert.Equal(OldText, File.ReadAllText(Local(file)));
        var good = new Dictionary<string, string>
        {
            [CatalogFiles.DataFileName] = GoodData, [CatalogFiles.TabsFileName] = GoodTabs, [CatalogFiles.ConfigsFileName] = GoodConfigs,
        };
        foreach (var (name, text) in good.Where(g => g.Key != file))
            Assert.Equal(text, File.ReadAllText(Local(name)));
        Assert.Contains(_f.Lines(LogLevel.Warning), l => l.StartsWith(prefix, StringComparison.Ordinal));
        // A refused or finished download must not leave a temporary file of the atomic write in
        // the data folder.
        Assert.Empty(Directory.GetFiles(_f.DataFolder, "*" + AtomicFile.TempSuffix + "*"));
    }

    private const string SpacedTabs = "<tabs><tab categoryId=\"1\" en=\"Nature\"> nature </tab></tabs>";
    /// <summary>
    /// The negative coins are clamped to 0 while magnetPrice stays 7, which gives the pair (7, 0)
    /// expected below.
    /// </summary>
    private const string ClampedConfigs = "{ \"magnetPrice\": 7, \"dailyBonus\": { \"coins\": -50 } }";

    /// <summary>
    /// Reads the documents as the game does after the loader has finished. Categories come first,
    /// because items are listed under the categories their tabs name; false selects the regular
    /// documents instead of the test set.
    /// </summary>
    private (ItemsData Data, GameConfig Config) RunBootSteps()
    {
        var data = new ItemsData();
        var config = new GameConfig();
        CatalogFiles.LoadCategories(data, false);
        CatalogFiles.LoadItems(data, false);
        CatalogFiles.LoadConfigs(config, false);
        return (data, config);
    }

    [Fact]
    public void Downloaded_documents_reach_the_boot_steps_parsed_once()
    {
        ServeAll();
        _server.Serve(CatalogFiles.TabsFileName, 200, SpacedTabs).Serve(CatalogFiles.ConfigsFileName, 200, ClampedConfigs);
        NewLoader().LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1));

        var (data, config) = RunBootSteps();

        Assert.Equal("lake", Assert.Single(data.GetCategoryByTitle("nature")!.xmlItems).itemName);
        Assert.Equal((7, 0), (config.GetMagnetPrice(), config.GetDailyBonus().coins));
        // each document's warnings come from its one parse, not once from the check and again from the boot step
        var warnings = _f.Lines(LogLevel.Warning).ToList();
        // Assert.Single fails on two matches as well as on none, so it catches a document that is
        // parsed a second time.
        Assert.Single(warnings, l => l.StartsWith("Tab title \" nature \" has surrounding whitespace", StringComparison.Ordinal));
        Assert.Single(warnings, l => l == "Configs value out of range, clamped: dailyBonus.coins -50 -> 0");
    }

    [Fact]
    public void A_local_copy_replaced_after_its_download_is_read_as_it_is_now()
    {
        ServeAll();
        NewLoader().LoadXmlData();
        Assert.True(_f.RunUntil(() => _finished == 1));
        // Each replacement differs from the downloaded document (sea for nature, bay for lake, 3
        // for 7), so a boot step that reused the earlier parse would fail the checks below.
        AtomicFile.WriteAllText(Local(CatalogFiles.TabsFileName), "<tabs><tab categoryId=\"1\" en=\"Sea\">sea</tab></tabs>");
        AtomicFile.WriteAllText(Local(CatalogFiles.DataFileName), "<data><item name=\"bay\" category=\"1\"><tabs><tab name=\"sea\" /></tabs></item></data>");
        AtomicFile.WriteAllText(Local(CatalogFiles.ConfigsFileName), "{ \"magnetPrice\": 3 }");

        var (data, config) = RunBootSteps();

        Assert.Null(data.GetCategoryByTitle("nature"));
        Assert.Equal("bay", Assert.Single(data.GetCategoryByTitle("sea")!.xmlItems).itemName);
        Assert.Equal(3, config.GetMagnetPrice());
    }

    [Fact]
    public void The_network_check_asks_the_content_server_probe()
    {
        ServeAll();
        var loader = NewLoader();
        loader.CheckNetwork();
        Assert.True(_f.RunUntil(() => GameSessionData.isNetworkAvailable));
        Assert.Contains("Check access to network - Success", _f.Lines(LogLevel.Info));
        // One request means that the network check asks for the probe and does not start the
        // document downloads.
        Assert.Equal(1, _server.Requests);
    }
}
