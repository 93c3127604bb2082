namespace Platform;

/// <summary>
/// The gallery on the desktop: an album is a folder of the pictures folder ($XDG_PICTURES_DIR or ~/Pictures).
/// Files are written on the thread pool (temporary file, then rename) and the outcome is posted to the engine's
/// main loop. A picture already in the album is never replaced (<see cref="GalleryFileNames"/>).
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

    // The bytes already stored under a path: null when there is no file; a file of another length is another
    // picture and is not read.
    private static byte[]? Existing(string path, int length)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        return info.Length == length ? File.ReadAllBytes(path) : Array.Empty<byte>();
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
            var written = path;
            try
            {
                var folder = Path.GetDirectoryName(path)!;
                Directory.CreateDirectory(folder);
                var choice = GalleryFileNames.Choose(Path.GetFileName(path), bytes, name => Existing(Path.Combine(folder, name), bytes.Length));
                if (choice is not { } chosen) error = "every name for this picture is taken";
                else
                {
                    written = Path.Combine(folder, chosen.name);
                    if (!chosen.alreadySaved) AtomicFile.WriteAllBytes(written, bytes);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            main.Post(() =>
            {
                if (error != null) Debug.LogWarning($"[Gallery] Could not save {written}: {error}");
                onComplete?.Invoke(error == null, written);
            });
        });
    }
}
