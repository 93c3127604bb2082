using Game.Struct;

namespace Game.Utils;

/// <summary>Navigation state and boot readiness flags, shared across scenes for the whole run.</summary>
public static class GameSessionData
{
    /// <summary>The remote asset catalogue check has finished (whatever its outcome).</summary>
    public static bool wasContentCatalogUpdated;

    /// <summary>The picture chosen for the next or current puzzle.</summary>
    public static Item? Item;

    /// <summary>The grid size chosen for the next or current puzzle; None until one is chosen.</summary>
    public static PuzzleMode Mode;

    /// <summary>The puzzle continues the saved game of the same picture and grid size.</summary>
    public static bool isResume;

    /// <summary>Where the current puzzle was started from, for the start report; cleared once reported.</summary>
    public static string placeFromStartedItem = "";
}
