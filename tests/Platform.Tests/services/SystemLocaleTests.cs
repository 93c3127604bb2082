/*
 * Pins down two string mappings that lead to a language code. FromVariables picks the first
 * non-empty value of LC_ALL, LC_MESSAGES and LANG and cuts it down to its language part;
 * LanguageFor takes a code or an English language name and answers only with a supported language,
 * falling back to English.
 */
namespace Platform.Tests.Services;

public class SystemLocaleTests
{
    /// <summary>
    /// The result need not be a supported language: sr_RS@latin gives sr here, while LanguageFor
    /// turns sr@latin into en.
    /// </summary>
    [Theory]
    [InlineData(null, null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, null, "pt_BR.UTF-8", "pt")]
    [InlineData(null, null, "es_MX", "es")]
    [InlineData(null, null, "en_US.UTF-8", "en")]
    [InlineData("es_ES.UTF-8", null, "ru_RU.UTF-8", "es")]  // LC_ALL wins
    [InlineData(null, "pt_PT", "ru_RU.UTF-8", "pt")]        // then LC_MESSAGES
    [InlineData("", "", "ru_RU", "ru")]                     // empty variables are unset
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData("POSIX", null, "ru_RU", "en")]              // a set LC_ALL decides even when it names no language
    [InlineData(null, null, "sr_RS@latin", "sr")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "../../etc", "en")]
    public void The_first_set_locale_variable_names_the_language(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        Assert.Equal(expected, SystemLocale.FromVariables(lcAll, lcMessages, lang));
    }

    /// <summary>
    /// Names match whole and regardless of case: ES is accepted, but rus and russian_federation
    /// fall back to en, which a prefix match would break.
    /// </summary>
    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("Russian", "ru")]
    [InlineData("pt-BR", "pt")]
    [InlineData("Portuguese", "pt")]
    [InlineData("ES", "es")]
    [InlineData("de_DE.UTF-8", "en")]
    [InlineData("sr@latin", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    [InlineData("rus", "en")]
    [InlineData("russian_federation", "en")]
    public void System_languages_map_to_a_supported_language_or_English(string? system, string expected)
    {
        Assert.Equal(expected, Localization.LanguageFor(system));
    }
}
