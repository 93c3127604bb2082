using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Readers of the data file ("data"/"item"/"tabs"/"tab") and the tabs file ("tabs"/"tab"). Attribute order is
/// free, unknown elements and attributes are ignored, an absent attribute leaves the field at its default, a
/// byte-order mark is accepted. A document that is not well-formed, has another root, or holds a number or
/// boolean that does not parse throws <see cref="InvalidDataException"/>.
/// </summary>
public static class CatalogXml
{
    public static DataXml ParseData(string text)
    {
        var root = Root(text, "data");
        var data = new DataXml();
        foreach (var e in root.Elements("item"))
        {
            var item = new Item
            {
                itemName = Str(e, "name"),
                categoryId = Int(e, "category"),
                typeStr = Str(e, "type"),
                price = Int(e, "price"),
                isEvent = Bool(e, "event"),
                isNew = Bool(e, "new"),
            };
            var tabs = e.Element("tabs");
            if (tabs != null)
                foreach (var t in tabs.Elements("tab"))
                    item.tabs.tab.Add(new ItemTab(Str(t, "name"), Int(t, "order")));
            data.items.Add(item);
        }
        return data;
    }

    public static TabsXml ParseTabs(string text)
    {
        var root = Root(text, "tabs");
        var tabs = new TabsXml();
        foreach (var e in root.Elements("tab"))
        {
            tabs.tabs.Add(new CategoryXml
            {
                id = Int(e, "categoryId"),
                isStarting = Bool(e, "starting"),
                en = Str(e, "en"),
                ru = Str(e, "ru"),
                es = Str(e, "es"),
                pt = Str(e, "pt"),
                title = string.Concat(e.Nodes().OfType<XText>().Select(t => t.Value)),
            });
        }
        return tabs;
    }

    /// <summary>The data document as indented UTF-8 XML text; attributes at their default are left out.</summary>
    public static string WriteData(DataXml data)
    {
        var root = new XElement("data");
        foreach (var item in data.items)
        {
            var e = new XElement("item", new XAttribute("name", item.itemName), new XAttribute("category", item.categoryId));
            if (item.typeStr.Length > 0) e.Add(new XAttribute("type", item.typeStr));
            if (item.price != 0) e.Add(new XAttribute("price", item.price));
            if (item.isEvent) e.Add(new XAttribute("event", "true"));
            if (item.isNew) e.Add(new XAttribute("new", "true"));
            var tabs = new XElement("tabs");
            foreach (var t in item.tabs.tab) tabs.Add(new XElement("tab", new XAttribute("name", t.name), new XAttribute("order", t.order)));
            e.Add(tabs);
            root.Add(e);
        }
        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            Encoding = new System.Text.UTF8Encoding(false),
        };
        using var buffer = new MemoryStream();
        using (var w = XmlWriter.Create(buffer, settings)) new XDocument(root).Save(w);
        return new System.Text.UTF8Encoding(false).GetString(buffer.ToArray()) + "\n";
    }

    private static XElement Root(string? text, string name)
    {
        if (string.IsNullOrEmpty(text)) throw new InvalidDataException("the document is empty");
        text = Utf8Text.WithoutBom(text);
        XDocument doc;
        try
        {
            // Downloaded documents are outside input: no DTDs (entity expansion), no external resolution.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(reader, LoadOptions.None);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("the document is not well-formed XML: " + e.Message, e);
        }
        var root = doc.Root!;
        // The children are looked up without a namespace, so a root in a namespace is another document.
        if (root.Name != XName.Get(name)) throw new InvalidDataException($"the root element is \"{root.Name}\", expected \"{name}\"");
        return root;
    }

    private static string Str(XElement e, string attribute) => e.Attribute(attribute)?.Value ?? "";

    private static int Int(XElement e, string attribute)
    {
        var a = e.Attribute(attribute);
        if (a == null) return 0;
        if (int.TryParse(a.Value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new InvalidDataException($"attribute \"{attribute}\" of <{e.Name.LocalName}> is not an integer: \"{a.Value}\"");
    }

    private static bool Bool(XElement e, string attribute)
    {
        var a = e.Attribute(attribute);
        if (a == null) return false;
        switch (a.Value.Trim())
        {
            case "true": case "1": return true;
            case "false": case "0": return false;
            default: throw new InvalidDataException($"attribute \"{attribute}\" of <{e.Name.LocalName}> is not a boolean: \"{a.Value}\"");
        }
    }
}
