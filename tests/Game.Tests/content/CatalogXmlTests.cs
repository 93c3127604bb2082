/*
 * Feeds literal XML to CatalogXml and checks what comes back, in three groups: documents that must
 * parse, with their defaults and ignored parts; documents that must be refused with
 * InvalidDataException; and a write followed by a read. ParseData handles a <data> root holding
 * items, while ParseTabs handles a <tabs> root holding categories. The larger or riskier inputs go
 * through Bounded.Run, whose outcome carries either the value or the error, so a refusal can be
 * inspected instead of ending the test. The tests share no state, so they can run in any order.
 */
using Game.Struct;
using Game.Utils;
using TestSupport;

namespace Game.Tests.Content;

public class CatalogXmlTests
{
    [Fact]
    public void Data_file_fields_with_free_attribute_order_unknown_parts_ignored_and_a_bom()
    {
        // The byte order mark sits in the string as the character U+FEFF ahead of the XML
        // declaration, so the parser has to accept text that was decoded without dropping it. The
        // <item> inside <meta> has a name too, so reading items at every depth would give three
        // items instead of two.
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
        // The second tab has no order attribute and reads as 0. The <other /> element between the
        // two tabs adds no entry.
        Assert.Equal(new[] { ("all", 3), ("water", 0) }, a.tabs.tab.Select(t => (t.name, t.order)));
        var b = data.items[1];
        // A name alone is enough for an item: absent numbers read as 0, absent text as an empty
        // string and absent flags as false. The tab list exists but is empty, so callers can
        // enumerate it without a null check.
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
        // The same text goes into both flags, so each row proves that new and event accept the
        // same spellings.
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

        // The <unknown/> element takes no slot, so "animals" is at index 1, and the empty <tab />
        // still counts as the third entry.
        Assert.Equal(3, tabs.tabs.Count);
        var all = tabs.tabs[0];
        Assert.Equal((100, "all", true, "All", "Все", "Todas", "Todas"), (all.id, all.title, all.isStarting, all.en, all.ru, all.es, all.pt));
        Assert.Equal((3, "animals", false, ""), (tabs.tabs[1].id, tabs.tabs[1].title, tabs.tabs[1].isStarting, tabs.tabs[1].ru));
        Assert.Equal("", tabs.tabs[2].title);
    }

    /// <summary>
    /// The cases cover malformed text, a root with the wrong name or namespace, values of the wrong
    /// type and a document type declaration. A bad value in one attribute rejects the whole
    /// document rather than just its item. In the entity row, b would expand to only 4 x 8 = 32
    /// characters, so the refusal is expected even for a small expansion.
    /// </summary>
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

    /// <summary>
    /// The namespace counts as well as the local name: the second and third roots are both called
    /// tabs but belong to urn:other, once by default namespace and once by prefix.
    /// </summary>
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
        // The name holds an ampersand, quotes and a space, so the round trip fails if the writer
        // does not escape attribute values.
        var item = new Item("a&b \"q\"") { categoryId = 2, typeStr = "Ads", price = 5, isNew = true, isEvent = true };
        item.tabs.tab.Add(new ItemTab("flowers", 0));
        item.tabs.tab.Add(new ItemTab("all", 20));
        data.items.Add(item);
        data.items.Add(new Item("plain") { categoryId = 1 });

        var back = CatalogXml.ParseData(CatalogXml.WriteData(data));

