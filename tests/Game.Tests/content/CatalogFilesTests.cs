/*
 * Checks where CatalogFiles takes the tabs, data and configuration documents from, and what it
 * does with odd ones. World ships a regular and a test set with different contents, so a title,
 * picture name or price tells which copy was read. A test may then write a local copy into the
 * data folder, which is preferred when it is usable; otherwise the shipped copy is read and a
 * warning logged. Load fills the categories and then the items, while the configuration is loaded
 * separately into a GameConfig.
 */
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public class CatalogFilesTests
{
    /// <summary>
    /// Has two categories where TestTabs has one, so the logged category count also differs between
    /// the sets.
    /// </summary>
    private const string ShippedTabs = "<tabs><tab categoryId=\"100\" en=\"All\">all</tab><tab categoryId=\"1\" en=\"Shipped\">land</tab></tabs>";
    private const string ShippedData = "<data><item name=\"shipped\" category=\"1\"><tabs><tab name=\"land\" /><tab name=\"all\" order=\"1\" /></tabs></item></data>";
    private const string TestTabs = "<tabs><tab categoryId=\"1\" en=\"Test\">land</tab></tabs>";
    private const string TestData = "<data><item name=\"test_pic\" category=\"1\"><tabs><tab name=\"land\" /></tabs></item></data>";

    /// <summary>
    /// The shipped magnetPrice is 1 in the regular set and 2 in the test set. Neither equals a
    /// price used in a local copy here, so the value identifies its source.
    /// </summary>
    private static TestWorld World()
    {
        var world = new TestWorld(ownContent: true);
        world.Ship("my_tabs.xml", ShippedTabs);
        world.Ship("my_data.xml", ShippedData);
        world.Ship("my_tabs_test.xml", TestTabs);
        world.Ship("my_data_test.xml", TestData);
        world.Ship("my_configs.json", "{\"magnetPrice\":1}");
        world.Ship("my_configs_test.json", "{\"magnetPrice\":2}");
        return world;
    }

    /// <summary>
    /// Categories must be there before the items, whose tabs refer to them by title. The flag
    /// selects the shipped test set.
    /// </summary>
    private static ItemsData Load(bool test)
    {
        var data = new ItemsData();
        CatalogFiles.LoadCategories(data, test);
        CatalogFiles.LoadItems(data, test);
        return data;
    }

    [Theory]
    [InlineData(false, "Shipped", "shipped", 1)]
    [InlineData(true, "Test", "test_pic", 2)]
    public void Without_local_copies_the_shipped_documents_are_read_silently(bool test, string categoryName, string picture, int magnetPrice)
    {
        using var world = World();
        var data = Load(test);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, test);

        Assert.Equal(categoryName, data.GetCategoryByTitle("land")!.en);
        Assert.Equal(picture, Assert.Single(data.allItems).itemName);
        Assert.Equal(magnetPrice, config.GetMagnetPrice());
        // Compares the whole message sequence, apart from the banner lines, so an extra warning
        // about the absent local copies would fail the test.
        Assert.Equal(
            new[] { $"Deserialized Categories count = {data.categories.Count}", "Deserialized Items count = 1", "Json Configs deserialized." },
            world.Log.Entries.Where(e => !e.Message.StartsWith("Set Banner", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Local_copies_win_over_shipped_ones_and_the_save_file_is_loaded()
    {
        using var world = World();
        // The text starts with a byte order mark, as the configuration below does; both must still
        // parse.
        world.WriteData(CatalogFiles.TabsFileName, "\uFEFF<tabs><tab categoryId=\"4\" en=\"Local\">sea</tab></tabs>");
        world.WriteData(CatalogFiles.DataFileName, "<data><item name=\"local\" category=\"4\"><tabs><tab name=\"sea\" /></tabs></item></data>");
        world.WriteData(CatalogFiles.ConfigsFileName, "\uFEFF{\"magnetPrice\":9}");
        // Category 4 and the name "local" match the item in the local data file. Progress 50 makes
        // that picture count as started.
        world.WriteData(SavedData.FileName, "{\"savedItems\":[{\"categoryId\":4,\"itemName\":\"local\",\"progress\":50}]}");

        var data = Load(false);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, false);

        Assert.Equal("Local", Assert.Single(data.categories).en);
        Assert.Equal("local", Assert.Single(data.GetCategoryByTitle("sea")!.xmlItems).itemName);
        Assert.Equal(9, config.GetMagnetPrice());
        // Load makes no separate call for the save file, so this shows that it is read along with
        // the catalogue.
        Assert.True(data.SavedData.WasItemStarted(data.allItems[0]));
    }

    /// <summary>
    /// Covers well-formed XML with a category id that is no number, documents cut off midway and
    /// empty files. An empty local file counts as unparsable, not as absent, and so gets the
    /// warning too.
    /// </summary>
    [Theory]
    [InlineData(CatalogFiles.TabsFileName, "<tabs><tab categoryId=\"x\">sea</tab></tabs>")]
    [InlineData(CatalogFiles.TabsFileName, "<tabs><tab")]
    [InlineData(CatalogFiles.DataFileName, "<data><item name=\"a\"")]
    [InlineData(CatalogFiles.DataFileName, "")]
    [InlineData(CatalogFiles.ConfigsFileName, "{\"magnetPrice\":")]
    [InlineData(CatalogFiles.ConfigsFileName, "")]
    public void Unparsable_local_copy_falls_back_to_the_shipped_one_with_a_log_line(string file, string content)
    {
        using var world = World();
        world.WriteData(file, content);

        var data = Load(false);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, false);

        // Only one document is broken in each case, but all three are checked, because the other
        // two have no local copy and must come from the shipped set as well.
        Assert.Equal("Shipped", data.GetCategoryByTitle("land")!.en);
        Assert.Equal("shipped", Assert.Single(data.allItems).itemName);
        Assert.Equal(1, config.GetMagnetPrice());
        Assert.True(world.Logged(LogLevel.Warning, $"Local {file} could not be parsed"));
        // The unparsable file is left in place and not deleted.
        Assert.True(File.Exists(Path.Combine(world.DataPath, file)));
    }

    [Fact]
    public void Missing_shipped_documents_leave_an_empty_catalogue_and_log()
    {
        using var world = new TestWorld(ownContent: true);
        // The configuration gives two errors, one for the missing resource and one for the empty
        // text that results from it; tabs and data give one each.
        world.Host.ExpectError("[Resources] Resource not found: my_configs");
        world.Host.ExpectError("Configs string is empty.");
        world.Host.ExpectError("[Resources] Resource not found: my_tabs");
        world.Host.ExpectError("[Resources] Resource not found: my_data");
        var data = Load(false);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, false);

        Assert.Empty(data.categories);
        Assert.Empty(data.allItems);
        Assert.True(world.Log.Contains("[Resources] Resource not found: my_tabs", LogLevel.Error));
        Assert.True(world.Log.Contains("Configs string is empty.", LogLevel.Error));
    }

    /// <summary>Local documents whose odd content used to be dropped or taken without a word.</summary>
    public static TheoryData<string, string, byte[], string> LoggedOddities() => new()
    {
        { "configuration {}", CatalogFiles.ConfigsFileName, "{}"u8.ToArray(), "Local my_configs.json holds no values; using the shipped copy." },
        { "configuration with only unknown keys", CatalogFiles.ConfigsFileName, "{\"magnet_price\":5}"u8.ToArray(), "Local my_configs.json holds no values; using the shipped copy." },
        { "tabs in Latin-1", CatalogFiles.TabsFileName, System.Text.Encoding.Latin1.GetBytes("<tabs><tab categoryId=\"1\" en=\"Caf\u00e9\">land</tab></tabs>"), "Local my_tabs.xml is not UTF-8 text" },
        { "data in UTF-16", CatalogFiles.DataFileName, System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("<data><item name=\"x\" category=\"1\" /></data>")).ToArray(), "Local my_data.xml is not UTF-8 text" },
    };

    /// <summary>
    /// The first two cases parse but set no known value, since magnet_price is not magnetPrice. The
    /// other two fail as UTF-8: in Latin-1 the é is the lone byte E9 followed by a quote, and the
    /// UTF-16 file begins with the bytes FF FE.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoggedOddities))]
    public void Odd_local_documents_are_logged_and_the_shipped_copy_used(string what, string file, byte[] bytes, string warning)
    {
        using var world = World();
        Directory.CreateDirectory(world.DataPath);
        // Written as raw bytes, because writing text would encode it anew and lose the encodings
        // under test. The folder therefore has to be created here first.
        AtomicFile.WriteAllBytes(Path.Combine(world.DataPath, file), bytes);

        var data = Load(false);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, false);

        Assert.True(world.Logged(LogLevel.Warning, warning), what);
        Assert.Equal("Shipped", data.GetCategoryByTitle("land")!.en);
        Assert.Equal("shipped", Assert.Single(data.allItems).itemName);
        Assert.Equal(1, config.GetMagnetPrice());
    }

    [Fact]
    public void Tab_title_with_surrounding_whitespace_is_trimmed_with_a_warning()
    {
        using var world = World();
        // Indented XML puts line breaks and spaces inside the title, which would not equal the tab
        // name "land" in the shipped data unless trimmed.
        world.WriteData(CatalogFiles.TabsFileName, "<tabs>\n  <tab categoryId=\"1\" en=\"Land\">\n    land\n  </tab>\n</tabs>");

        var data = Load(false);

        Assert.Equal("land", Assert.Single(data.categories).title);
        Assert.Equal("shipped", Assert.Single(data.GetCategoryByTitle("land")!.xmlItems).itemName);
        // The line breaks appear in the message as a backslash and n, which keeps the warning on
        // one log line.
        Assert.True(world.Logged(LogLevel.Warning, "Tab title \"\\n    land\\n  \" has surrounding whitespace; read as \"land\"."));
    }

    [Fact]
    public void Amounts_outside_sense_are_clamped_with_a_warning_each()
    {
        using var world = World();
        // Mixes values inside and outside the limits, so the test also shows that good neighbours
        // such as reward 10 or magnets 5 are left alone.
        world.WriteData(CatalogFiles.ConfigsFileName,
            "{\"modesInfo\":[{\"modeInt\":25,\"price\":-5,\"reward\":10},{\"modeInt\":36,\"reward\":2000000000}]," +
            "\"dailyBonus\":{\"coins\":-50,\"magnets\":5000},\"startItems\":{\"coins\":100,\"magnets\":5}," +
            "\"packCoins\":{\"ads\":999999999,\"small\":-1},\"magnetPrice\":20}");
        var config = new GameConfig();

        CatalogFiles.LoadConfigs(config, false);

        // Mode 25 is Five_On_Five and 36 is Six_On_Six. Price -5 becomes 0, reward 10 stays, and
        // 2000000000, which still fits an int, is cut to 100000.
        Assert.Equal((0, 10, 100_000), (config.GetModePrice(PuzzleMode.Five_On_Five), config.GetModeReward(PuzzleMode.Five_On_Five), config.GetModeReward(PuzzleMode.Six_On_Six)));
        // Magnets have a lower ceiling than coins: 5000 is cut to 1000.
        Assert.Equal((0, 1_000), (config.GetDailyBonus().coins, config.GetDailyBonus().magnets));
        Assert.Equal((100, 5, 20), (config.GetPlayerStartItems().coins, config.GetPlayerStartItems().magnets, config.GetMagnetPrice()));
        Assert.Equal((100_000, 0), (config.GetAdsPackCoinsCount(), config.ConfigsJsonData.packCoins.small));
        // The warnings follow the order of the checks and not that of the document:
        // packCoins.small comes before packCoins.ads although the JSON lists ads first. Comparing
        // the full list also proves that values within range give no warning.
        Assert.Equal(
            new[] { "modesInfo[25].price -5 -> 0", "modesInfo[36].reward 2000000000 -> 100000", "dailyBonus.coins -50 -> 0", "dailyBonus.magnets 5000 -> 1000", "packCoins.small -1 -> 0", "packCoins.ads 999999999 -> 100000" },
            world.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Configs value out of range, clamped: ", StringComparison.Ordinal))
                .Select(e => e.Message["Configs value out of range, clamped: ".Length..]));
    }
}
