namespace Platform;

/// <summary>
/// Gallery stand-in for tests and the headless host: keeps the saved images in memory (names cleaned as on the
/// desktop) and reports back on the main loop at the start of the next frame. <see cref="Succeeds"/> chooses the
/// outcome. Names are chosen as on the desktop (<see cref="GalleryFileNames"/>).
/// </summary>
public sealed class HeadlessGalleryService : IGalleryService
{
    public readonly record struct SavedImage(string Album, string FileName, byte[] Bytes);

    private readonly Engine _engine;

    public HeadlessGalleryService(Engine engine) => _engine = engine;

    public bool Succeeds { get; set; } = true;

    public List<SavedImage> Saved { get; } = new();

    public void SaveImage(byte[] bytes, string album, string fileName, Action<bool, string>? onComplete)
    {
        var a = SafeFileName.Clean(album, "Jigsaw Atelier");
        var f = SafeFileName.Clean(fileName, "image.jpg");
        bool ok = Succeeds && bytes is { Length: > 0 };
        if (ok)
        {
            var choice = GalleryFileNames.Choose(f, bytes!, n => Saved.LastOrDefault(s => s.Album == a && s.FileName == n).Bytes);
            ok = choice != null;
            if (choice is { } c)
            {
                f = c.name;
                if (!c.alreadySaved) Saved.Add(new SavedImage(a, f, bytes!.ToArray()));
            }
        }
        var path = "gallery/" + a + "/" + f;
        _engine.MainThread.Post(() => onComplete?.Invoke(ok, path));
    }
}
