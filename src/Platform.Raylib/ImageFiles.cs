namespace Platform.Raylib;

/// <summary>Writes textures to PNG or JPEG files, chosen by the file's extension.</summary>
public static class ImageFiles
{
    public static void Save(Texture2D texture, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var bytes = ext is ".jpg" or ".jpeg" ? texture.EncodeToJPG(92) : texture.EncodeToPNG();
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Saves a requested screenshot and logs "[Screenshot] PATH"; a file that cannot be written is an error in the
    /// log ("[Screenshot] Cannot write PATH: reason"), so that an automated run fails on it.
    /// </summary>
    public static bool SaveLogged(Texture2D texture, string path)
    {
        try
        {
            Save(texture, path);
            Debug.Log($"[Screenshot] {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Screenshot] Cannot write {path}: {e.Message}");
            return false;
        }
    }
}
