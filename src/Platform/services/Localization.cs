using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Terms to texts in the current language. One flat JSON object per language ("term": "text") in
/// <c>{folder}/{lang}.json</c>, by default <c>content/localization</c>. The language follows
/// <see cref="ApplicationState.SystemLanguage"/> until <see cref="SetLanguage"/> picks one; a language without a
/// table of its own reads as English. A term missing in the current language falls back to English, then to the
/// term itself, with one warning per term and language.
/// </summary>
public sealed class Localization
{
    public const string FallbackLanguage = "en";

    /// <summary>The languages the game ships texts for.</summary>
    public static readonly IReadOnlyList<string> SupportedLanguages = new[] { "en", "ru", "es", "pt" };

    private readonly Engine _engine;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables = new();
    private readonly HashSet<string> _warned = new();
    private string? _chosen;
    private string? _seenSystemLanguage;
    private string _current = FallbackLanguage;

    public Localization(Engine engine, string? folder = null)
    {
        _engine = engine;
        Folder = folder;
        FollowSystemLanguage();
    }

    /// <summary>Folder of the terms files; null means <c>localization</c> under the engine's content folder.</summary>
    public string? Folder { get; }

    /// <summary>Raised with the new language code when the current language changes.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The engine's localization, created and registered on first use.</summary>
    public static Localization For(Engine engine)
    {
        var service = engine.Services.Get<Localization>();
        if (service is null)
        {
            service = new Localization(engine);
            engine.Services.Set(service);
        }
        return service;
    }

    /// <summary>The current engine's localization.</summary>
    public static Localization Current => For(Engine.Current);

    /// <summary>Code of the current language, one of <see cref="SupportedLanguages"/>.</summary>
    public string CurrentLanguage
    {
        get { FollowSystemLanguage(); return _current; }
    }

    /// <summary>
    /// The supported language a system language or locale name stands for ("pt_BR.UTF-8" → "pt", "Russian" →
    /// "ru"); English for every other language.
    /// </summary>
    public static string LanguageFor(string? systemLanguage)
    {
        var code = SystemLocale.ToCode(systemLanguage);
        return code != null && SupportedLanguages.Contains(code) ? code : FallbackLanguage;
    }

    /// <summary>Chooses the language from now on, whatever the system language says. Null goes back to following it.</summary>
    public void SetLanguage(string? language)
    {
        if (language is null)
        {
            _chosen = null;
            _seenSystemLanguage = null;
            FollowSystemLanguage();
            return;
        }
        var code = LanguageFor(language);
        if (SystemLocale.ToCode(language) != code)
            Debug.LogWarning($"[Localization] Unsupported language '{language}', using '{code}'");
        _chosen = code;
        Switch(code);
    }

    /// <summary>The text of a term in the current language.</summary>
    public string Get(string term)
    {
        if (string.IsNullOrEmpty(term))
        {
            WarnOnce("\nempty", "[Localization] Asked for the text of an empty term");
            return "";
        }
        var language = CurrentLanguage;
        if (Table(language).TryGetValue(term, out var text)) return text;
        if (language != FallbackLanguage && Table(FallbackLanguage).TryGetValue(term, out text))
        {
            WarnOnce(language + "\n" + term, $"[Localization] No '{language}' text for '{term}', using English");
            return text;
        }
        WarnOnce("\n" + term, $"[Localization] No text for '{term}'");
        return term;
    }

    /// <summary>The text of a term used as a composite format ("{0}") with the arguments.</summary>
    public string Get(string term, params object?[] args)
    {
        var format = Get(term);
        args ??= Array.Empty<object?>();
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            WarnOnce("format\n" + CurrentLanguage + "\n" + term, $"[Localization] Text of '{term}' in '{CurrentLanguage}' is not a valid format for {args.Length} argument(s): {format}");
            return format;
        }
    }

    /// <summary>Whether the current language or English has a text for the term.</summary>
    public bool HasTerm(string term) =>
        Table(CurrentLanguage).ContainsKey(term) || Table(FallbackLanguage).ContainsKey(term);

    /// <summary>Reads a terms file. Values that are not strings are skipped; a malformed file gives an error with the reason.</summary>
    public static Dictionary<string, string> Parse(string json, out List<string> skipped)
    {
        skipped = new List<string>();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString()!;
            else skipped.Add(p.Name);
        }
        return map;
    }

    private void FollowSystemLanguage()
    {
        if (_chosen != null) return;
        var system = _engine.App.SystemLanguage;
        if (system == _seenSystemLanguage) return;
        _seenSystemLanguage = system;
        Switch(LanguageFor(system));
    }

    private void Switch(string code)
    {
        if (code == _current) return;
        _current = code;
        LanguageChanged?.Invoke(code);
    }

    private IReadOnlyDictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var table)) return table;
        table = Load(language);
        _tables[language] = table;
        return table;
    }

    private IReadOnlyDictionary<string, string> Load(string language)
    {
        var folder = Folder ?? Path.Combine(_engine.App.ContentPath, "localization");
        var path = Path.Combine(folder, language + ".json");
        if (!File.Exists(path))
        {
            Debug.LogWarning($"[Localization] No terms file for '{language}' at {path}");
            return new Dictionary<string, string>();
        }
        try
        {
            var map = Parse(File.ReadAllText(path), out var skipped);
            if (skipped.Count > 0)
                Debug.LogWarning($"[Localization] {path}: skipped {skipped.Count} term(s) whose text is not a string: {string.Join(", ", skipped)}");
            return map;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Localization] Malformed terms file {path}: {e.Message}");
            return new Dictionary<string, string>();
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Debug.LogWarning(message);
    }
}
