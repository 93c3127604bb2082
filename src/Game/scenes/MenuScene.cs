using Platform;

namespace Game.Common;

/// <summary>Builds the "Menu" scene: its objects and layout, as an editor would hold them.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
