/*
 * Checks the real shipped content for mistakes in the data rather than in the code: the catalogue,
 * its picture files, the reward configuration and the build settings. Each test creates a
 * TestWorld without a content folder of its own, so the loaders read the shipped resources while
 * saved data and log stay private. The catalogue and reward tests run once for the normal files
 * and once for the test set.
 */
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

/// <summary>The catalogue, configuration and settings shipped in content/resources.</summary>
public class ShippedCatalogTests
{
    /// <summary>
    /// Listed from the smallest to the largest grid, which the reward test relies on. A new grid
    /// size is checked there only once it is added here.
    /// </summary>
    private static readonly PuzzleMode[] Modes =
    {
        PuzzleMode.Five_On_Five, PuzzleMode.Six_On_Six, PuzzleMode.Eight_On_Eight, PuzzleMode.Ten_On_Ten,
        PuzzleMode.Twelve_On_Twelve, PuzzleMode.Fifteen_On_Fifteen, PuzzleMode.Twenty_On_Twenty, PuzzleMode.TwentyFive_On_TwentyFive,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shipped_catalogue_is_complete(bool test)
    {
        using var world = new TestWorld();
        var data = new ItemsData();
        // Categories come first, since every loaded item must afterwards be found in the list of
        // its home category.
        CatalogFiles.LoadCategories(data, test);
        CatalogFiles.LoadItems(data, test);

        // Warnings fail the test as well as errors; only informational lines may appear.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Single(data.categories, c => c.isAll);
        Assert.Single(data.categories, c => c.isMyGallery);
        Assert.Single(data.categories, c => c.isStarting);
        Assert.Equal(data.categories.Count, data.categories.Select(c => c.id).Distinct().Count());
        Assert.Equal(data.categories.Count, data.categories.Select(c => c.title).Distinct().Count());
        Assert.All(data.categories, c => Assert.All(new[] { c.en, c.ru, c.es, c.pt }, n => Assert.False(string.IsNullOrWhiteSpace(n))));

        // The "all" and "my gallery" categories are left out because they are not required to list
        // pictures of their own.
        var themed = data.categories.Where(c => !c.isAll && !c.isMyGallery).ToList();
        Assert.True(themed.Count >= 3);
        Assert.All(themed, c => Assert.NotEmpty(c.xmlItems));
        Assert.NotEmpty(data.allItems);
        // A name may appear in several categories, but the pair must be unique, because saved
        // progress is looked up by category and name.
        Assert.Equal(data.allItems.Count, data.allItems.Select(i => (i.categoryId, i.itemName)).Distinct().Count());
        foreach (var item in data.allItems)
        {
            var home = data.GetCategoryById(item.categoryId);
            Assert.NotNull(home);
            Assert.Contains(item, home!.xmlItems);
            Assert.NotNull(item.AllTab);
        }
        // Two pictures with the same order would have no defined sequence in the "all" tab. The
        // loop above has already shown that AllTab is not null.
        var orders = data.allItems.Select(i => i.AllTab!.order).ToList();
        Assert.Equal(orders.Count, orders.Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_shipped_picture_has_its_picture_and_preview_files(bool test)
    {
        using var world = new TestWorld();
        var data = new ItemsData();
        CatalogFiles.LoadCategories(data, test);
        CatalogFiles.LoadItems(data, test);

        // Collects all missing keys before asserting, so one failing run can show several absent
        // files instead of stopping at the first.
        var missing = data.allItems
            .SelectMany(i => new[] { $"{i.categoryId}/{i.itemName}.jpg", $"Previews/{i.categoryId}/{i.itemName}.jpg" })
            .Where(key => !File.Exists(Path.Combine(Application.ContentPath, key)))
            .ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("my_configs")]
    [InlineData("my_configs_test")]
    public void Shipped_configuration_rewards_every_grid_size_growing_with_its_pieces(string name)
    {
        using var world = new TestWorld();
        var config = new GameConfig();
        Assert.True(config.ParseConfigsToJsonData(TextResources.Load(name)));

        var rewards = Modes.Select(config.GetModeReward).ToList();
        Assert.All(rewards, r => Assert.True(r > 0));
        // Comparing with the sorted list still allows equal neighbours, and the Distinct check on
        // the next line rules those out. Together they demand rewards that rise strictly with the
        // grid size.
        Assert.Equal(rewards.OrderBy(r => r), rewards);
        Assert.Equal(rewards.Count, rewards.Distinct().Count());
        Assert.True(config.GetDailyBonus().coins > 0 && config.GetDailyBonus().magnets > 0);
        Assert.True(config.GetPlayerStartItems().coins > 0 && config.GetPlayerStartItems().magnets > 0);
        Assert.True(config.GetAdsPackCoinsCount() > 0);
        // Unlike the catalogue test, this one tolerates warnings and rejects only errors.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Shipped_build_settings_read_without_errors()
    {
        using var world = new TestWorld();
        var config = GameConfig.LoadShipped();

        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
        // The shipped settings must not switch the game to its test data.
        Assert.False(config.UseTestStruct);
        Assert.Equal(config.BuildMarket, config.appData.buildMarket);
        Assert.StartsWith("https://", config.appData.SharingLink);
        Assert.StartsWith("https://", config.appData.UrlPrivacyPolicy);
        Assert.StartsWith("https://", config.appData.UrlTermsOfUse);
        // The store address is expected to end with an equals sign and the application id, so an
        // empty or mismatched id shows up here.
        Assert.EndsWith("=" + config.appData.applicationId, config.appData.GetAppMarketUrl());
    }
}
