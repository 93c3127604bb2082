/*
 * Covers term lookup with its fallbacks, formatting, the choice of language and the tables shipped
 * with the game. The constructor writes a small English and a small Russian table below the
 * fixture root, and Make sets the engine's system language before it builds a Localization over
 * them. Tests then read texts and count the warnings captured by the fixture. The last test leaves
 * these tables aside and parses the real content folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Platform.Tests.Services;

public class LocalizationTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly string _folder;

    public LocalizationTests()
    {
        _folder = Path.Combine(_f.Root, "localization");
        _f.Write("localization/en.json", """
            { "Tip/Saved": "Saved", "Tip/OnlyEnglish": "English only", "Progress": "Progress: {0}%", "Value": "Value {0}" }
            """);
        // The gaps are what the tests rely on: "Tip/OnlyEnglish" is missing, "Value" asks for a
        // second argument that no caller passes, and "Number" is not a string. Completing this
        // table would break them.
        _f.Write("localization/ru.json", """
            { "Tip/Saved": "Сохранено", "Progress": "Прогресс: {0}%", "Value": "Значение {1}", "Number": 5 }
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The system language is set first so that the new object starts from it. A test that needs
    /// another terms file has to write it before calling this.
    /// </summary>
    private Localization Make(string systemLanguage)
    {
        _f.Engine.App.SystemLanguage = systemLanguage;
        return new Localization(_f.Engine, _folder);
    }

    [Theory]
    [InlineData("ru", "Tip/Saved", "Сохранено")]        // own table
    [InlineData("ru", "Tip/OnlyEnglish", "English only")] // falls back to English
    [InlineData("ru", "Tip/Nowhere", "Tip/Nowhere")]    // falls back to the term
    [InlineData("en", "Tip/Saved", "Saved")]
    [InlineData("de", "Tip/Saved", "Saved")]            // unsupported language reads English
    [InlineData("es", "Tip/Saved", "Saved")]            // supported, but no file: English
    [InlineData("ru", "Number", "Number")]              // a non-string value is no text
    [InlineData("ru", "", "")]
    public void Terms_fall_back_to_English_then_to_the_term(string language, string term, string expected)
    {
        // For "Number" the Russian value 5 is not text and English has no such term, so the term
        // itself comes back.
        Assert.Equal(expected, Make(language).Get(term));
    }

    [Fact]
    public void A_missing_term_is_warned_about_once_per_language()
    {
        var loc = Make("ru");
        // Three rounds of the same lookups must still give one warning for each term.
        for (int i = 0; i < 3; i++)
        {
            loc.Get("Tip/OnlyEnglish");
            loc.Get("Tip/Nowhere");
        }
        Assert.Equal(1, _f.Warnings("No 'ru' text for 'Tip/OnlyEnglish'"));
        Assert.Equal(1, _f.Warnings("No text for 'Tip/Nowhere'"));
        Assert.Equal(0, _f.Warnings("'Tip/Saved'"));

        loc.SetLanguage("en");
        loc.Get("Tip/OnlyEnglish");
        // English has this term, so the count stays at the one warning from the Russian lookups.
        Assert.Equal(1, _f.Warnings("Tip/OnlyEnglish"));
    }

    [Fact]
    public void Formatting_fills_placeholders_independently_of_the_thread_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Russian writes a decimal comma, so formatting by the thread's culture would give "Value
        // 1,5" below. The old culture is restored in the finally block because the thread may go
        // on to run other tests.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var loc = Make("en");
            Assert.Equal("Progress: 42%", loc.Get("Progress", 42));
            Assert.Equal("Value 1.5", loc.Get("Value", 1.5));
            loc.SetLanguage("ru");
            Assert.Equal("Прогресс: 42%", loc.Get("Progress", 42));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void A_translation_with_a_broken_placeholder_gives_its_raw_text_and_one_warning()
    {
        var loc = Make("ru");
        // Placeholder {1} needs two arguments and only one is passed, so formatting fails and the
        // text comes back unfilled. The second call shows that the warning is not repeated.
        Assert.Equal("Значение {1}", loc.Get("Value", 7));
        Assert.Equal("Значение {1}", loc.Get("Value", 7));
        Assert.Equal(1, _f.Warnings("is not a valid format"));
    }

    [Fact]
    public void Language_follows_the_system_language_until_one_is_chosen()
    {
        // Region and encoding are dropped from the system locale, leaving "pt".
        var loc = Make("pt_BR.UTF-8");
        var changes = new List<string>();
        loc.LanguageChanged += changes.Add;
        Assert.Equal("pt", loc.CurrentLanguage);

        _f.Engine.App.SystemLanguage = "ru";
        Assert.Equal("Сохранено", loc.Get("Tip/Saved"));

        loc.SetLanguage("en");
        // Choosing the current language again raises no event, which is why "en" appears once in
        // the expected changes.
        loc.SetLanguage("en");
        // While a language is chosen, a new system language has no effect and raises no event.
        _f.Engine.App.SystemLanguage = "es";
        Assert.Equal("en", loc.CurrentLanguage);

        // Null withdraws the choice. The language becomes the system's present one, "es", not the
        // "ru" that was in force before the choice.
        loc.SetLanguage(null);
        Assert.Equal("es", loc.CurrentLanguage);
        Assert.Equal(new[] { "ru", "en", "es" }, changes);
    }

    [Fact]
    public void Choosing_an_unsupported_language_warns_and_uses_English()
    {
        var loc = Make("ru");
        loc.SetLanguage("fr");
        // An unsupported choice leads to English, not back to the system's Russian.
        Assert.Equal("en", loc.CurrentLanguage);
        Assert.Equal(1, _f.Warnings("Unsupported language 'fr'"));
    }

    [Fact]
    public void A_damaged_terms_file_is_logged_and_English_is_used()
    {
        // The error is announced to the host before the load that logs it.
        _f.Host.ExpectError("[Localization] Malformed terms file");
        // This replaces the constructor's valid file with one that breaks off inside a string, and
        // it has to happen before Make.
        _f.Write("localization/ru.json", "{ \"Tip/Saved\": \"Сохр");
        var loc = Make("ru");
        Assert.Equal("Saved", loc.Get("Tip/Saved"));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Localization] Malformed terms file", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_tables_translate_every_English_term_with_the_same_placeholders()
    {
        var folder = Path.Combine(ApplicationState.FindContentFolder(), "localization");
        var english = Localization.Parse(File.ReadAllText(Path.Combine(folder, "en.json")), out var skippedEn);
        Assert.Empty(skippedEn);
        foreach (var term in new[] { "Tip/ImageSaveComplete", "Tip/ImageSaveFailed", "Tip/RvNotLoaded", "Tip/RvClosed", "Popups/Difficulty/Progress" })
            Assert.Contains(term, english.Keys);
        for (int i = 0; i <= 9; i++)
        {
            Assert.Contains($"Notifications/{i}/Title", english.Keys);
            Assert.Contains($"Notifications/{i}/Text", english.Keys);
        }
        // Sorting lets a translation reorder its placeholders: "{0} of {1}" and "{1}: {0}" both
        // give "{0},{1}". Repeats count, so using one twice is a difference.
        static string Placeholders(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());
        foreach (var lang in new[] { "ru", "es", "pt" })
        {
            var table = Localization.Parse(File.ReadAllText(Path.Combine(folder, lang + ".json")), out var skipped);
            Assert.Empty(skipped);
            // Comparing the full key lists catches terms missing from a translation as well as
            // terms that English lacks.
            Assert.Equal(english.Keys.Order(), table.Keys.Order());
            foreach (var (term, text) in english)
            {
                Assert.False(string.IsNullOrWhiteSpace(table[term]), $"{lang}: {term}");
                Assert.True(Placeholders(text) == Placeholders(table[term]), $"{lang}: placeholders of {term}");
                // Text equal to the English is accepted only without four lowercase letters in a
                // row: "OK {0}" may stay the same, while "Saved" would fail.
                Assert.True(text != table[term] || !Regex.IsMatch(text, "[a-z]{4}"), $"{lang}: {term} is left in English");
            }
        }
    }
}
