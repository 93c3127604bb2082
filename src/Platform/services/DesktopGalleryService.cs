namespace Platform;

/// <summary>
/// The gallery on the desktop: an album is a folder of the pictures folder ($XDG_PICTURES_DIR or ~/Pictures).
/// Files are written on the thread pool (temporary file, then rename) and the outcome is posted to the engine's
/// main loop.
/// </summary>
public sealed class DesktopGalleryService : IGalleryService
{
    private readonly Engine _engine;

    public DesktopGalleryService(Engine engine, string? picturesFolder = null)
    {
        _engine = engine;
        PicturesFolder = picturesFolder ?? DesktopFolders.Pictures();
    }

    public string PicturesFolder { get; }

    /// <summary>The path a save of this album and file name writes, after cleaning both names.</summary>
    public string PathFor(string album, string fileName)
    {
        var folder = SafeFileName.Combine(PicturesFolder, album, "Jigsaw Atelier");
        return SafeFileName.Combine(folder, fileName, "image.jpg");
    }

    public void SaveImage(byte[] bytes, string album, string fileName, Action<bool, string>? onComplete)
    {
        var main = _engine.MainThread;
        string path;
        try { path = PathFor(album, fileName); }
        catch (ArgumentException e)
        {
            main.Post(() => { Debug.LogWarning($"[Gallery] {e.Message}"); onComplete?.Invoke(false, ""); });
            return;
        }
        if (bytes is null || bytes.Length == 0)
        {
            main.Post(() => { Debug.LogWarning($"[Gallery] Nothing to save to {path}"); onComplete?.Invoke(false, path); });
            return;
        }
        _ = Task.Run(() =>
        {
            string? error = null;
            try { AtomicFile.WriteAllBytes(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            main.Post(() =>
            {
                if (error != null) Debug.LogWarning($"[Gallery] Could not save {path}: {error}");
                onComplete?.Invoke(error == null, path);
            });
        });
    }
}
