using Game.Struct;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The play time and drops of the session's game. Time runs on the engine's game clock from the moment the
/// built board is first revealed (input unlocked) until the picture is complete, and stands still while the application is paused (window
/// unfocused or minimised), while a dialog is open, and while game time is stopped (time scale 0). A drop is a
/// piece or group let go on the board. A resumed game continues the values kept in the records file; they are
/// stored whenever the session saves, and the finished game goes into the records.
/// </summary>
public sealed class PlayTimer : Component
{
    /// <summary>Longest step one frame adds, so a frame that comes after a long stall (a suspended machine) does not count it.</summary>
    public const float MaxFrameStep = 0.5f;

    public double seconds;
    public int drops;
    /// <summary>The clock runs: the board is built and the picture not complete (it counts once the board is first revealed).</summary>
    public bool isRunning;

    /// <summary>The finished game beside the bests; set when the picture is complete.</summary>
    public PlayResult? result;

    /// <summary>Raised once when the finished game has been recorded.</summary>
    public Action<PlayResult>? onRecorded;

    // Every dialog there is (the root's and the loaded scenes'), looked up when the board is revealed and after
    // each scene load, so a frame only asks each of them whether it is open.
    private Game.Dialogs.Dialog[] _dialogs = Array.Empty<Game.Dialogs.Dialog>();
    // The board is built but still covered (the loading overlay, input locked until it lifts): not yet play time.
    private bool _awaitingReveal;

    private PuzzleManager? _session;
    private TilesManager? _board;

    /// <summary>Follows the session's board: starts when it is built, counts its drops, records its completion.</summary>
    public void Attach(PuzzleManager session)
    {
        _session = session;
        _board = session.tilesManager;
        if (_board == null) return;
        _board.onInitialized += OnBoardBuilt;
        _board.onAfterDrop += OnDrop;
        _board.onPuzzleCompleted += OnCompleted;
        GameObject.Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => FindDialogs();

    private void FindDialogs() => _dialogs = FindObjectsOfType<Game.Dialogs.Dialog>(includeInactive: true);

    protected override void OnDestroy()
    {
        GameObject.Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_board == null) return;
        _board.onInitialized -= OnBoardBuilt;
        _board.onAfterDrop -= OnDrop;
        _board.onPuzzleCompleted -= OnCompleted;
    }

    /// <summary>Whether the clock stands still this frame.</summary>
    public bool IsPaused => !isRunning || GameObject.Engine.IsPaused || Time.TimeScale <= 0f || IsDialogOpen();

    /// <summary>Whether a dialog (game menu, settings, a reward offer…) is open over the board.</summary>
    private bool IsDialogOpen()
    {
        foreach (var d in _dialogs)
            if (!d.IsDestroyed && d.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    protected override void Update()
    {
        if (_awaitingReveal)
        {
            if (InputController.isLock) return;
            _awaitingReveal = false;
            FindDialogs();
        }
        if (IsPaused) return;
        seconds += Math.Min(Time.DeltaTime, MaxFrameStep);
    }

    private void OnBoardBuilt()
    {
        var context = _session?.Context;
        if (context?.item is { } item && context.isResume)
            (seconds, drops) = PlayRecords.Current.Running(item, context.mode);
        else
            (seconds, drops) = (0, 0);
        isRunning = _board?.Tiles.Count > 0 && result == null;
        _awaitingReveal = isRunning;
    }

    private void OnDrop(TilesGroup _)
    {
        if (isRunning) drops++;
    }

    private void OnCompleted()
    {
        if (!isRunning) return;
        isRunning = false;
        var context = _session?.Context;
        if (context?.item is not { } item) return;
        result = PlayRecords.Current.Finish(item, context.mode, seconds, drops);
        onRecorded?.Invoke(result.Value);
    }

    /// <summary>Stores the running time and drops for a resume; nothing once the game is finished.</summary>
    public void SaveRunning()
    {
        var context = _session?.Context;
        if (!isRunning || context?.item is not { } item) return;
        PlayRecords.Current.SetRunning(item, context.mode, seconds, drops);
    }
}
