namespace Platform;

/// <summary>
/// Picks the gallery file a save writes so that a picture already there is never replaced: the same bytes under
/// the same name are the same picture (one file); different bytes go to "name-2.ext", "name-3.ext", ….
/// </summary>
public static class GalleryFileNames
{
    public const int MaxTries = 1000;

    /// <summary>
    /// The first free or identical name for <paramref name="fileName"/>; <paramref name="existing"/> returns the
    /// bytes stored under a name, or null when there is none. Null when every candidate holds another picture.
    /// </summary>
    public static (string name, bool alreadySaved)? Choose(string fileName, byte[] bytes, Func<string, byte[]?> existing)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        for (int i = 1; i <= MaxTries; i++)
        {
            var name = i == 1 ? fileName : stem + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
            var old = existing(name);
            if (old == null) return (name, false);
            if (old.AsSpan().SequenceEqual(bytes)) return (name, true);
        }
        return null;
    }
}
