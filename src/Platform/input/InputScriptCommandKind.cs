namespace Platform;

/// <summary>The commands of an input script; see <see cref="InputScript"/> for the line format.</summary>
public enum InputScriptCommandKind
{
    Wait, Frames, Tap, Drag, Down, Move, Up, Pinch, Key, Drop, Screenshot, Pause, Resume, Log, Quit, Stay, Clock, Hover,
}
