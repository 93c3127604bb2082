using Game.Common;
using Game.Configs;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace App;

/// <summary>
/// The direct entry into the puzzle scene (--play CATEGORY/NAME --mode NxN [--resume] [--rotation]): a developer and test
/// path that bypasses the menu and reads the save file and settings itself. A board that cannot be loaded
/// prints its message and ends the run with <see cref="ExitCodes.Failed"/>.
/// </summary>
public static class PlayEntry
{
    /// <summary>Environment variable with a random seed for the run (trays in a repeatable order).</summary>
    public const string SeedVariable = "JIGSAW_SEED";

    /// <summary>
    /// A fixed seed for dealing the puzzle (turns, trays) from <see cref="SeedVariable"/> (an integer), for every run of the game,
    /// from the menu or straight into a puzzle, so a recorded input script finds its pieces. Unset or not a number: none.
    /// </summary>
    public static void SeedFromEnvironment() =>
        PuzzleSeed.Value = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var seed) ? seed : null;

    /// <summary>The board of the last --play run could not be loaded.</summary>
    public static bool Failed { get; private set; }

    /// <summary>Registers the scenes and hands the puzzle scene what it plays; returns the scene to load first.</summary>
    public static string Start(Engine engine, LaunchPicture play, PuzzleMode mode, bool resume, bool rotation = false)
    {
        Failed = false;
        SeedFromEnvironment();
        var item = new Item(play.ItemName) { categoryId = play.CategoryId };
        var config = GameConfig.LoadShipped();
        config.InitGameConfig();
        GameSessionData.Item = item;
        GameSessionData.Mode = mode;
        GameSessionData.isResume = resume;
        GameSessionData.isRotation = rotation;
        var saved = SavedData.Load();
        PuzzleContext.Pending = new PuzzleContext
        {
            item = item,
            mode = mode,
            isResume = resume,
            isRotation = PuzzleContext.RotationFor(item, resume, saved, rotation),
            savedData = saved,
            config = config,
            onLoadFailed = message =>
            {
                Console.Error.WriteLine(message);
                Failed = true;
                engine.App.Quit();
            },
        };
        GameScenes.Register(engine);
        return GameScenes.Puzzle;
    }
}
