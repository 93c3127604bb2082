/*
 * Checks how CatalogBuilder turns a tab-separated manifest into catalogue data, using text held in
 * memory and no engine. Build passes the manifest through ReadManifest and then through
 * CatalogBuilder.Build, together with the category tabs, an optional earlier catalogue and a test
 * for whether a picture exists. Both steps report problems, the first into the list it is given
 * and the second in its result, so a full check has to join the two.
 */
using Game.Struct;
using Game.Utils;

namespace Game.Tests.Content;

public class CatalogBuilderTests
{
    private static readonly TabsXml Tabs = CatalogXml.ParseTabs(
        "<tabs><tab categoryId=\"100\">all</tab><tab categoryId=\"101\">my</tab>" +
        "<tab categoryId=\"1\">landscapes</tab><tab categoryId=\"2\">flowers</tab><tab categoryId=\"3\">animals</tab></tabs>");

    private const string Manifest =
        "categoryId\tname\tsource package\tsource file\tauthor\tlicence\tlink\r\n" +
        "1\tvalley\tpkg\tv.png\tA\tCC0\thttp://x\r\n" +
        "1\thill\tpkg\th.png\tA\tCC0\thttp://x\n" +
        "# a comment\n" +
        "\n" +
        "2\tpoppy\tpkg\tp.png\tB\tCC-BY\thttp://y\n" +
        "1\tlake\tpkg\tl.png\tA\tCC0\thttp://x\n" +
        "3\t../up\tpkg\tu.png\tC\tCC0\thttp://z\n" +
        "9\tnowhere\tpkg\tn.png\tC\tCC0\thttp://z\n" +
        "2\tpoppy\tpkg\tp2.png\tB\tCC-BY\thttp://y\n" +
        "3\tfox\tpkg\tf.png\tC\tCC0\thttp://z\n" +
        "3\tghost\tpkg\tg.png\tC\tCC0\thttp://z\n" +
        "x\tbroken\n";

    private static CatalogBuilder.Result Build(DataXml? previous = null, List<string>? warnings = null)
    {
        warnings ??= new List<string>();
        var rows = CatalogBuilder.ReadManifest(Manifest, warnings);
        // The callback answers whether a picture exists; only "ghost" is reported as missing.
        return CatalogBuilder.Build(rows, Tabs, previous, (cat, name) => name != "ghost");
    }

    [Fact]
    public void Each_picture_is_listed_on_its_category_page_and_the_all_page_which_mixes_the_themes()
    {
        var result = Build();

        // The result is grouped by category: lake stands after poppy in the manifest but is listed
        // with the other pictures of category 1.
        Assert.Equal(new[] { "1/valley", "1/hill", "1/lake", "2/poppy", "3/fox" }, result.Data.items.Select(i => i.ToString()));
        Assert.All(result.Data.items, i => Assert.Equal("Free", i.typeStr));
        Assert.Equal(new[] { "landscapes", "all" }, result.Data.items[0].tabs.tab.Select(t => t.name));

        var data = new ItemsData();
        data.AddCategories(Tabs);
        data.AddItems(CatalogXml.ParseData(CatalogXml.WriteData(result.Data)));
        // The all page takes one picture from each category in turn: valley, poppy, fox, then
        // hill, then lake once the other categories have run out.
        Assert.Equal(new[] { "1/valley", "2/poppy", "3/fox", "1/hill", "1/lake" }, data.GetAllPageItems().Select(i => i.ToString()));
        Assert.Equal(3, data.GetCategoryByTitle("landscapes")!.xmlItems.Count);
    }

    [Fact]
    public void Unusable_rows_are_skipped_with_a_warning_each()
    {
        var warnings = new List<string>();
        var result = Build(warnings: warnings);
        var all = warnings.Concat(result.Warnings).ToList();

        Assert.Contains(all, w => w.Contains("../up") && w.Contains("not a plain file name"));
        Assert.Contains(all, w => w.Contains("category 9"));
        Assert.Contains(all, w => w.Contains("2/poppy is listed twice"));
        Assert.Contains(all, w => w.Contains("3/ghost.jpg is missing"));
        Assert.Contains(all, w => w.StartsWith("line 13:"));
        // Exactly one warning for each bad row: path, category, duplicate, missing picture and
        // broken line.
        Assert.Equal(5, all.Count);
    }

    [Fact]
    public void Attributes_of_pictures_already_in_the_catalogue_are_kept()
    {
        // Two earlier pictures share the name fox. Category and name together decide the match, so
        // 3/fox takes Coins and 40 and not the Ads of 1/fox.
        var previous = CatalogXml.ParseData("<data><item name=\"fox\" category=\"3\" type=\"Coins\" price=\"40\" new=\"true\" /><item name=\"fox\" category=\"1\" type=\"Ads\" /></data>");

        var fox = Build(previous).Data.items.Single(i => i.itemName == "fox");

        Assert.Equal(("Coins", 40, true), (fox.typeStr, fox.price, fox.isNew));
    }

    [Fact]
    public void Test_subset_keeps_the_first_pictures_of_each_category()
    {
        var subset = CatalogBuilder.Subset(Build().Data, 2);
        // With a limit of 2, only lake is dropped, being the third picture of category 1.
        Assert.Equal(new[] { "1/valley", "1/hill", "2/poppy", "3/fox" }, subset.items.Select(i => i.ToString()));
    }
}
