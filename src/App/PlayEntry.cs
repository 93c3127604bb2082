using System.Globalization;
using Game.Configs;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;

namespace App;

/// <summary>
/// The direct entry into the puzzle scene (--play CATEGORY/NAME --mode NxN [--resume]): a developer and test
/// path that bypasses the menu and reads the save file and settings itself.
/// </summary>
public static class PlayEntry
{
    /// <summary>The last --play run could not start or its board could not be loaded.</summary>
    public static bool Failed { get; set; }

    public static bool TryCreate(string play, string? modeText, bool resume, out PuzzleContext? context, out string error)
    {
        context = null;
        int slash = play.IndexOf('/');
        if (slash <= 0 || !int.TryParse(play.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var category)
            || !ItemsData.IsSafePictureName(play[(slash + 1)..]))
        {
            error = $"Bad --play '{play}': expected CATEGORY/NAME, for example 1/lomiri_01";
            return false;
        }
        if (!TryParseMode(modeText ?? "10x10", out var mode))
        {
            error = $"Bad --mode '{modeText}': expected one of 5x5, 6x6, 8x8, 10x10, 12x12, 15x15, 20x20, 25x25";
            return false;
        }
        var item = new Item(play[(slash + 1)..]) { categoryId = category };
        var config = GameConfig.LoadShipped();
        config.InitGameConfig();
        GameSessionData.Item = item;
        GameSessionData.Mode = mode;
        GameSessionData.isResume = resume;
        context = new PuzzleContext { item = item, mode = mode, isResume = resume, savedData = SavedData.Load(), config = config };
        error = "";
        return true;
    }

    /// <summary>"NxN" with n one of the shipped grid sizes.</summary>
    public static bool TryParseMode(string text, out PuzzleMode mode)
    {
        mode = PuzzleMode.None;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || parts[0] != parts[1] || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
        if (!Enum.IsDefined(typeof(PuzzleMode), n) || n == 0) return false;
        mode = (PuzzleMode)n;
        return true;
    }
}