        // Each item is flattened to a tuple whose last part joins its tabs, here "flowers0,all20",
        // so a lost tab, a changed order value or a swapped sequence shows up as a difference.
        Assert.Equal(
            data.items.Select(i => (i.itemName, i.categoryId, i.typeStr, i.price, i.isNew, i.isEvent, string.Join(",", i.tabs.tab.Select(t => t.name + t.order)))),
            back.items.Select(i => (i.itemName, i.categoryId, i.typeStr, i.price, i.isNew, i.isEvent, string.Join(",", i.tabs.tab.Select(t => t.name + t.order)))));
    }

    public static TheoryData<string, bool, string> Files => Corpus.Rows("catalog");

    [Theory]
    [MemberData(nameof(Files))]
    public void Corpus_documents_parse_or_are_refused_within_their_bounds(string file, bool parses, string fragment)
    {
        var text = System.Text.Encoding.UTF8.GetString(Corpus.Bytes(file));
        // The file name picks the reader: names that start with "tabs" go to ParseTabs, the rest
        // to ParseData. The cast to object gives both branches of the conditional a common type.
        var outcome = Bounded.Run(() => Path.GetFileName(file).StartsWith("tabs", StringComparison.Ordinal)
            ? (object)CatalogXml.ParseTabs(text) : CatalogXml.ParseData(text), 1 << 20);

        // IsType demands exactly InvalidDataException, so an exception of another type that
        // escapes the parser fails the row even if its message holds the fragment.
        if (parses) Assert.Null(outcome.Error);
        else Assert.Contains(fragment, Assert.IsType<InvalidDataException>(outcome.Error).Message);
    }

    [Fact]
    public void A_700_KB_document_of_nested_elements_is_refused_at_the_depth_limit_without_reading_it_whole()
    {
        // Once 10 s of main-thread time: every level made the tree reader walk the levels above it again.
        const int levels = 70_000;
        // Each level costs 5 characters to open and 6 to close, so 70,000 levels give 770,000
        // characters, above the 700,000 checked below.
        var xml = "<data><item name='a'>" + string.Concat(Enumerable.Repeat("<tab>", levels)) + string.Concat(Enumerable.Repeat("</tab>", levels)) + "</item></data>";
        Assert.True(xml.Length > 700_000);

        var outcome = Bounded.Run(() => CatalogXml.ParseData(xml), 2 << 20);

        // The expected message is built from MaxDepth, so changing the limit does not break this
        // test, while changing the wording does.
        Assert.Contains($"nested deeper than {CatalogXml.MaxDepth} levels", Assert.IsType<InvalidDataException>(outcome.Error).Message);
    }

    /// <summary>
    /// The two rows sit on either side of the boundary: nesting to exactly MaxDepth parses, and one
    /// more &lt;x&gt; is refused.
    /// </summary>
    [Theory]
    [InlineData(CatalogXml.MaxDepth, true)]
    [InlineData(CatalogXml.MaxDepth + 1, false)]
    public void Unknown_elements_may_nest_down_to_the_depth_limit(int depth, bool parses)
    {
        // <data> is level 0 and <item> level 1, so the unknown elements fill the levels from 2 to depth.
        var xml = "<data><item name='a' category='4'>" + string.Concat(Enumerable.Repeat("<x>", depth - 1)) + string.Concat(Enumerable.Repeat("</x>", depth - 1)) + "</item></data>";

        var outcome = Bounded.Run(() => CatalogXml.ParseData(xml), 1 << 20);

        Assert.Equal(parses, outcome.Error is null);
        // The category must survive the skipped subtree, which shows that ignoring unknown
        // elements does not disturb the item around them.
        if (parses) Assert.Equal(4, Assert.Single(outcome.Value!.items).categoryId);
    }

    /// <summary>
    /// Text and CDATA pieces are joined across a comment, giving "a" + "b" + "&lt;c&gt;". A child
    /// element is dropped together with its own text, so "a&lt;b&gt;not the title&lt;/b&gt;c" gives
    /// "ac".
    /// </summary>
    [Theory]
    [InlineData("<tab categoryId='1'>a<!-- note -->b<![CDATA[<c>]]></tab>", "ab<c>")]
    [InlineData("<tab categoryId='1'>a<b>not the title</b>c</tab>", "ac")]
    [InlineData("<tab categoryId='1'>&lt;all&gt; &amp; more</tab>", "<all> & more")]
    [InlineData("<tab categoryId='1'/>", "")]
    public void A_tab_title_is_the_text_directly_inside_it(string tab, string title)
    {
        Assert.Equal(title, Assert.Single(CatalogXml.ParseTabs("<tabs>" + tab + "</tabs>").tabs).title);
    }

    [Fact]
    public void Only_the_first_tabs_element_of_an_item_and_only_items_under_the_root_are_read()
    {
        // Each decoy is misplaced in one way: an item inside <group>, a tab inside <x>, a second
        // <tabs> in the same item, and a <tabs> directly under the root after item b, which must
        // not be credited to b.
        var data = CatalogXml.ParseData(
            "<data><group><item name='deep'/></group>" +
            "<item name='a'><tabs><tab name='one' order='1'/><x><tab name='nested'/></x></tabs><tabs><tab name='second'/></tabs></item>" +
            "<item name='b'/><tabs><tab name='stray'/></tabs></data>");

        Assert.Equal(new[] { "a", "b" }, data.items.Select(i => i.itemName));
        Assert.Equal(new[] { "one" }, data.items[0].tabs.tab.Select(t => t.name));
        Assert.Empty(data.items[1].tabs.tab);
    }
}
