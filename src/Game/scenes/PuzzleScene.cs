using Platform;

namespace Game.Common;

/// <summary>Builds the "Puzzle" scene: its objects and layout, as an editor would hold them.</summary>
public static class PuzzleScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
