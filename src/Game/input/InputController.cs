using Platform;

namespace Game.Puzzle;

/// <summary>
/// Touch input of the puzzle board. <see cref="isLock"/> stops touch handling while the board is built, while a
/// dialog is open, while a tool animates pieces and while the camera moves between areas.
/// </summary>
public class InputController : Component
{
    // Per thread, like the engine itself, so engines running side by side (tests) do not share it.
    [ThreadStatic] public static bool isLock;
}
