using Game.Struct;

namespace Game.Utils;

/// <summary>
/// Navigation state and boot readiness flags, shared across scenes for the whole run. Nothing of it is
/// persisted; every field starts at the value it has at program start.
/// </summary>
public static class GameSessionData
{
    /// <summary>The picture chosen in the menu or on the finish screen.</summary>
    public static Item Item = new();

    /// <summary>The grid size chosen in the difficulty dialog.</summary>
    public static PuzzleMode Mode = PuzzleMode.None;

    /// <summary>The chosen size is the saved unfinished one; the menu resets it when it starts.</summary>
    public static bool isResume;

    /// <summary>A new game is to deal its pieces turned (the difficulty dialog's switch).</summary>
    public static bool isRotation;

    /// <summary>Menu page to open; -1 until the menu has chosen its starting page.</summary>
    public static int startingPage = -1;

    /// <summary>Where the current picture was started from: "menu" or "finish"; cleared at puzzle start.</summary>
    public static string placeFromStartedItem = "";

    /// <summary>The consent flow has finished.</summary>
    public static bool wasConsentCompleted;

    /// <summary>The start screen has been dismissed.</summary>
    public static bool MenuWasLoaded;

    /// <summary>The content server answered its probe.</summary>
    public static bool isAccessToServerAllowed;

    /// <summary>The general network check answered.</summary>
    public static bool isNetworkAvailable;

    public static bool isTabsDownloading = true;
    public static bool isDataDownloading = true;
    public static bool isConfigsDownloading = true;

    public static bool wasTabsDownloaded;
    public static bool wasDataDownloaded;
    public static bool wasConfigsDownloaded;

    public static bool wasTabsDeserialised;
    public static bool wasDataDeserialised;
    public static bool wasConfigsDeserialised;

    /// <summary>The remote asset catalogue check has finished (whatever its outcome).</summary>
    public static bool wasContentCatalogUpdated;

    /// <summary>The catalogue check and the three boot steps have all finished.</summary>
    public static bool wasAllDataReady =>
        wasContentCatalogUpdated && wasDataDeserialised && wasTabsDeserialised && wasConfigsDeserialised;

    /// <summary>Puts every field back to its program-start value (a new run in the same process: tests, tools).</summary>
    public static void Reset()
    {
        Item = new Item();
        Mode = PuzzleMode.None;
        isResume = false;
        isRotation = false;
        startingPage = -1;
        placeFromStartedItem = "";
        wasConsentCompleted = false;
        MenuWasLoaded = false;
        isAccessToServerAllowed = false;
        isNetworkAvailable = false;
        isTabsDownloading = isDataDownloading = isConfigsDownloading = true;
        wasTabsDownloaded = wasDataDownloaded = wasConfigsDownloaded = false;
        wasTabsDeserialised = wasDataDeserialised = wasConfigsDeserialised = false;
        wasContentCatalogUpdated = false;
    }
}
