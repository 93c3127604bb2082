using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Readers of the data file ("data"/"item"/"tabs"/"tab") and the tabs file ("tabs"/"tab"). Attribute order is
/// free, unknown elements and attributes are ignored, an absent attribute leaves the field at its default, a
/// byte-order mark is accepted. The readers stream through the text once with no DTD processing; documents
/// longer than <see cref="MaxLength"/> characters or nested deeper than <see cref="MaxDepth"/> are refused. A
/// document that is not well-formed, has another root, is over a limit, or holds a number or boolean that does
/// not parse throws <see cref="InvalidDataException"/>.
/// </summary>
public static class CatalogXml
{
    /// <summary>Deepest element nesting read (the data file needs four levels: data, item, tabs, tab).</summary>
    public const int MaxDepth = 16;

    /// <summary>Longest document read, in characters.</summary>
    public const int MaxLength = 8 << 20;

    public static DataXml ParseData(string text)
    {
        var data = new DataXml();
        Read(text, "data", (r, depth) =>
        {
            // depth 1: item, depth 2: the item's first tabs, depth 3: its tab entries
            Item? item = null;
            bool tabsSeen = false, inTabs = false;
            return () =>
            {
                if (r.NodeType == XmlNodeType.EndElement)
                {
                    if (r.Depth == depth + 2) inTabs = false;
                    return;
                }
                if (r.NodeType != XmlNodeType.Element) return;
                int level = r.Depth - depth;
                if (level == 1)
                {
                    item = null;
                    inTabs = false;
                    tabsSeen = false;
                    if (!Is(r, "item")) return;
                    item = new Item
                    {
                        itemName = Str(r, "name"),
                        categoryId = Int(r, "category"),
                        typeStr = Str(r, "type"),
                        price = Int(r, "price"),
                        isEvent = Bool(r, "event"),
                        isNew = Bool(r, "new"),
                    };
                    data.items.Add(item);
                }
                else if (level == 2 && item != null && !tabsSeen && Is(r, "tabs"))
                {
                    tabsSeen = true;
                    inTabs = !r.IsEmptyElement;
                }
                else if (level == 3 && inTabs && Is(r, "tab"))
                    item!.tabs.tab.Add(new ItemTab(Str(r, "name"), Int(r, "order")));
            };
        });
        return data;
    }

    public static TabsXml ParseTabs(string text)
    {
        var tabs = new TabsXml();
        Read(text, "tabs", (r, depth) =>
        {
            CategoryXml? tab = null;
            var title = new StringBuilder();
            return () =>
            {
                switch (r.NodeType)
                {
                    case XmlNodeType.Element when r.Depth == depth + 1:
                        tab = null;
                        if (!Is(r, "tab")) return;
                        var t = new CategoryXml
                        {
                            id = Int(r, "categoryId"),
                            isStarting = Bool(r, "starting"),
                            en = Str(r, "en"),
                            ru = Str(r, "ru"),
                            es = Str(r, "es"),
                            pt = Str(r, "pt"),
                            title = "",
                        };
                        tabs.tabs.Add(t);
                        if (!r.IsEmptyElement) { tab = t; title.Clear(); }
                        return;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace
                        when tab != null && r.Depth == depth + 2:
                        if (title.Length + r.Value.Length > MaxLength) throw new InvalidDataException("a tab title is too long");
                        title.Append(r.Value);
                        return;
                    case XmlNodeType.EndElement when tab != null && r.Depth == depth + 1:
                        tab.title = Trimmed(title.ToString());
                        tab = null;
                        return;
                }
            };
        });
        return tabs;
    }

    /// <summary>A tab title without surrounding whitespace; an indented document puts line breaks around it.</summary>
    private static string Trimmed(string title)
    {
        var trimmed = title.Trim();
        if (trimmed.Length != title.Length)
            Platform.Debug.LogWarning($"Tab title \"{title.Replace("\n", "\\n")}\" has surrounding whitespace; read as \"{trimmed}\".");
        return trimmed;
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

    /// <summary>
    /// Streams the document: checks the root and then calls the visitor made by <paramref name="visitor"/> (given
    /// the reader and the root's depth) for every node below the root, refusing nesting beyond
    /// <see cref="MaxDepth"/> as it goes.
    /// </summary>
    private static void Read(string? text, string rootName, Func<XmlReader, int, Action> visitor)
    {
        if (string.IsNullOrEmpty(text)) throw new InvalidDataException("the document is empty");
        if (text.Length > MaxLength) throw new InvalidDataException($"the document has {text.Length} characters, more than {MaxLength}");
        text = Utf8Text.WithoutBom(text);
        try
        {
            // Downloaded documents are outside input: no DTDs (entity expansion), no external resolution.
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                IgnoreWhitespace = true,
            };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            if (reader.MoveToContent() != XmlNodeType.Element) throw new InvalidDataException("the document has no root element");
            // The children are looked up without a namespace, so a root in a namespace is another document.
            if (!Is(reader, rootName))
            {
                var shown = reader.NamespaceURI.Length > 0 ? $"{{{reader.NamespaceURI}}}{reader.LocalName}" : reader.LocalName;
                throw new InvalidDataException($"the root element is \"{shown}\", expected \"{rootName}\"");
            }
            int rootDepth = reader.Depth;
            var visit = visitor(reader, rootDepth);
            if (reader.IsEmptyElement) { while (reader.Read()) { } return; }
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Depth - rootDepth > MaxDepth)
                    throw new InvalidDataException($"elements are nested deeper than {MaxDepth} levels (line {((IXmlLineInfo)reader).LineNumber})");
                if (reader.Depth > rootDepth) visit();
            }
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("the document is not well-formed XML: " + e.Message, e);
        }
    }

    private static bool Is(XmlReader r, string name) => r.LocalName == name && r.NamespaceURI.Length == 0;

    private static string Str(XmlReader r, string attribute) => r.GetAttribute(attribute) ?? "";

    private static int Int(XmlReader r, string attribute)
    {
        var a = r.GetAttribute(attribute);
        if (a == null) return 0;
        if (int.TryParse(a.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new InvalidDataException($"attribute \"{attribute}\" of <{r.LocalName}> is not an integer: \"{a}\"");
    }

    private static bool Bool(XmlReader r, string attribute)
    {
        var a = r.GetAttribute(attribute);
        if (a == null) return false;
        switch (a.Trim())
        {
            case "true": case "1": return true;
            case "false": case "0": return false;
            default: throw new InvalidDataException($"attribute \"{attribute}\" of <{r.LocalName}> is not a boolean: \"{a}\"");
        }
    }
}
