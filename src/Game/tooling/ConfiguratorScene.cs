/*
 * Assembles a complete configurator scene in code and hands back the component that drives it.
 * Create first makes an off-screen camera that draws into a square texture, then has BuildUi make
 * the screen with its own camera, canvas and overwrite dialog. It then adds the Configurator
 * component, fills its fields with these objects and the given art, and connects the three buttons
 * to its handlers. The returned component is the link between the two halves: it holds the render
 * camera as well as the label, button and dialog.
 */
using Game.Common;
using Platform;

namespace Game.Configurator;

/// <summary>Builds the configurator scene in the current engine: camera, progress label, save button, overwrite dialog.</summary>
public static class ConfiguratorScene
{
    /// <summary>Side of the square render texture one piece is drawn into (the corner windows need at least 150).</summary>
    public const int RenderSize = 256;

    /// <summary>
    /// Each call builds a whole new set of objects. The grid needs a non-null Name, because BuildUi
    /// calls Replace on it for the title.
    /// </summary>
    public static Configurator Create(VectorDocument grid, Texture2D shadow, Texture2D glare, Texture2D? picture = null, bool savePreviews = false)
    {
        var camObject = new GameObject("ConfiguratorCamera");
        camObject.AddComponent<ConfiguratorCamera>();
        var camera = camObject.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(RenderSize, RenderSize);
        // Clear together with SolidColor leaves pixels that no piece covers transparent, so
        // coverage can be told apart from the opaque default picture.
        camera.BackgroundColor = Color.Clear;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);

        var (progress, save, dialog) = BuildUi(grid.Name);
        var container = new GameObject("Tiles").Transform;

        // The component exists before its fields are set, so code that runs inside AddComponent
        // would still see them unset.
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
        c.resaveDialog = dialog.root;
        c.saveTilePreviews = savePreviews;
        save.OnClick.AddListener(c.OnSaveConfigClick);
        dialog.yes.OnClick.AddListener(c.OnResaveYesClick);
        dialog.no.OnClick.AddListener(c.OnResaveNoClick);
        return c;
    }

    /// <summary>
    /// The tool's screen: a camera for the UI, an overlay canvas with the title, the progress label and the save
    /// button, and the overwrite dialog (inactive) with its Yes and No buttons.
    /// </summary>
    private static (Text progress, Button save, (GameObject root, Button yes, Button no) dialog) BuildUi(string gridName)
    {
        var viewObject = new GameObject("UiCamera") { Tag = "MainCamera" };
        var view = viewObject.AddComponent<Camera>();
        view.BackgroundColor = Theme.Background;
        view.Depth = 1;
        // Stands far from the origin, where the tiles container is created, so the UI view and the
        // piece view look at different places.
        view.Transform.Position = new System.Numerics.Vector3(1000f, 1000f, -10f);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiKit.NewCanvas("ConfiguratorCanvas", RenderMode.ScreenSpaceOverlay, null, 10, 1f);
        var root = canvas.RectTransform;
        // "5x5_grid" is shown as "5x5"; a name without "_grid" is shown unchanged.
        var title = UiKit.Label("Title", root, "Grid configurator · " + gridName.Replace("_grid", ""), Theme.TitleSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(title.RectTransform, new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, -200f), new System.Numerics.Vector2(960f, 120f));
        var progress = UiKit.Label("Progress", root, "", Theme.HeadingSize, Theme.InkSoft);
        UiKit.Place(progress.RectTransform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0f, 120f), new System.Numerics.Vector2(900f, 100f));
        var save = UiKit.Button("SaveConfigure", root, "Save parameters", Theme.Primary, Theme.OnPrimary, icon: "save");
        UiKit.Place(save.RectTransform(), new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0f, -120f), new System.Numerics.Vector2(640f, Theme.ButtonHeight));
        // Set after Place so that the centred pivot is the one that holds, making the offset of
        // -120 refer to the middle of the button.
        save.RectTransform().Pivot = new System.Numerics.Vector2(0.5f, 0.5f);

        var dialog = UiKit.Rect("ResaveDialog", root);
        UiKit.Stretch(dialog);
        // The backdrop fills the screen and takes raycasts, so the save button behind it cannot be
        // clicked while the dialog is open.
        UiKit.Stretch(UiKit.Image("Backdrop", dialog, null, Theme.Backdrop, raycast: true).RectTransform);
        var body = UiKit.Panel("Body", dialog, Theme.Panel, raycast: true);
        UiKit.Place(body.RectTransform, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900f, 560f));
        body.RectTransform.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        var question = UiKit.Label("Question", body.RectTransform, "A parameters asset already exists. Overwrite its tile list? Its other values are kept.",
            Theme.BodySize, Theme.Ink);
        question.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Place(question.RectTransform, new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, -60f), new System.Numerics.Vector2(780f, 240f));
        var yes = UiKit.Button("Yes", body.RectTransform, "Yes", Theme.Primary, Theme.OnPrimary);
        // Yes and No sit at -200 and 200, so their centres are 400 apart; at 340 wide each, a gap
        // of 60 remains.
        UiKit.Place(yes.RectTransform(), new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(-200f, 70f), new System.Numerics.Vector2(340f, Theme.ButtonHeight));
        var no = UiKit.Button("No", body.RectTransform, "No", Theme.BackgroundDeep, Theme.Ink);
        UiKit.Place(no.RectTransform(), new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(200f, 70f), new System.Numerics.Vector2(340f, Theme.ButtonHeight));
        // Hidden only once fully built; Create passes this same object on as resaveDialog, so the
        // component can show it.
        dialog.GameObject.SetActive(false);
        return (progress, save, (dialog.GameObject, yes, no));
    }

    /// <summary>An opaque grey picture: the analysis only looks at coverage.</summary>
    public static Texture2D PlainPicture()
    {
        // The array length must match the 16 by 16 size given to the texture: 256 pixels, all with
        // alpha 255.
        var px = new Color32[16 * 16];
        Array.Fill(px, new Color32(200, 190, 170, 255));
        return new Texture2D(16, 16, px);
    }
}
