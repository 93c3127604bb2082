using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Where the catalogue documents come from: the copy in the persistent data folder when it exists and parses,
/// otherwise the copy shipped with the game ("my_tabs", "my_data", "my_configs", or their "_test" variants).
/// A local copy that cannot be read or parsed is logged and the shipped copy used.
/// </summary>
public static class CatalogFiles
{
    public const string DataFileName = "my_data.xml";
    public const string TabsFileName = "my_tabs.xml";
    public const string ConfigsFileName = "my_configs.json";

    public static string ShippedName(string baseName, bool useTestStruct) => useTestStruct ? baseName + "_test" : baseName;

    public static string LocalPath(string fileName) => Path.Combine(Application.PersistentDataPath, fileName);

    /// <summary>The tabs step: appends the categories of the tabs document to the catalogue.</summary>
    public static void LoadCategories(ItemsData data, bool useTestStruct)
    {
        var tabs = Read(TabsFileName, ShippedName("my_tabs", useTestStruct), CatalogXml.ParseTabs) ?? new TabsXml();
        data.AddCategories(tabs);
    }

    /// <summary>The data step: appends the pictures, loads the saved data and logs the picture count.</summary>
    public static void LoadItems(ItemsData data, bool useTestStruct, string? savePath = null)
    {
        var doc = Read(DataFileName, ShippedName("my_data", useTestStruct), CatalogXml.ParseData) ?? new DataXml();
        data.AddItems(doc);
        data.SetSavedData(SavedData.Load(savePath));
        Debug.Log("Deserialized Items count = " + doc.items.Count);
    }

    /// <summary>The configuration step: parses the configuration into the settings and logs completion.</summary>
    public static void LoadConfigs(Configs.GameConfig config, bool useTestStruct)
    {
        var local = LocalPath(ConfigsFileName);
        bool parsed = false;
        if (File.Exists(local))
        {
            var text = ReadLocal(local);
            if (text != null && ConfigsJson.HoldsNoValues(text))
                Debug.LogWarning($"Local {ConfigsFileName} holds no values; using the shipped copy.");
            else if (text != null && TakeParsed<ConfigsJsonData>(local, text) is { } kept)
            {
                config.SetConfigsJsonData(kept);
                parsed = true;
            }
            else if (text != null)
            {
                if (ConfigsJson.TryParse(text, out var cfg, out var error))
                {
                    config.SetConfigsJsonData(cfg);
                    parsed = true;
                }
                else Debug.LogWarning($"Local {ConfigsFileName} could not be parsed ({error}); using the shipped copy.");
            }
        }
        if (!parsed) config.ParseConfigsToJsonData(TextResources.Load(ShippedName("my_configs", useTestStruct)));
        Debug.Log("Json Configs deserialized.");
    }

    /// <summary>Documents the data loader parsed and stored, by local path, with the text they were parsed from.</summary>
    private static readonly Dictionary<string, (string Text, object Document)> Parsed = new();
    private static readonly object ParsedGate = new();

    /// <summary>
    /// Keeps the document parsed from the text just stored at <paramref name="path"/>, for the boot step that reads
    /// that file next; a later keep for the same path replaces it.
    /// </summary>
    public static void KeepParsed(string path, string text, object document)
    {
        lock (ParsedGate) Parsed[path] = (text, document);
    }

    /// <summary>
    /// The kept document of <paramref name="path"/> when it was parsed from exactly <paramref name="text"/> (the
    /// file's content now), handed out once; null otherwise, and the text is parsed as usual.
    /// </summary>
    private static T? TakeParsed<T>(string path, string text) where T : class
    {
        lock (ParsedGate)
        {
            if (!Parsed.Remove(path, out var kept)) return null;
            return kept.Document is T document && string.Equals(kept.Text, text, StringComparison.Ordinal) ? document : null;
        }
    }

    private static T? Read<T>(string localFile, string shippedName, Func<string, T> parse) where T : class
    {
        var local = LocalPath(localFile);
        if (File.Exists(local))
        {
            var text = ReadLocal(local);
            if (text != null)
            {
                if (TakeParsed<T>(local, text) is { } kept) return kept;
                try { return parse(text); }
                catch (InvalidDataException e)
                {
                    Debug.LogWarning($"Local {localFile} could not be parsed ({e.Message}); using the shipped copy.");
                }
            }
        }
        var shipped = TextResources.Load(shippedName);
        if (shipped == null) return null;
        try { return parse(shipped); }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Shipped {shippedName} could not be parsed ({e.Message}).");
            return null;
        }
    }

    /// <summary>Largest local document read; the shipped ones are a few tens of kilobytes.</summary>
    public const int MaxLocalBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The local document as text, or null (after a warning) when it cannot be read or is not UTF-8: a document
    /// saved in another encoding would otherwise turn its letters into replacement marks without a word.
    /// </summary>
    private static string? ReadLocal(string path)
    {
        try
        {
            var bytes = BoundedFile.ReadAllBytes(path, MaxLocalBytes);
            try
            {
                return Utf8Text.DecodeStrict(bytes);
            }
            catch (System.Text.DecoderFallbackException e)
            {
                Debug.LogWarning($"Local {Path.GetFileName(path)} is not UTF-8 text (invalid bytes at offset {e.Index}); using the shipped copy.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"Local {Path.GetFileName(path)} could not be read ({e.Message}); using the shipped copy.");
            return null;
        }
    }
}
