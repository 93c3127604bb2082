namespace Platform;

/// <summary>Folders of the desktop user.</summary>
public static class DesktopFolders
{
    /// <summary>$XDG_PICTURES_DIR when it is an absolute path, else ~/Pictures.</summary>
    public static string Pictures() =>
        Pictures(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Pictures(string? xdgPicturesDir, string home)
    {
        if (!string.IsNullOrWhiteSpace(xdgPicturesDir) && Path.IsPathRooted(xdgPicturesDir))
            return Path.GetFullPath(xdgPicturesDir);
        return Path.Combine(home, "Pictures");
    }
}
