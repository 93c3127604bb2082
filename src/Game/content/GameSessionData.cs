using Game.Struct;

namespace Game.Utils;

/// <summary>Navigation state and boot readiness flags, shared across scenes for the whole run.</summary>
public static class GameSessionData
{
    /// <summary>The picture chosen in the menu or on the finish screen.</summary>
    public static Item Item = new();

    /// <summary>The grid size chosen in the difficulty dialog.</summary>
    public static PuzzleMode Mode = PuzzleMode.None;

    /// <summary>The chosen size is the saved unfinished one; reset when the menu starts.</summary>
    public static bool isResume;

    /// <summary>Menu page to open; -1 until the menu has chosen its starting page.</summary>
    public static int startingPage = -1;

    /// <summary>Where the current picture was started from: "menu" or "finish".</summary>
    public static string placeFromStartedItem = "";

    /// <summary>The start screen has been dismissed.</summary>
    public static bool MenuWasLoaded;

    public static bool wasTabsDeserialised;
    public static bool wasDataDeserialised;
    public static bool wasConfigsDeserialised;

    /// <summary>The remote asset catalogue check has finished (whatever its outcome).</summary>
    public static bool wasContentCatalogUpdated;

    public static bool wasAllDataReady =>
        wasContentCatalogUpdated && wasDataDeserialised && wasTabsDeserialised && wasConfigsDeserialised;
}
