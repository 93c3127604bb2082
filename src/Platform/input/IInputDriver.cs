using System.Numerics;

namespace Platform;

/// <summary>
/// What a host offers to scripted input: fingers (screen pixels, origin bottom-left, y up), keys, file drops, screenshots,
/// application pause, the game's clock and quit. A finger put down stays down, at its last position, until it is lifted.
/// </summary>
public interface IInputDriver
{
    /// <summary>Size of the game screen in pixels; fractional script coordinates are relative to it.</summary>
    Vector2Int ScreenSize { get; }

    void FingerDown(int id, Vector2 position);
    void FingerMove(int id, Vector2 position);
    void FingerUp(int id);
    void PressKey(KeyCode key);

    /// <summary>
    /// Puts the hovering pointer (a mouse with no button pressed) at a position until moved again, or takes it out
    /// of the window (null). It is seen only on frames with no finger down.
    /// </summary>
    void Hover(Vector2? position);

    /// <summary>Drops files onto the window, as a file manager's drag and drop does; seen by the next frame.</summary>
    void DropFiles(IReadOnlyList<string> paths);

    /// <summary>Saves the frame that is rendered next (the one this call is made for) as an image file.</summary>
    void Screenshot(string path);

    /// <summary>Sends the application to the background (true) or brings it back (false).</summary>
    void SetPaused(bool paused);

    /// <summary>Moves the game's clock (the engine's <see cref="TimeProvider"/>) by <paramref name="by"/>.</summary>
    void AdvanceClock(TimeSpan by);

    void Quit();
}
