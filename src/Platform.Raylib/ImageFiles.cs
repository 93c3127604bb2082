namespace Platform.Raylib;

/// <summary>Writes textures to PNG or JPEG files, chosen by the file's extension.</summary>
public static class ImageFiles
{
    public static void Save(Texture2D texture, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var bytes = ext is ".jpg" or ".jpeg" ? texture.EncodeToJPG(92) : texture.EncodeToPNG();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }
}
