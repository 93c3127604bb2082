using System.Text;

namespace Platform;

/// <summary>
/// Turns a name from outside (a picture name, an album title) into one file or folder name that stays inside the
/// folder it is joined to: no separators, no "." or "..", no control characters, no leading or trailing dots or
/// spaces, at most <see cref="MaxLength"/> characters.
/// </summary>
public static class SafeFileName
{
    public const int MaxLength = 120;

    private const string Forbidden = "/\\:*?\"<>|";

    /// <summary>The cleaned name, or <paramref name="fallback"/> when nothing usable is left.</summary>
    public static string Clean(string? name, string fallback)
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        var sb = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            var ch = name[i];
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                sb.Append(ch).Append(name[++i]);
                continue;
            }
            bool bad = char.IsControl(ch) || char.IsSurrogate(ch) || Forbidden.Contains(ch)
                || ch is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E';
            sb.Append(bad ? '_' : ch);
        }
        var cleaned = sb.ToString().Trim().Trim('.', ' ');
        if (cleaned.Length > MaxLength)
        {
            var ext = Path.GetExtension(cleaned);
            if (ext.Length > 16) ext = "";
            var stem = cleaned[..(MaxLength - ext.Length)];
            if (char.IsHighSurrogate(stem[^1])) stem = stem[..^1];
            cleaned = stem.TrimEnd('.', ' ') + ext;
        }
        if (cleaned.Length == 0 || cleaned.All(c => c == '_' || c == '.')) return fallback;
        return cleaned;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> (cleaned) in <paramref name="folder"/>; the result is checked to
    /// lie directly in the folder.
    /// </summary>
    public static string Combine(string folder, string? name, string fallback)
    {
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, Clean(name, fallback)));
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
            throw new ArgumentException($"The name '{name}' does not stay in {root}");
        return path;
    }
}
