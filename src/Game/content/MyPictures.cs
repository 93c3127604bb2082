using System.Globalization;
using System.Security.Cryptography;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// The player's own pictures. Each one is a square picture and its preview made by <see cref="PicturePipeline"/>
/// and stored in the data folder as "MyPictures/{id}.jpg" and "MyPictures/Previews/{id}.jpg"; the id is made
/// here (never taken from the source's file name) and is the picture's name in the save file, under the
/// category <see cref="CategoryId"/>. Asset keys under "MyPictures/" resolve to the data folder.
/// Every file written or deleted is resolved under the folder and checked to be inside it.
/// </summary>
public static class MyPictures
{
    public const string FolderName = "MyPictures";
    public const string PreviewsFolderName = "Previews";
    /// <summary>The category of the player's pictures in the save file; no catalogue category may use it.</summary>
    public const int CategoryId = 9000;
    /// <summary>Shortest side a source must have: the smallest picture the board shows sharply enough.</summary>
    public const int MinSide = 512;
    /// <summary>Largest source file read: a 48-megapixel photograph fits.</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>Largest source decoded, in pixels.</summary>
    public const long MaxPixels = ImageCodec.MaxSourcePixels;
    /// <summary>Longest side of the on-screen copy of a source (the crop dialog).</summary>
    public const int DisplaySide = 1024;
    /// <summary>Most pictures listed: the folder is the player's, the list stays bounded.</summary>
    public const int MaxPictures = 500;

    private const string IdPrefix = "my";

    /// <summary>The folder in the current engine's data folder.</summary>
    public static string Root => RootIn(Application.PersistentDataPath);

    public static string RootIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>Asset key of the picture with the id.</summary>
    public static string PictureKey(string id) => FolderName + "/" + id + ".jpg";

    /// <summary>Asset key of the preview of the picture with the id.</summary>
    public static string PreviewKey(string id) => FolderName + "/" + PreviewsFolderName + "/" + id + ".jpg";

    public static bool IsMine(Item item) => item.categoryId == CategoryId;

