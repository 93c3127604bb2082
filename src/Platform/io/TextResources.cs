namespace Platform;

/// <summary>
/// Text resources shipped with the game: files in "resources/" of the content folder, named by the resource
/// name plus ".xml", ".json" or ".txt" (tried in that order). A byte-order mark is accepted and dropped.
/// </summary>
public static class TextResources
{
    public const string FolderName = "resources";

    private static readonly string[] Extensions = { ".xml", ".json", ".txt" };

    /// <summary>The folder the resources are read from.</summary>
    public static string Folder => Path.Combine(Application.ContentPath, FolderName);

    /// <summary>The text of the resource, or null (with a log line) when it is missing or the name is not a plain name.</summary>
    public static string? Load(string name)
    {
        if (!IsSafeName(name))
        {
            Debug.LogWarning("[Resources] Rejected resource name: " + Printable(name));
            return null;
        }
        var folder = Folder;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(folder, name + ext);
            if (!File.Exists(path)) continue;
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[Resources] Could not read resource " + name + ": " + e.Message);
                return null;
            }
        }
        Debug.LogError("[Resources] Resource not found: " + name);
        return null;
    }

    /// <summary>
    /// True for a name that stays inside its folder as a single path part: not empty, no separators, not
    /// "." or "..", no ':' (drive or stream), no control characters, no leading or trailing spaces.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name == "." || name == ".." || name.Trim() != name) return false;
        foreach (var c in name)
        {
            if (char.IsControl(c) || c == '/' || c == '\\' || c == ':' || c == '\0') return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private static string Printable(string? s) =>
        s is null ? "null" : string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
