using Game.Utils;
using Platform;

namespace Game.Struct;

/// <summary>
/// The player's progress: one record per picture ever touched, most recently modified first. Every writing
/// operation with save = true rewrites the whole file ("save_data.sd") atomically; a failed write is logged
/// and the state in memory is kept.
/// </summary>
public class SavedData
{
    public const string FileName = "save_data.sd";

    public List<SavedItem> savedItems = new();

    // Set when an unreadable save file could not be moved aside: it must not be overwritten by the next write.
    private bool _unreadableFileInPlace;

    /// <summary>The file written by <see cref="SaveData"/>; null means "save_data.sd" in the persistent data folder.</summary>
    public string? FilePath { get; set; }

    public string ResolvedFilePath => FilePath ?? DefaultPath();

    /// <summary>"save_data.sd" in the persistent data folder, fixed at first use (<see cref="Pathes.PathToSavedData"/>).</summary>
    public static string DefaultPath() => Pathes.PathToSavedData;

    // ---- loading ----

    /// <summary>
    /// Reads the save file. No file: empty progress. A file that cannot be read or parsed is moved aside
    /// (renamed with its date, never overwritten) and the game continues with empty progress and one error line.
    /// </summary>
    public static SavedData Load(string? path = null)
    {
        path ??= DefaultPath();
        SavedData data;
        if (!File.Exists(path))
        {
            data = new SavedData();
        }
        else
        {
            try
            {
                data = SavedDataSerializer.Deserialize(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                var aside = AtomicFile.MoveAside(path);
                Debug.LogError(aside != null
                    ? $"Save file could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with empty progress."
                    : $"Save file could not be read ({e.Message}) nor moved aside; starting with empty progress.");
                data = new SavedData { _unreadableFileInPlace = aside == null };
            }
        }
        data.FilePath = path;
        return data;
    }

    // ---- writing operations ----

    internal SavedItem GetOrCreateSavedItem(Item item)
    {
        int index = IndexOf(item.categoryId, item.itemName);
        SavedItem record;
        if (index < 0)
        {
            record = new SavedItem(item, 0, false, PuzzleMode.None, null, null, null);
        }
        else
        {
            record = savedItems[index];
            savedItems.RemoveAt(index);
        }
        savedItems.Insert(0, record);
        return record;
    }

    public void SetItemProgress(Item item, PuzzleMode mode, int progress, bool save)
    {
        var record = GetOrCreateSavedItem(item);
        record.savedMode = mode;
        record.progress = progress;
        if (progress == 100 && !record.finishedModes.Contains(mode)) record.finishedModes.Add(mode);
        if (save) SaveData();
    }

    /// <summary>Replaces the installed pieces; the record takes the list over.</summary>
    public void SetInstalledTilesId(Item item, List<InstalledTileInfo> installed, bool save)
    {
        var record = GetOrCreateSavedItem(item);
        record.installedTilesInfo = installed ?? new List<InstalledTileInfo>();
        if (save) SaveData();
    }

    public void SetUnlockedItem(Item item, bool save)
    {
        GetOrCreateSavedItem(item).wasUnlocked = true;
        if (save) SaveData();
    }

    public void SetUnlockedMode(Item item, PuzzleMode mode, bool save)
    {
        var record = GetOrCreateSavedItem(item);
        if (record.unlockedModes.Contains(mode)) return;
        record.unlockedModes.Add(mode);
        if (save) SaveData();
    }

    public void ResetItemProgress(Item item, bool save)
    {
        var record = GetSavedItem(item);
        if (record == null) return;
        record.progress = 0;
        record.savedMode = PuzzleMode.None;
        if (save) SaveData();
    }

    public void RemoveSavedItem(Item item, bool save)
    {
        int index = IndexOf(item.categoryId, item.itemName);
        if (index < 0) return;
        savedItems.RemoveAt(index);
        if (save) SaveData();
    }

    /// <summary>Writes the whole record atomically. Returns false (after logging) when the write failed.</summary>
    internal bool SaveData()
    {
        var path = ResolvedFilePath;
        if (_unreadableFileInPlace && File.Exists(path))
        {
            if (AtomicFile.MoveAside(path) == null)
            {
                Debug.LogError("Save file not written: the unreadable save file could not be moved aside.");
                return false;
            }
        }
        _unreadableFileInPlace = false;
        try
        {
            AtomicFile.WriteAllBytes(path, SavedDataSerializer.SerializeToScratch(this));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save file could not be written ({e.Message}); progress is kept in memory.");
            return false;
        }
    }

    // ---- reading operations ----

    private int IndexOf(int categoryId, string? itemName)
    {
        for (int i = 0; i < savedItems.Count; i++)
            if (savedItems[i].IsSame(categoryId, itemName)) return i;
        return -1;
    }

    internal SavedItem? GetSavedItem(Item item) => GetSavedItem(item.categoryId, item.itemName);

    internal SavedItem? GetSavedItem(int categoryId, string itemName)
    {
        int i = IndexOf(categoryId, itemName);
        return i < 0 ? null : savedItems[i];
    }

    public bool HasSavedItem(Item item) => GetSavedItem(item) != null;
    public int GetSavedItemProgress(Item item) => GetSavedItem(item)?.progress ?? 0;
    public PuzzleMode GetSavedItemMode(Item item) => GetSavedItem(item)?.savedMode ?? PuzzleMode.None;
    public List<InstalledTileInfo> GetInstalledTilesId(Item item) => GetSavedItem(item)?.installedTilesInfo ?? new List<InstalledTileInfo>();
    public bool WasItemUnlocked(Item item) => GetSavedItem(item)?.wasUnlocked ?? false;
    public bool WasItemStarted(Item item) => GetSavedItem(item)?.wasStarted ?? false;
    public bool WasItemFinished(Item item) => GetSavedItem(item)?.wasFinished ?? false;
    public bool WasItemStartedOrFinished(Item item) => WasItemStartedOrFinished(item.categoryId, item.itemName);

    public bool WasItemStartedOrFinished(int categoryId, string itemName)
    {
        var r = GetSavedItem(categoryId, itemName);
        return r != null && (r.wasStarted || r.wasFinished);
    }

    public bool WasItemModeFinished(Item item, PuzzleMode mode) => GetSavedItem(item)?.finishedModes.Contains(mode) ?? false;
    public bool WasItemModeUnlocked(Item item, PuzzleMode mode) => GetSavedItem(item)?.unlockedModes.Contains(mode) ?? false;
    public List<PuzzleMode> GetItemFinishedModes(Item item) => GetSavedItem(item)?.finishedModes ?? new List<PuzzleMode>();
    public List<PuzzleMode> GetUnlockedModes(Item item) => GetSavedItem(item)?.unlockedModes ?? new List<PuzzleMode>();

    public List<SavedItem> GetFinishedItems() => savedItems.Where(s => s.wasFinished).ToList();
    public List<SavedItem> GetStartedOrFinishedItems() => savedItems.Where(s => s.wasStarted || s.wasFinished).ToList();
    public int GetFinishedItemsCount() => savedItems.Count(s => s.wasFinished);
    public int GetStartedItemsCount() => savedItems.Count(s => s.wasStarted);
    public int GetStartedOrFinishedItemsCount() => savedItems.Count(s => s.wasStarted || s.wasFinished);
    public int GetFinishedItemsCountByCategoryId(int categoryId) => savedItems.Count(s => s.categoryId == categoryId && s.wasFinished);
    public int GetStartedItemsCountByCategoryId(int categoryId) => savedItems.Count(s => s.categoryId == categoryId && s.wasStarted);
}
