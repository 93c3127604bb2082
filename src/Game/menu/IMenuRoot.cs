using Game.Configs;
using Game.Struct;

namespace Game.Common;

/// <summary>
/// What the menu and the dialogs need from the application root: the catalogue with the saved data, the
/// settings, scene changes, sounds, analytics events and the outside world (browser, share, permission).
/// The root implements it; <see cref="StandaloneMenuRoot"/> serves the menu on its own (tools, tests).
/// </summary>
public interface IMenuRoot
{
    ItemsData ItemsData { get; }
    GameConfig Config { get; }
    DialogsHolder? Dialogs { get; }

    /// <summary>Every boot step has finished: the catalogue, the saved data and the settings are ready.</summary>
    bool IsDataReady { get; }

    /// <summary>Uncovers the screen after the loading overlay covered it for a scene change.</summary>
    void UncoverScene(float delay);

    /// <summary>The running puzzle has been completed.</summary>
    bool IsPuzzleFinished { get; }

    void GoToPuzzle(float delay);
    void GoToMenu(bool save);

    /// <summary>What the finish screen's home button does.</summary>
    void FinishHome();

    void PlayClick();
    bool IsMusicOn { get; }
    bool IsSoundOn { get; }
    void ToggleMusic();
    void ToggleSound();

    void RequestNotif();
    void ShareApp(string path);
    void OpenUrl(string url);

    void LogOnPreviewClick(Item item);
    void LogPicUnlock(Item item, string place);
    void LogModeUnlock(Item item, PuzzleMode mode);
}
