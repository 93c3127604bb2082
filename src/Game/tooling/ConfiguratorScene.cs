using Platform;

namespace Game.Configurator;

/// <summary>Builds the configurator scene in the current engine: camera, progress label, save button, overwrite dialog.</summary>
public static class ConfiguratorScene
{
    /// <summary>Side of the square render texture one piece is drawn into (the corner windows need at least 150).</summary>
    public const int RenderSize = 256;

    public static Configurator Create(VectorDocument grid, Texture2D shadow, Texture2D glare, Texture2D? picture = null, bool savePreviews = false)
    {
        var camObject = new GameObject("ConfiguratorCamera");
        camObject.AddComponent<ConfiguratorCamera>();
        var camera = camObject.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(RenderSize, RenderSize);
        camera.BackgroundColor = Color.Clear;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);

        var progress = new GameObject("Progress").AddComponent<Text>();
        var save = new GameObject("SaveConfigure").AddComponent<Button>();
        var dialog = new GameObject("ResaveDialog");
        dialog.SetActive(false);
        var container = new GameObject("Tiles").Transform;

        var c = new GameObject("Configurator").AddComponent<Configurator>();
        c.gridSVG = grid;
        c.shadowTex = shadow;
        c.glareTex = glare;
        c.pictureTex = picture ?? PlainPicture();
        c.configuratorCamera = camera;
        c.tilesContainer = container;
        c.material = new Material(Platform.Shader.Piece);
        c.progressText = progress;
        c.saveConfigureButton = save;
        c.resaveDialog = dialog;
        c.saveTilePreviews = savePreviews;
        return c;
    }

    /// <summary>An opaque grey picture: the analysis only looks at coverage.</summary>
    public static Texture2D PlainPicture()
    {
        var px = new Color32[16 * 16];
        Array.Fill(px, new Color32(200, 190, 170, 255));
        return new Texture2D(16, 16, px);
    }
}
