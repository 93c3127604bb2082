using Platform;

namespace Game.Common;

/// <summary>Builds the "Start" scene: its objects and layout, as an editor would hold them.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
