namespace Platform;

/// <summary>
/// Language codes of the desktop: the POSIX locale variables (LC_ALL, LC_MESSAGES, LANG, in this order of
/// precedence) and language names or codes in any of the usual spellings ("pt_BR.UTF-8", "es-ES", "Russian").
/// </summary>
public static class SystemLocale
{
    /// <summary>Two-letter code of the locale the environment asks for; "en" when none is set or it is "C"/"POSIX".</summary>
    public static string FromEnvironment() =>
        FromVariables(Environment.GetEnvironmentVariable("LC_ALL"),
            Environment.GetEnvironmentVariable("LC_MESSAGES"),
            Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The first non-empty variable decides, as the C library does.</summary>
    public static string FromVariables(string? lcAll, string? lcMessages, string? lang)
    {
        foreach (var value in new[] { lcAll, lcMessages, lang })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            return ToCode(value) ?? "en";
        }
        return "en";
    }

    /// <summary>
    /// The lower-case two- or three-letter language part of a locale name or a language name in English
    /// ("Portuguese" → "pt"), or null for "C", "POSIX" and anything that is not a language.
    /// </summary>
    public static string? ToCode(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        var byName = v.ToLowerInvariant() switch
        {
            "english" => "en",
            "russian" => "ru",
            "spanish" => "es",
            "portuguese" => "pt",
            "german" => "de",
            "french" => "fr",
            "italian" => "it",
            _ => null,
        };
        if (byName != null) return byName;
        int end = 0;
        while (end < v.Length && char.IsAsciiLetter(v[end])) end++;
        if (end < 2 || end > 3) return null;
        // A language part ends the value or is followed by a territory, codeset or modifier separator.
        if (end < v.Length && v[end] is not ('_' or '-' or '.' or '@')) return null;
        return v[..end].ToLowerInvariant();
    }
}
