using Game.Utils;
using Platform;

namespace Game.Struct;

/// <summary>
/// The player's progress: one record per picture ever touched, most recently modified first. Every writing
/// operation with save = true rewrites the whole file ("save_data.sd") atomically; a failed write is logged
/// and the state in memory is kept. Loading salvages a damaged file (see <see cref="Load"/>).
/// </summary>
public class SavedData
{
    public const string FileName = "save_data.sd";

    public List<SavedItem> savedItems = new();

    // A damaged save file that is still in place and not yet kept aside: it is moved aside before the next write.
    private bool _damagedFileInPlace;

    // The save file exists but could not be read: it is never written over during this run.
    private bool _readFailed;

    /// <summary>The save file exists but could not be read, so nothing is written this run.</summary>
    public bool ReadFailed => _readFailed;

    /// <summary>The file written by <see cref="SaveData"/>; null means "save_data.sd" in the persistent data folder.</summary>
    public string? FilePath { get; set; }

    public string ResolvedFilePath => FilePath ?? DefaultPath();

    /// <summary>"save_data.sd" in the persistent data folder, fixed at first use (<see cref="Pathes.PathToSavedData"/>).</summary>
    public static string DefaultPath() => Pathes.PathToSavedData;

    // ---- loading ----

    /// <summary>
    /// Reads the save file. No file: empty progress. A file that cannot be read (no permission, an I/O error) is
    /// not damage: it is left untouched, never written over during this run, and said so in one error line.
    /// A damaged file is salvaged record by record: the good records are kept, duplicates merged, the original
    /// kept as "save_data.sd.damaged-{date}" and the salvaged file written in its place; a file with nothing to
    /// salvage is moved aside and progress starts empty.
    /// </summary>
    public static SavedData Load(string? path = null)
    {
        path ??= DefaultPath();
        var data = File.Exists(path) ? LoadExisting(path) : new SavedData();
        data.FilePath = path;
        return data;
    }

    private static SavedData LoadExisting(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save file could not be read ({e.Message}); it is left as it is and progress made now will not be saved over it.");
            return new SavedData { _readFailed = true };
        }
        catch (InvalidDataException e)
        {
            return Unusable(path, e.Message);
        }

        var problems = new List<string>();
        SavedData data;
        try
        {
            data = SavedDataSerializer.Read(bytes, problems);
        }
        catch (InvalidDataException e)
        {
            return Unusable(path, e.Message);
        }
        int dropped = problems.Count;
        var merges = data.MergeDuplicates();
        if (dropped == 0 && merges.Count == 0) return data;
        if (data.savedItems.Count == 0) return Unusable(path, problems[0]);

        foreach (var p in problems) Debug.LogWarning("Save file: " + p);
        foreach (var m in merges) Debug.LogWarning("Save file: " + m);
        var aside = AtomicFile.CopyAside(path);
        data.FilePath = path;
        data._damagedFileInPlace = aside == null;
        var kept = aside != null ? $"the original is kept as {Path.GetFileName(aside)}" : "the original could not be copied aside";
        if (dropped > 0)
            Debug.LogError($"Save file was damaged: {data.savedItems.Count} picture(s) kept, {dropped} problem(s) left out; {kept}.");
        else
            Debug.Log($"Save file had {merges.Count} duplicate record(s), merged; {kept}.");
        data.SaveData();
        return data;
    }

    /// <summary>
    /// The file's bytes, trying twice more on an I/O error that may pass. A file that is too large or not a
    /// regular file (a pipe, a device) throws <see cref="InvalidDataException"/>: it cannot be a save file.
    /// </summary>
    private static byte[] ReadBytes(string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return BoundedFile.ReadAllBytes(path, SavedDataSerializer.MaxFileBytes);
            }
            catch (IOException) when (attempt < 3)
            {
                // An interrupted read or a file briefly held by a backup tool: try again at once.
            }
        }
    }

    private static SavedData Unusable(string path, string reason)
    {
        var aside = AtomicFile.MoveAside(path);
        Debug.LogError(aside != null
            ? $"Save file could not be read ({reason}); kept as {Path.GetFileName(aside)}, starting with empty progress."
            : $"Save file could not be read ({reason}) nor moved aside; starting with empty progress.");
        return new SavedData { _damagedFileInPlace = aside == null };
    }

    /// <summary>
    /// Merges records of the same picture into the first one (the most recently modified): its progress, grid
    /// size and pieces stay, the finished and started sizes of the others are added, unlocked if any was.
    /// Returns one line per merged record.
    /// </summary>
    internal List<string> MergeDuplicates()
    {
        var notes = new List<string>();
        for (int i = 0; i < savedItems.Count; i++)
        {
            var keep = savedItems[i];
            for (int j = i + 1; j < savedItems.Count;)
            {
                var other = savedItems[j];
                if (!keep.IsSame(other.categoryId, other.itemName)) { j++; continue; }
                keep.wasUnlocked |= other.wasUnlocked;
                foreach (var m in other.finishedModes) if (!keep.finishedModes.Contains(m)) keep.finishedModes.Add(m);
                foreach (var m in other.unlockedModes) if (!keep.unlockedModes.Contains(m)) keep.unlockedModes.Add(m);
                savedItems.RemoveAt(j);
                notes.Add($"two records of \"{keep.itemName}\" (category {keep.categoryId}) merged into one");
            }
        }
        return notes;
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

    /// <summary>Replaces the pieces' turns of the saved game (null or empty: a game without rotation).</summary>
    public void SetTileTurns(Item item, List<int>? turns, bool save)
    {
        var record = GetOrCreateSavedItem(item);
        record.tileTurns = turns ?? new List<int>();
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
        record.tileTurns = new List<int>();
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
        if (_readFailed) return false;
        var path = ResolvedFilePath;
        if (_damagedFileInPlace && File.Exists(path))
        {
            if (AtomicFile.MoveAside(path) == null)
            {
                Debug.LogError("Save file not written: the damaged save file could not be moved aside.");
                return false;
            }
        }
        _damagedFileInPlace = false;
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
    public List<int> GetTileTurns(Item item) => GetSavedItem(item)?.tileTurns ?? new List<int>();
    /// <summary>The saved game of the picture was played with turned pieces.</summary>
    public bool HasTileTurns(Item item) => GetSavedItem(item)?.tileTurns.Count > 0;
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
