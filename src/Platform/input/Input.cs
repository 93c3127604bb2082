namespace Platform;

/// <summary>Static access to the current engine's touches and keys.</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.Touches[index];
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    /// <summary>True on the frame the back key (Escape) was pressed.</summary>
    public static bool BackPressed => State.BackPressed;
    /// <summary>Where a pointer hovers with no finger down (a desktop mouse), or null; never a touch.</summary>
    public static System.Numerics.Vector2? HoverPosition => State.HoverPosition;
    /// <summary>Paths of the files dropped onto the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => State.DroppedFiles;
}
