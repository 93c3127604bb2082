namespace Platform;

/// <summary>
/// Sharing on the desktop: there is no share sheet, so the text is logged and an attached image is copied into the
/// pictures folder (album <see cref="Album"/>) and opened with the desktop's opener (xdg-open), from where the user
/// can pass it on.
/// </summary>
public sealed class DesktopShareService : IShareService
{
    private readonly IProcessLauncher _launcher;

    public DesktopShareService(string? picturesFolder = null, IProcessLauncher? launcher = null)
    {
        PicturesFolder = picturesFolder ?? DesktopFolders.Pictures();
        _launcher = launcher ?? new ProcessLauncher();
    }

    public string PicturesFolder { get; }
    public string Album { get; set; } = "Jigsaw Atelier";
    public string Opener { get; set; } = "xdg-open";

    /// <summary>Path of the copy made by the last share with a file, null when none was made.</summary>
    public string? LastCopy { get; private set; }

    public void Share(string text, string? filePath = null)
    {
        Debug.Log("[Share] " + text);
        LastCopy = null;
        if (string.IsNullOrEmpty(filePath)) return;
        if (!File.Exists(filePath))
        {
            Debug.LogWarning($"[Share] No file to share at {filePath}");
            return;
        }
        try
        {
            var folder = SafeFileName.Combine(PicturesFolder, Album, "Jigsaw Atelier");
            var target = SafeFileName.Combine(folder, Path.GetFileName(filePath), "share.jpg");
            AtomicFile.Copy(filePath, target);
            LastCopy = target;
            _launcher.Start(Opener, new[] { target });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"[Share] Could not copy {filePath} to the pictures folder: {e.Message}");
        }
    }
}
