using Platform;

namespace Game.Common;

/// <summary>The application root as the menu sees it, one per engine.</summary>
public static class MenuRoot
{
    [ThreadStatic] private static IMenuRoot? _current;
    [ThreadStatic] private static Engine? _engine;

    /// <summary>The root set for the current engine, or null.</summary>
    public static IMenuRoot? Current => _engine == Engine.Current ? _current : null;

    public static void Set(IMenuRoot? root)
    {
        _current = root;
        _engine = root is null ? null : Engine.Current;
    }

    public static void PlayClick() => Current?.PlayClick();

    /// <summary>The running puzzle has been completed: as the root says, or as the session itself says.</summary>
    public static bool IsPuzzleFinished => Current?.IsPuzzleFinished == true || Game.Puzzle.PuzzleManager.Instance is { wasFinished: true };
}
