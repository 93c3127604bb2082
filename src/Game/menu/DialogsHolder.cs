using Game.Dialogs;
using Game.Puzzle;
using Platform;

namespace Game.Common;

/// <summary>
/// One instance of every dialog, living on the application root's dialog canvas so they survive scene changes.
/// </summary>
public class DialogsHolder : Component
{
    /// <summary>Sorting order of the dialog canvas: above the scenes and the start screen, below the privacy notice and the loading overlay.</summary>
    public const int CanvasSortingOrder = 120;

    // One holder per engine; engines are per thread (tests run engines side by side).
    [ThreadStatic] private static DialogsHolder? _instance;

    public static DialogsHolder? Instance =>
        _instance != null && !_instance.GameObject.IsDestroyed && _instance.GameObject.Engine == Engine.Current ? _instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        GameObject.Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    /// <summary>The puzzle's menu button opens the game menu held here.</summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GameScenes.Puzzle || PuzzleManager.Instance is not { } session) return;
        session.onGameMenu ??= () => gameMenuDialog?.ShowDialog(0f);
    }

    /// <summary>The dialog canvas every dialog is built under.</summary>
    public Canvas? canvas;

    public SettingsManager? settings;
    public GameMenuDialog? gameMenuDialog;
    public DifficultyDialog? difficultyDialog;
    public PictureLoadingDialog? pictureLoadingDialog;
    // the reward dialogs register here when they are built
    public Dialog? finishYourRewardDialog;
    public Dialog? bankDialog;
    public Dialog? rvClosedDialog;
    public Dialog? rvNotLoadedDialog;
    public Dialog? dailyBonusDialog;
    /// <summary>A short line over every screen and dialog (e.g. that the share text was copied).</summary>
    public Game.Rewards.RewardTip? tip;

    public bool isBankActive => bankDialog != null && bankDialog.GameObject.ActiveSelf;

    /// <summary>Every dialog that is active in the loaded scenes.</summary>
    public static Dialog[] ActiveDialogs() =>
        FindObjectsOfType<Dialog>().Where(d => d.GameObject.ActiveInHierarchy).ToArray();

    /// <summary><see cref="Dialog.CloseDialog"/> on every active dialog; whether any was closed.</summary>
    public bool CloseAllActiveDialogs()
    {
        var active = ActiveDialogs();
        foreach (var dialog in active) dialog.CloseDialog();
        return active.Length > 0;
    }

    public bool CloseAllActiveDialogsBeforeAnotherDialog()
    {
        var active = ActiveDialogs();
        foreach (var dialog in active) dialog.CloseDialogBeforeAnotherDialog();
        return active.Length > 0;
    }

    public bool IsAnyDialogActive() => ActiveDialogs().Length > 0;

    public bool HasAnotherDialogShown(Dialog current) => ActiveDialogs().Any(d => d != current);
}
