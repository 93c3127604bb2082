namespace Platform;

/// <summary>
/// Icons drawn as SVG in "icons/" of the content folder, rendered by <see cref="VectorRasterizer"/> into white
/// sprites (tint them with the image colour). Each name and pixel size is imported and rendered once.
/// </summary>
public static class VectorSprites
{
    public const string FolderName = "icons";

    private static readonly Dictionary<(string Path, int Size), Sprite> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The folder the icons are read from.</summary>
    public static string Folder => Path.Combine(Application.ContentPath, FolderName);

    /// <summary>
    /// The icon "icons/{name}.svg" as a square sprite of <paramref name="pixelSize"/> pixels (100 pixels per
    /// unit, pivot in the centre), or null with a log line when the name is not a plain file name, the file is
    /// missing or it cannot be imported.
    /// </summary>
    public static Sprite? Load(string name, int pixelSize)
    {
        if (pixelSize <= 0 || pixelSize > 4096) throw new ArgumentOutOfRangeException(nameof(pixelSize), "icon size must be 1 … 4096 pixels");
        if (!TextResources.IsSafeName(name))
        {
            Debug.LogWarning("[Icons] Rejected icon name: " + Printable(name));
            return null;
        }
        var path = Path.Combine(Folder, name + ".svg");
        lock (Gate)
            if (Cache.TryGetValue((path, pixelSize), out var cached)) return cached;

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Icons] Could not read icon {name}: {e.Message}");
            return null;
        }
        VectorDocument doc;
        try
        {
            doc = SvgImporter.Parse(text);
        }
        catch (SvgImportException e)
        {
            Debug.LogError($"[Icons] Could not import icon {name}: {e.Message}");
            return null;
        }
        var texture = VectorRasterizer.Render(doc, pixelSize);
        texture.Name = name;
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        lock (Gate)
        {
            if (Cache.TryGetValue((path, pixelSize), out var raced)) return raced;
            Cache[(path, pixelSize)] = sprite;
        }
        return sprite;
    }

    private static string Printable(string? s) =>
        s is null ? "null" : string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
