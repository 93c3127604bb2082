using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public class CatalogFilesTests
{
    private const string ShippedTabs = "<tabs><tab categoryId=\"100\" en=\"All\">all</tab><tab categoryId=\"1\" en=\"Shipped\">land</tab></tabs>";
    private const string ShippedData = "<data><item name=\"shipped\" category=\"1\"><tabs><tab name=\"land\" /><tab name=\"all\" order=\"1\" /></tabs></item></data>";
    private const string TestTabs = "<tabs><tab categoryId=\"1\" en=\"Test\">land</tab></tabs>";
    private const string TestData = "<data><item name=\"test_pic\" category=\"1\"><tabs><tab name=\"land\" /></tabs></item></data>";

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
        Assert.Equal(
            new[] { $"Deserialized Categories count = {data.categories.Count}", "Deserialized Items count = 1", "Json Configs deserialized." },
            world.Log.Entries.Where(e => !e.Message.StartsWith("Set Banner", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Local_copies_win_over_shipped_ones_and_the_save_file_is_loaded()
    {
        using var world = World();
        world.WriteData(CatalogFiles.TabsFileName, "\uFEFF<tabs><tab categoryId=\"4\" en=\"Local\">sea</tab></tabs>");
        world.WriteData(CatalogFiles.DataFileName, "<data><item name=\"local\" category=\"4\"><tabs><tab name=\"sea\" /></tabs></item></data>");
        world.WriteData(CatalogFiles.ConfigsFileName, "\uFEFF{\"magnetPrice\":9}");
        world.WriteData(SavedData.FileName, "{\"savedItems\":[{\"categoryId\":4,\"itemName\":\"local\",\"progress\":50}]}");

        var data = Load(false);
        var config = new GameConfig();
        CatalogFiles.LoadConfigs(config, false);

        Assert.Equal("Local", Assert.Single(data.categories).en);
        Assert.Equal("local", Assert.Single(data.GetCategoryByTitle("sea")!.xmlItems).itemName);
        Assert.Equal(9, config.GetMagnetPrice());
        Assert.True(data.SavedData.WasItemStarted(data.allItems[0]));
    }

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

        Assert.Equal("Shipped", data.GetCategoryByTitle("land")!.en);
        Assert.Equal("shipped", Assert.Single(data.allItems).itemName);
        Assert.Equal(1, config.GetMagnetPrice());
        Assert.True(world.Logged(LogLevel.Warning, $"Local {file} could not be parsed"));
        Assert.True(File.Exists(Path.Combine(world.DataPath, file)));
    }

    [Fact]
    public void Missing_shipped_documents_leave_an_empty_catalogue_and_log()
    {
        using var world = new TestWorld(ownContent: true);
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
}
