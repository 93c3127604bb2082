namespace Platform.Raylib;

/// <summary>
/// Decides when the application is paused: the window is minimised, or lost focus after it once had it (a window
/// that never had focus, as under Xvfb without a window manager, is not paused), or a script asked for a pause.
/// </summary>
public sealed class FocusPause
{
    private bool _everFocused;
    private bool _windowAway;
    private bool _scripted;

    public bool IsPaused { get; private set; }

    /// <summary>Feeds one frame's window state; returns the new pause state when it changed, otherwise null.</summary>
    public bool? Update(bool focused, bool minimised)
    {
        if (focused) _everFocused = true;
        _windowAway = minimised || (_everFocused && !focused);
        return Apply();
    }

    /// <summary>A pause or resume requested by scripted input; returns the new state when it changed.</summary>
    public bool? Set(bool paused)
    {
        _scripted = paused;
        return Apply();
    }

    private bool? Apply()
    {
        bool paused = _windowAway || _scripted;
        if (paused == IsPaused) return null;
        IsPaused = paused;
        return paused;
    }
}
