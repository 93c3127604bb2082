namespace Platform;

/// <summary>
/// Gallery stand-in for tests and the headless host: keeps the saved images in memory (names cleaned as on the
/// desktop) and reports back on the main loop at the start of the next frame. <see cref="Succeeds"/> chooses the
/// outcome.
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
        var path = "gallery/" + a + "/" + f;
        bool ok = Succeeds && bytes is { Length: > 0 };
        if (ok) Saved.Add(new SavedImage(a, f, bytes!.ToArray()));
        _engine.MainThread.Post(() => onComplete?.Invoke(ok, path));
    }
}
