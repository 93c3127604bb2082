using Platform;

namespace Game.Common;

/// <summary>
/// The game's three scenes, registered by name. Each is built anew by its builder at every load; the
/// application root created by the start scene survives every change.
/// </summary>
public static class GameScenes
{
    public const string Start = "StartScene";
    public const string Menu = "Menu";
    public const string Puzzle = "Puzzle";

    /// <summary>Registers the three scene builders on an engine and returns the name of the first scene.</summary>
    public static string Register(Engine engine)
    {
        engine.Scenes.Register(Start, StartScene.Build);
        engine.Scenes.Register(Menu, MenuScene.Build);
        engine.Scenes.Register(Puzzle, PuzzleScene.Build);
        return Start;
    }
}
