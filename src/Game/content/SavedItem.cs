namespace Game.Struct;

/// <summary>The saved progress of one picture.</summary>
public class SavedItem
{
    public int categoryId;
    public string itemName = "";
    public ItemType itemType;
    public int progress;
    public bool wasUnlocked;
    public PuzzleMode savedMode;
    public List<InstalledTileInfo> installedTilesInfo = new();
    public List<PuzzleMode> finishedModes = new();
    public List<PuzzleMode> unlockedModes = new();
    /// <summary>
    /// A game played with turned pieces: one quarter turn (0 … 3) per piece id, the turn of a loose piece and the
    /// turn an installed piece was dealt. Empty for a game without rotation (the file then holds no such key).
    /// </summary>
    public List<int> tileTurns = new();

    public SavedItem() { }

    public SavedItem(Item item, int progress, bool wasUnlocked, PuzzleMode lastMode,
        List<InstalledTileInfo>? installedTiles, List<PuzzleMode>? finished, List<PuzzleMode>? unlocked)
    {
        categoryId = item.categoryId;
        itemName = item.itemName;
        itemType = item.itemType;
        this.progress = progress;
        this.wasUnlocked = wasUnlocked;
        savedMode = lastMode;
        installedTilesInfo = installedTiles ?? new List<InstalledTileInfo>();
        finishedModes = finished ?? new List<PuzzleMode>();
        unlockedModes = unlocked ?? new List<PuzzleMode>();
    }

    /// <summary>A game is in progress: 1..99 %.</summary>
    public bool wasStarted => progress >= 1 && progress <= 99;

    /// <summary>At least one grid size was completed.</summary>
    public bool wasFinished => finishedModes.Count > 0;

    public bool IsSame(int otherCategoryId, string? otherName) =>
        categoryId == otherCategoryId && string.Equals(itemName, otherName, StringComparison.Ordinal);

    /// <summary>A bare catalogue item with only the identity set.</summary>
    public Item AsItem() => new(itemName) { categoryId = categoryId };

    public override string ToString() => $"{categoryId}/{itemName} {progress}%";
}
