namespace Game.Struct;

/// <summary>
/// The times and drops of one picture at one grid size: the best finished game (shortest time, fewest drops,
/// each on its own) and the game in progress, whose values a resumed game continues from.
/// </summary>
public sealed class PlayRecord
{
    public int categoryId;
    public string itemName = "";
    public PuzzleMode mode;
    /// <summary>Games finished at this size.</summary>
    public int finishes;
    /// <summary>Shortest finished play time in seconds; 0 until a game is finished.</summary>
    public double bestSeconds;
    /// <summary>Fewest drops of a finished game; 0 until a game is finished.</summary>
    public int bestDrops;
    /// <summary>Play time of the game in progress, in seconds.</summary>
    public double playSeconds;
    /// <summary>Drops of the game in progress.</summary>
    public int playDrops;

    public bool HasBest => finishes > 0;

    public bool IsFor(int otherCategoryId, string? otherName, PuzzleMode otherMode) =>
        categoryId == otherCategoryId && mode == otherMode && string.Equals(itemName, otherName, StringComparison.Ordinal);
}
