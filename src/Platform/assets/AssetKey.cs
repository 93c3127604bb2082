using System.Text;

namespace Platform;

/// <summary>
/// Asset keys are relative paths with '/' separators ("Grids/5x5_params.asset"). A key never leaves the folder it is
/// resolved in: empty, rooted, "." or ".." segments, empty segments, backslashes, colons and control characters are
/// refused.
/// </summary>
public static class AssetKey
{
    public const int MaxLength = 1024;

    /// <summary>Null when the key is acceptable, otherwise why not.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "the key is empty";
        if (key.Length > MaxLength) return "the key is too long";
        foreach (var c in key)
        {
            if (char.IsControl(c)) return "the key contains a control character";
            if (c == '\\') return "the key contains a backslash";
            if (c == ':') return "the key contains a colon";
        }
        if (key[0] == '/' || Path.IsPathRooted(key)) return "the key is a rooted path";
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0) return "the key has an empty segment";
            if (segment is "." or "..") return "the key has a relative segment";
        }
        return null;
    }

    public static bool IsValid(string? key) => Problem(key) is null;

    /// <summary>The file of a valid key under <paramref name="root"/>; null when the key is invalid or the path would leave the root.</summary>
    public static string? ResolveUnder(string root, string key)
    {
        if (Problem(key) is not null) return null;
        var fullRoot = Path.GetFullPath(root);
        var path = Path.GetFullPath(Path.Combine(fullRoot, key.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>The key with control characters escaped, safe to put in a log line.</summary>
    public static string Printable(string? key)
    {
        if (key is null) return "null";
        var sb = new StringBuilder(key.Length);
        foreach (var c in key.Length > 200 ? key[..200] + "…" : key)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
