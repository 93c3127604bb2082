using Platform;

namespace Game.Struct;

/// <summary>One menu page of the catalogue.</summary>
public class Category
{
    public const string AllTitle = "all";
    public const string MyTitle = "my";

    public int id;
    public string title = "";
    public bool isStarting;
    public string en = "";
    public string ru = "";
    public string es = "";
    public string pt = "";
    public List<Item> xmlItems;
    public List<SavedItem> myGalleryItems;

    public Category()
    {
        xmlItems = new List<Item>();
        myGalleryItems = new List<SavedItem>();
    }

    public bool isAll => title == AllTitle;
    public bool isMyGallery => title == MyTitle;

    /// <summary>The display name in the device's system language: pt, ru or es, and en for every other language.</summary>
    public string localizedName => NameFor(Application.SystemLanguage);

    public string NameFor(string? language) => LanguageCode(language) switch
    {
        "pt" => pt,
        "ru" => ru,
        "es" => es,
        _ => en,
    };

    /// <summary>"pt", "ru", "es" or "en" for a language given as a code ("pt-BR", "ru") or an English name ("Portuguese").</summary>
    public static string LanguageCode(string? language)
    {
        var l = (language ?? "").Trim().ToLowerInvariant();
        if (l == "portuguese" || l == "pt" || l.StartsWith("pt-", StringComparison.Ordinal) || l.StartsWith("pt_", StringComparison.Ordinal)) return "pt";
        if (l == "russian" || l == "ru" || l.StartsWith("ru-", StringComparison.Ordinal) || l.StartsWith("ru_", StringComparison.Ordinal)) return "ru";
        if (l == "spanish" || l == "es" || l.StartsWith("es-", StringComparison.Ordinal) || l.StartsWith("es_", StringComparison.Ordinal)) return "es";
        return "en";
    }

    public override string ToString() => $"{id}:{title}";
}
