/*
 * Tests the catalogue model: how categories and pictures from parsed XML are joined into pages,
 * which listings are skipped, how the pages are sorted and how lookups behave. Build loads the
 * shared Tabs and Data documents, categories first, then pictures. Names turns pictures into
 * "category/name" strings, so the expected lists show identity and order together. Tests about
 * saved progress or suggestions attach a SavedData whose path lies in the test world's folder.
 */
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public class ItemsDataTests
{
    /// <summary>
    /// Ids 2 and 9 share the title "sea", to show which page a tab name reaches. Only some tabs
    /// carry every language.
    /// </summary>
    private const string Tabs =
        "<tabs>" +
        "<tab categoryId=\"100\" starting=\"true\" en=\"All\" ru=\"Все\" es=\"Todas\" pt=\"Todas\">all</tab>" +
        "<tab categoryId=\"101\" en=\"Mine\">my</tab>" +
        "<tab categoryId=\"1\" en=\"Land\" ru=\"Земля\" es=\"Tierra\" pt=\"Terra\">land</tab>" +
        "<tab categoryId=\"2\" en=\"Sea\">sea</tab>" +
        "<tab categoryId=\"9\" en=\"Second sea\">sea</tab>" +
        "</tabs>";

    /// <summary>
    /// Each item brings a case of its own: a doubled tab, no tabs at all, a tab naming no category,
    /// a name with a path in it, and a second "hill" in another category. The type values mix
    /// names, numbers and spellings that match nothing.
    /// </summary>
    private const string Data =
        "<data>" +
        "<item name=\"hill\" category=\"1\" type=\"Coins\"><tabs><tab name=\"land\" /><tab name=\"all\" order=\"30\" /></tabs></item>" +
        "<item name=\"wave\" category=\"2\" type=\"coins\"><tabs><tab name=\"sea\" /><tab name=\"sea\" /><tab name=\"all\" order=\"10\" /></tabs></item>" +
        "<item name=\"orphan\" category=\"2\" type=\"3\" />" +
        "<item name=\"field\" category=\"1\" type=\"1\"><tabs><tab name=\"nowhere\" /><tab name=\"land\" /><tab name=\"all\" order=\"10\" /></tabs></item>" +
        "<item name=\"../escape\" category=\"1\"><tabs><tab name=\"land\" /><tab name=\"all\" order=\"1\" /></tabs></item>" +
        "<item name=\"hill\" category=\"2\" type=\"7\"><tabs><tab name=\"all\" order=\"5\" /></tabs></item>" +
        "</data>";

    private static ItemsData Build()
    {
        var data = new ItemsData();
        // Categories go in first, so the pages exist by the time AddItems joins pictures to them
        // by title.
        data.AddCategories(CatalogXml.ParseTabs(Tabs));
        data.AddItems(CatalogXml.ParseData(Data));
        return data;
    }

    private static string[] Names(IEnumerable<Item> items) => items.Select(i => i.ToString()).ToArray();

    [Fact]
    public void Categories_keep_file_order_and_pictures_join_the_pages_their_tabs_name()
    {
        using var world = new TestWorld();
        var data = Build();

        Assert.Equal(new[] { "all", "my", "land", "sea", "sea" }, data.categories.Select(c => c.title));
        Assert.True(world.Log.Contains("Deserialized Categories count = 5", LogLevel.Info));
        // "../escape" is missing from the list, while "orphan" is kept although it belongs to no
        // page. Both pictures called hill stay because their categories differ.
        Assert.Equal(new[] { "1/hill", "2/wave", "2/orphan", "1/field", "2/hill" }, Names(data.allItems));
        // The "nowhere" tab on field matches no category and is ignored, without affecting its
        // "land" tab.
        Assert.Equal(new[] { "1/hill", "1/field" }, Names(data.GetCategoryByTitle("land")!.xmlItems));
        // Listed twice on the first "sea" page, never on the second page with the same title.
        Assert.Equal(new[] { "2/wave", "2/wave" }, Names(data.categories[3].xmlItems));
        Assert.Empty(data.categories[4].xmlItems);
        // A tab named "all" is a membership like any other; its order matters only for the page's sorting.
        Assert.Equal(new[] { "1/hill", "2/wave", "1/field", "2/hill" }, Names(data.GetCategoryByTitle("all")!.xmlItems));
    }

    [Fact]
    public void Picture_name_that_would_leave_its_folder_is_skipped_with_a_warning()
    {
        using var world = new TestWorld();
        var data = Build();

        Assert.Null(data.FindItem(1, "../escape"));
        Assert.DoesNotContain(data.GetCategoryById(1)!.xmlItems, i => i.itemName.Contains('/'));
        Assert.True(world.Logged(LogLevel.Warning, "Picture skipped, its name is not a plain file name: ../escape"));
    }

    [Fact]
    public void A_catalogue_picture_in_the_players_own_category_is_skipped_so_it_cannot_stand_for_one_of_theirs()
    {
        using var world = new TestWorld();
        var data = new ItemsData();
        data.AddCategories(CatalogXml.ParseTabs(Tabs));
        // The category number comes from MyPictures.CategoryId, so the test follows the constant.
        // The picture also names the "land" tab, which proves that a skipped picture joins no page
        // either.
        data.AddItems(CatalogXml.ParseData(
            $"<data><item name=\"my20260101000000000_abcdef\" category=\"{MyPictures.CategoryId}\"><tabs><tab name=\"land\" /></tabs></item>" +
            "<item name=\"hill\" category=\"1\"><tabs><tab name=\"land\" /></tabs></item></data>"));

        Assert.Equal(new[] { "1/hill" }, Names(data.allItems));
        Assert.Equal(new[] { "1/hill" }, Names(data.GetCategoryByTitle("land")!.xmlItems));
        Assert.True(world.Logged(LogLevel.Warning, "Picture skipped, its category is the player's own: my20260101000000000_abcdef"));
    }

    [Fact]
    public void A_picture_listed_twice_appears_once_and_is_never_suggested_twice()
    {
        using var world = new TestWorld();
        var data = new ItemsData();
        data.AddCategories(CatalogXml.ParseTabs(Tabs));
        data.SetSavedData(new SavedData { FilePath = Path.Combine(world.DataPath, SavedData.FileName) });
        data.AddItems(CatalogXml.ParseData(
            "<data>" +
            "<item name=\"wave\" category=\"2\"><tabs><tab name=\"sea\" /><tab name=\"all\" order=\"1\" /></tabs></item>" +
            "<item name=\"hill\" category=\"1\"><tabs><tab name=\"land\" /></tabs></item>" +
            "<item name=\"wave\" category=\"2\" type=\"Coins\"><tabs><tab name=\"land\" /><tab name=\"all\" order=\"9\" /></tabs></item>" +
            "<item name=\"Wave\" category=\"2\"><tabs><tab name=\"sea\" /></tabs></item>" +
            "</data>"));

        // A repeat means the same category and the same exact name, so "Wave" is a separate
        // picture from "wave".
        Assert.Equal(new[] { "2/wave", "1/hill", "2/Wave" }, Names(data.allItems));
        Assert.Equal(new[] { "2/wave", "2/Wave" }, Names(data.GetCategoryByTitle("sea")!.xmlItems));
        // The second listing of wave names "land", but its tabs are dropped with it and are not
        // merged into the first.
        Assert.Equal(new[] { "1/hill" }, Names(data.GetCategoryByTitle("land")!.xmlItems));
        Assert.Equal(ItemType.Free, data.FindItem(2, "wave")!.itemType); // the first listing wins
        Assert.True(world.Logged(LogLevel.Warning, "Picture listed twice, the second listing is skipped: wave (category 2)"));

        // Even a catalogue filled by hand with two listings never offers the same picture twice.
        data.allItems.Add(new Item("hill") { categoryId = 1 });
        for (int seed = 0; seed < 30; seed++)
        {
            Platform.Random.InitState(seed);
            // The current picture is "Wave", which leaves wave and two hill entries for three
            // slots. Comparing by ToString matters here, because the two hill objects are
            // different instances of the same picture.
            var next = ItemSuggestions.GetNextItems(data, data.allItems[2], GameType.StarEdition, 3);
            Assert.Equal(next.Count, next.Select(i => i.ToString()).Distinct().Count());
        }
    }

    [Fact]
    public void All_page_sorts_by_all_order_stably_and_puts_pictures_without_an_all_tab_last()
    {
        using var world = new TestWorld();
        var data = Build();

        // The orders are 5 for 2/hill, 10 for wave and field, and 30 for 1/hill. The tie at 10
        // keeps catalogue order, wave before field, and orphan has no "all" tab, so it goes last.
        Assert.Equal(new[] { "2/hill", "2/wave", "1/field", "1/hill", "2/orphan" }, Names(data.GetAllPageItems()));
    }

    [Fact]
    public void My_page_lists_started_or_finished_records_most_recent_first()
    {
        using var world = new TestWorld();
        var data = Build();
        var saved = new SavedData { FilePath = Path.Combine(world.DataPath, "s.sd") };
        data.SetSavedData(saved);
        // Hill is recorded before field, so the expected list, field and then hill, is the reverse
        // of both the saving order and the catalogue order.
        saved.SetItemProgress(data.FindItem(1, "hill")!, PuzzleMode.Five_On_Five, 40, false);
        saved.SetUnlockedItem(data.FindItem(2, "wave")!, false);       // opened only: not listed
        saved.SetItemProgress(data.FindItem(1, "field")!, PuzzleMode.Six_On_Six, 100, false);

        Assert.Equal(new[] { "1/field", "1/hill" }, data.GetMyPageItems().Select(s => $"{s.categoryId}/{s.itemName}"));
    }

    /// <summary>
    /// Names must match in exact case, and a number counts only if a member has that value: "3" is
    /// Coins, while "7" falls back to Free. "Free, Ads" is a form that .NET's own enum parsing
    /// accepts as a combination, but here it counts as an unknown name.
    /// </summary>
    [Theory]
    [InlineData("Free", ItemType.Free)]
    [InlineData("Ads", ItemType.Ads)]
    [InlineData("Coins", ItemType.Coins)]
    [InlineData("coins", ItemType.Free)]
    [InlineData("COINS", ItemType.Free)]
    [InlineData("3", ItemType.Coins)]
    [InlineData("1", ItemType.Ads)]
    [InlineData("7", ItemType.Free)]
    [InlineData("Free, Ads", ItemType.Free)]
    [InlineData("", ItemType.Free)]
    [InlineData("nonsense", ItemType.Free)]
    public void Item_type_is_an_exact_member_name_or_its_number(string typeStr, ItemType expected)
    {
        var item = new Item("x") { typeStr = typeStr };
        // The type is derived from typeStr, so in the rows that expect Free or Coins an effective
        // setter would show up as Ads.
        item.itemType = ItemType.Ads; // setting has no effect
        Assert.Equal(expected, item.itemType);
    }

    [Fact]
    public void Queries()
    {
        using var world = new TestWorld();
        var data = Build();

        Assert.Equal(2, data.GetCountItemsByType(ItemType.Coins));   // "Coins" and "3"; "coins" and "7" are Free
        Assert.Equal(1, data.GetCountItemsByType(ItemType.Ads));
        Assert.Equal(2, data.GetCountItemsByType(ItemType.Free));
        // Wave, orphan and the second hill make three; pictures are counted by their category
        // attribute, so orphan counts although it is on no page.
        Assert.Equal(3, data.GetCountItemsByCategoryId(2));
        // Lookup by id tells the two "sea" categories apart where a title cannot. An unknown id
        // gives null rather than an exception.
        Assert.Equal("sea", data.GetCategoryTitleById(9));
        Assert.Null(data.GetCategoryTitleById(55));
        Assert.Null(data.GetCategoryById(55));
        Assert.Equal("Land", data.GetCategoryLocalizedName(1));
        // Same name, different category: different pictures; the name is compared exactly.
        Assert.Equal("Coins", data.FindItem(1, "hill")!.typeStr);
        Assert.Equal("7", data.FindItem(2, "hill")!.typeStr);
        Assert.Null(data.FindItem(1, "Hill"));
    }

    /// <summary>
    /// The language may arrive as a two-letter code, a code with a region or an English language
    /// name, and all three forms lead to the same translation. An unsupported or empty language
    /// falls back to the English name.
    /// </summary>
    [Theory]
    [InlineData("pt", "Terra")]
    [InlineData("pt-BR", "Terra")]
    [InlineData("Portuguese", "Terra")]
    [InlineData("ru", "Земля")]
    [InlineData("Russian", "Земля")]
    [InlineData("es", "Tierra")]
    [InlineData("es-MX", "Tierra")]
    [InlineData("en", "Land")]
    [InlineData("de", "Land")]
    [InlineData("Japanese", "Land")]
    [InlineData("", "Land")]
    public void Localized_name_follows_the_system_language_with_english_for_the_rest(string language, string expected)
    {
        using var world = new TestWorld();
        // The language is set before the catalogue is built, so it is in place for loading as well
        // as for reading the names.
        world.Host.Engine.App.SystemLanguage = language;
        var data = Build();

        Assert.Equal(expected, data.GetCategoryById(1)!.localizedName);
        // The lookup by id must agree with the category's own property, so the two ways of getting
        // a name cannot drift apart.
        Assert.Equal(expected, data.GetCategoryLocalizedName(1));
    }
}
