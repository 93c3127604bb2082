namespace Platform;

/// <summary>
/// Where a path really leads once symbolic links are followed, and whether one path lies under another: the checks
/// that keep a file server or a folder browser inside its root however the folders under it are linked.
/// </summary>
public static class RealPaths
{
    /// <summary>
    /// The path with every symbolic link on the way followed (each component in turn, each link to its final target),
    /// or null when it cannot be resolved (a link loop, a folder that cannot be read).
    /// </summary>
    public static string? Resolve(string path)
    {
        try
        {
            var parts = path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = Path.GetPathRoot(path) ?? "/";
            foreach (var part in parts)
            {
                current = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    current = Path.GetFullPath(target.FullName);
            }
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Whether <paramref name="full"/> lies strictly inside <paramref name="root"/> (both full paths).</summary>
    public static bool IsUnder(string full, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        return full.StartsWith(Path.EndsInDirectorySeparator(r) ? r : r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Whether <paramref name="full"/> is <paramref name="root"/> or lies inside it (both full paths).</summary>
    public static bool IsAtOrUnder(string full, string root) =>
        string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal)
        || IsUnder(full, root);
}
