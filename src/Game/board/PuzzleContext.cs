using Game.Common;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// What one puzzle session needs from the rest of the game: the picture, grid size and resume flag, the save data
/// and the settings, and how to reveal the board and leave after a failed load. The application root supplies
/// these when it runs; without it (the direct --play entry, tests, benchmarks) the session builds them from the
/// navigation state, the data folder's save file and the shipped settings.
/// </summary>
public sealed class PuzzleContext
{
    public Item? item;
    public PuzzleMode mode;
    public bool isResume;
    /// <summary>The pieces are dealt turned and must be turned right before they join or install.</summary>
    public bool isRotation;
    public SavedData savedData = new();
    public GameConfig config = new();

    /// <summary>Reveals the built board after the delay, then calls back; waits the delay when unset.</summary>
    public Action<float, Action>? showScene;

    /// <summary>Called with a short message when an asset of the board cannot be loaded or does not fit its grid.</summary>
    public Action<string>? onLoadFailed;

    /// <summary>The context the next "Puzzle" scene picks up; cleared when a session takes it.</summary>
    public static PuzzleContext? Pending { get; set; }

    /// <summary>Takes the pending context, or builds one from the navigation state, the save file and the shipped settings.</summary>
    public static PuzzleContext TakeOrCreate()
    {
        var pending = Pending;
        Pending = null;
        return pending ?? FromSession();
    }

    /// <summary>
    /// Whether a game plays with turned pieces: a resumed game as it was saved, a new one as the player chose.
    /// </summary>
    public static bool RotationFor(Item? item, bool isResume, SavedData saved, bool chosen) =>
        isResume ? item != null && saved.HasTileTurns(item) : chosen;

    public static PuzzleContext FromSession()
    {
        if (GameManager.Instance is { } root)
        {
            var loading = root.loadingScreen;
            return new PuzzleContext
            {
                item = GameSessionData.Item,
                mode = GameSessionData.Mode,
                isResume = GameSessionData.isResume,
                isRotation = RotationFor(GameSessionData.Item, GameSessionData.isResume, root.SavedData, GameSessionData.isRotation),
                savedData = root.SavedData,
                config = root.config,
                showScene = loading != null ? (delay, done) => loading.ShowScene(delay, done) : null,
                // The overlay lifts so the session's message shows; the menu follows once it can be read.
                onLoadFailed = _ =>
                {
                    loading?.ShowSceneImmediately();
                    Tween.DelayedCall(2.5f, () => root.GoToMenu(false, null));
                },
            };
        }
        var config = GameConfig.LoadShipped();
        config.InitGameConfig();
        var saved = SavedData.Load();
        return new PuzzleContext
        {
            item = GameSessionData.Item,
            mode = GameSessionData.Mode,
            isResume = GameSessionData.isResume,
            isRotation = RotationFor(GameSessionData.Item, GameSessionData.isResume, saved, GameSessionData.isRotation),
            savedData = saved,
            config = config,
        };
    }
}
