using Game.Struct;
using Game.Utils;

namespace Game.Tests.Content;

public class CatalogXmlTests
{
    [Fact]
    public void Data_file_fields_with_free_attribute_order_unknown_parts_ignored_and_a_bom()
    {
        const string xml = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data version=\"3\">\n" +
            "  <meta><item name=\"nested-not-read\" /></meta>\n" +
            "  <item new=\"1\" price=\"40\" type=\"Coins\" category=\"7\" name=\"sea_01\" event=\"true\" colour=\"blue\">\n" +
            "    <note>ignored</note>\n" +
            "    <tabs><tab order=\"3\" name=\"all\" /><other /><tab name=\"water\" /></tabs>\n" +
            "  </item>\n" +
            "  <item name=\"bare\" />\n" +
            "</data>";

        var data = CatalogXml.ParseData(xml);

        Assert.Equal(2, data.items.Count);
        var a = data.items[0];
        Assert.Equal(("sea_01", 7, "Coins", 40, true, true), (a.itemName, a.categoryId, a.typeStr, a.price, a.isEvent, a.isNew));
        Assert.Equal(new[] { ("all", 3), ("water", 0) }, a.tabs.tab.Select(t => (t.name, t.order)));
        var b = data.items[1];
        Assert.Equal(("bare", 0, "", 0, false, false), (b.itemName, b.categoryId, b.typeStr, b.price, b.isEvent, b.isNew));
        Assert.Empty(b.tabs.tab);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void Xml_booleans(string text, bool expected)
    {
        var data = CatalogXml.ParseData($"<data><item name=\"x\" new=\"{text}\" event=\"{text}\" /></data>");
        Assert.Equal(expected, data.items[0].isNew);
        Assert.Equal(expected, data.items[0].isEvent);
    }

    [Fact]
    public void Tabs_file_title_is_the_element_text_and_display_names_are_attributes()
    {
        var tabs = CatalogXml.ParseTabs(
            "<tabs><tab categoryId=\"100\" starting=\"true\" en=\"All\" ru=\"Все\" es=\"Todas\" pt=\"Todas\">all</tab>" +
            "<unknown/><tab categoryId=\"3\" en=\"Animals\">animals</tab><tab /></tabs>");

        Assert.Equal(3, tabs.tabs.Count);
        var all = tabs.tabs[0];
        Assert.Equal((100, "all", true, "All", "Все", "Todas", "Todas"), (all.id, all.title, all.isStarting, all.en, all.ru, all.es, all.pt));
        Assert.Equal((3, "animals", false, ""), (tabs.tabs[1].id, tabs.tabs[1].title, tabs.tabs[1].isStarting, tabs.tabs[1].ru));
        Assert.Equal("", tabs.tabs[2].title);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<data><item name=\"x\">")]                   // truncated
    [InlineData("<tabs />")]                                  // wrong root
    [InlineData("<data xmlns=\"urn:other\"><item name=\"x\" /></data>")]            // root in another namespace
    [InlineData("<o:data xmlns:o=\"urn:other\"><item name=\"x\" /></o:data>")]
    [InlineData("<data><item name=\"x\" category=\"seven\" /></data>")]
    [InlineData("<data><item name=\"x\" new=\"yes\" /></data>")]
    [InlineData("<data><item name=\"x\"><tabs><tab name=\"all\" order=\"1.5\" /></tabs></item></data>")]
    [InlineData("<!DOCTYPE data [<!ENTITY a \"aaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><data><item name=\"&b;\" /></data>")]
    public void Unusable_data_documents_throw_InvalidDataException(string xml)
    {
        Assert.Throws<InvalidDataException>(() => CatalogXml.ParseData(xml));
    }

    [Theory]
    [InlineData("<data />")]
    [InlineData("<tabs xmlns=\"urn:other\"><tab categoryId=\"1\">land</tab></tabs>")]
    [InlineData("<t:tabs xmlns:t=\"urn:other\"><tab categoryId=\"1\">land</tab></t:tabs>")]
    public void Tabs_documents_with_another_root_throw_InvalidDataException(string xml)
    {
        Assert.Throws<InvalidDataException>(() => CatalogXml.ParseTabs(xml));
    }

    [Fact]
    public void Written_data_document_reads_back_the_same()
    {
        var data = new DataXml();
        var item = new Item("a&b \"q\"") { categoryId = 2, typeStr = "Ads", price = 5, isNew = true, isEvent = true };
        item.tabs.tab.Add(new ItemTab("flowers", 0));
        item.tabs.tab.Add(new ItemTab("all", 20));
        data.items.Add(item);
        data.items.Add(new Item("plain") { categoryId = 1 });

        var back = CatalogXml.ParseData(CatalogXml.WriteData(data));

        Assert.Equal(
            data.items.Select(i => (i.itemName, i.categoryId, i.typeStr, i.price, i.isNew, i.isEvent, string.Join(",", i.tabs.tab.Select(t => t.name + t.order)))),
            back.items.Select(i => (i.itemName, i.categoryId, i.typeStr, i.price, i.isNew, i.isEvent, string.Join(",", i.tabs.tab.Select(t => t.name + t.order)))));
    }
}
