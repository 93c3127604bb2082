namespace Platform;

/// <summary>
/// One parsed line of an input script. <see cref="Numbers"/> holds the coordinates and distances in the order
/// the line gives them; <see cref="Seconds"/> a duration (wait, drag, pinch), <see cref="Count"/> a frame count
/// or finger id, <see cref="Text"/> a file name, key name or log text, <see cref="Duration"/> how far the
/// clock moves.
/// </summary>
public sealed record InputScriptCommand(
    InputScriptCommandKind Kind,
    int Line,
    IReadOnlyList<ScriptNumber> Numbers,
    float Seconds = 0f,
    int Count = 0,
    string Text = "",
    KeyCode Key = KeyCode.None,
    TimeSpan Duration = default);