    /// <summary>
    /// Ids are "my" + 17 UTC time digits (yyyyMMddHHmmssfff) + "_" + 6 hex digits: ordered by creation, and
    /// a plain file name by construction.
    /// </summary>
    public static bool IsId(string? id)
    {
        if (id is null || id.Length != IdPrefix.Length + 17 + 1 + 6 || !id.StartsWith(IdPrefix, StringComparison.Ordinal)) return false;
        for (int i = IdPrefix.Length; i < IdPrefix.Length + 17; i++) if (id[i] is < '0' or > '9') return false;
        if (id[IdPrefix.Length + 17] != '_') return false;
        for (int i = IdPrefix.Length + 18; i < id.Length; i++) if (!(id[i] is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static string NewId(DateTime utcNow) =>
        IdPrefix + utcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "_"
        + Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();

    /// <summary>The player's pictures in the data folder, newest first; files that are not ours are ignored.</summary>
    public static List<Item> List(string? dataFolder = null)
    {
        var root = RootIn(dataFolder ?? Application.PersistentDataPath);
        var result = new List<Item>();
        if (!Directory.Exists(root)) return result;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(root, "*.jpg").Take(MaxPictures * 4).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[MyPictures] Cannot list " + root + ": " + e.Message);
            return result;
        }
        foreach (var id in files.Select(f => System.IO.Path.GetFileNameWithoutExtension(f)).Where(IsId)
                     .Where(id => File.Exists(System.IO.Path.Combine(root, PreviewsFolderName, id + ".jpg")))
                     .OrderByDescending(id => id, StringComparer.Ordinal).Take(MaxPictures))
            result.Add(new Item(id) { categoryId = CategoryId, typeStr = "Free" });
        return result;
    }

    /// <summary>
    /// Checks a file before anything decodes it (safe on any thread; it does not log): a regular file of at most <see cref="MaxFileBytes"/>, a sound
    /// PNG or JPEG by its structure, at most <see cref="MaxPixels"/> pixels and <see cref="ImageCodec.MaxSide"/> a
    /// side, at least <see cref="MinSide"/> on the short side. The bytes are kept for decoding.
    /// </summary>
    public static PictureSource Inspect(string path)
    {
        var source = new PictureSource(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) return Refuse(source, PictureRefusal.TooLarge, $"{info.Length} bytes");
            source.Bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (InvalidDataException e) when (e.Message.Contains("more than", StringComparison.Ordinal) || e.Message.Contains("grew past", StringComparison.Ordinal))
        {
            return Refuse(source, PictureRefusal.TooLarge, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return Refuse(source, PictureRefusal.Unreadable, e.Message);
        }
        if (ImageCodec.ReadSize(source.Bytes, out var error) is not { } size) return Refuse(source, PictureRefusal.NotImage, error);
        source.Width = size.X;
        source.Height = size.Y;
        if (size.X > ImageCodec.MaxSide || size.Y > ImageCodec.MaxSide || (long)size.X * size.Y > MaxPixels)
            return Refuse(source, PictureRefusal.TooLarge, $"{size.X}x{size.Y} pixels");
        if (Math.Min(size.X, size.Y) < MinSide) return Refuse(source, PictureRefusal.TooSmall, $"{size.X}x{size.Y} pixels");
        return source;
    }

    /// <summary>Decodes an inspected source and makes its on-screen copy; refuses it as not an image when the data is damaged.</summary>
    public static void Decode(PictureSource source)
    {
        if (source.IsRefused || source.Bytes is null) return;
        var image = ImageCodec.Decode(source.Bytes, MaxPixels, out var error);
        if (image is null)
        {
            Refuse(source, PictureRefusal.NotImage, error);
            return;
        }
        source.Image = image;
        source.Bytes = null;
        int longSide = Math.Max(image.Width, image.Height);
        source.Display = longSide <= DisplaySide ? image
            : ImageOps.Downscale(image, Math.Max(1, image.Width * DisplaySide / longSide), Math.Max(1, image.Height * DisplaySide / longSide), linearLight: false);
    }

    /// <summary>
    /// Inspects and decodes on the thread pool; <paramref name="done"/> gets the source on the main loop of the
    /// current engine (refused or decoded).
    /// </summary>
    public static void LoadAsync(string path, Action<PictureSource> done)
    {
        var main = Engine.Current.MainThread;
        _ = Task.Run(() =>
        {
            PictureSource source;
            try
            {
                source = Inspect(path);
                Decode(source);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                source = Refuse(new PictureSource(path), PictureRefusal.NotImage, e.Message);
            }
            main.Post(() =>
            {
                if (source.IsRefused) Debug.Log($"[MyPictures] Refused {System.IO.Path.GetFileName(source.Path)} ({source.Refusal}): {source.Detail}");
                done(source);
            });
        });
    }

    /// <summary>
    /// Stores the square of <paramref name="side"/> pixels at (<paramref name="x"/>, <paramref name="y"/>) (from the
    /// bottom-left) of the image as a new picture in the data folder; the new item.
    /// </summary>
    public static Item Store(Texture2D image, int x, int y, int side, string dataFolder, DateTime utcNow)
    {
        if (side < Math.Min(MinSide, Math.Min(image.Width, image.Height)))
            throw new ArgumentOutOfRangeException(nameof(side), $"A picture needs at least {MinSide} pixels a side, not {side}");
        var square = ImageOps.Crop(image, x, y, side, side);
        var encoded = PicturePipeline.Encode(square);
        var id = NewId(utcNow);
        var picture = FileUnder(dataFolder, PictureKey(id));
        var preview = FileUnder(dataFolder, PreviewKey(id));
        // the preview goes last: a picture is listed only once both files exist
        AtomicFile.WriteAllBytes(picture, encoded.Full);
        AtomicFile.WriteAllBytes(preview, encoded.Preview);
        return new Item(id) { categoryId = CategoryId, typeStr = "Free" };
    }

    /// <summary>Crops, scales and stores on the thread pool; <paramref name="done"/> gets the item (null on failure) on the main loop.</summary>
    public static void StoreAsync(Texture2D image, int x, int y, int side, Action<Item?> done)
    {
        var main = Engine.Current.MainThread;
        var dataFolder = Application.PersistentDataPath;
        var now = DateTime.UtcNow;
        _ = Task.Run(() =>
        {
            Item? item = null;
            string? error = null;
            try { item = Store(image, x, y, side, dataFolder, now); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { error = e.Message; }
            main.Post(() =>
            {
                if (error != null) Debug.LogWarning("[MyPictures] Picture not stored: " + error);
                else Debug.Log($"[MyPictures] Stored {item!.itemName}: square {side} at {x},{y} of {image.Width}x{image.Height}");
                done(item);
            });
        });
    }

    /// <summary>
    /// Deletes one of the player's pictures: its two files and its saved progress. Anything that is not one of
    /// ours (another category, a name that is no id, a path that would leave the folder) is refused and nothing
    /// is touched. Whether the picture was deleted.
    /// </summary>
    public static bool Delete(Item item, SavedData saved, string? dataFolder = null)
    {
        if (!IsMine(item) || !IsId(item.itemName))
        {
            Debug.LogWarning($"[MyPictures] Not deleted, {item} is not one of the player's pictures");
            return false;
        }
        var root = dataFolder ?? Application.PersistentDataPath;
        try
        {
            foreach (var key in new[] { PreviewKey(item.itemName), PictureKey(item.itemName) })
            {
                var file = FileUnder(root, key);
                if (File.Exists(file)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"[MyPictures] Could not delete {item.itemName}: {e.Message}");
            return false;
        }
        saved.RemoveSavedItem(item, true);
        Debug.Log("[MyPictures] Deleted " + item.itemName);
        return true;
    }

    /// <summary>The file of a key under the data folder's picture folder; throws when it would be anywhere else.</summary>
    private static string FileUnder(string dataFolder, string key)
    {
        var file = AssetKey.ResolveUnder(RootIn(dataFolder), key[(FolderName.Length + 1)..])
            ?? throw new ArgumentException($"'{AssetKey.Printable(key)}' is not a file of the pictures folder");
        return file;
    }

    private static PictureSource Refuse(PictureSource source, PictureRefusal why, string? detail)
    {
        source.Refusal = why;
        source.Detail = detail;
        source.Bytes = null;
        return source;
    }
}
