using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Common;

/// <summary>
/// Builds the "Puzzle" scene: its objects and layout, as an editor would hold them. The board camera looks at the
/// board from <see cref="InputController.CameraDistance"/> units; the front canvas is a screen-space-camera canvas
/// just behind the board plane, so pieces (loose, dragged or resting in a tray) are always drawn over the bars.
/// </summary>
public static class PuzzleScene
{
    public const float TopBarHeight = 210f;
    public const float BottomPanelHeight = 600f;
    /// <summary>Canvas plane distance: just behind the board (z 0.5), behind every piece, mat and hint.</summary>
    public const float CanvasPlaneDistance = InputController.CameraDistance + 0.5f;

    public static void Build(Scene scene) => Build(scene, PuzzleContext.TakeOrCreate());

    public static PuzzleManager Build(Scene scene, PuzzleContext context)
    {
        _ = scene;
        // Board camera: orthographic, looking along +z from the camera distance; its size is fitted when the grid is known.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Theme.Background;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.OrthographicSize = 12f;
        camGo.Transform.Position = new Vector3(0f, 0f, -InputController.CameraDistance);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // Front canvas with the top bar and the bottom panel.
        var canvas = UiBuilder.NewCanvas("FrontCanvas", RenderMode.ScreenSpaceCamera, cam);
        canvas.PlaneDistance = CanvasPlaneDistance;
        var canvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        var root = canvas.RectTransform;
        var panelSprite = UiBuilder.RoundedPanel();

        var top = BuildTopBar(root, panelSprite, out var fill, out var label, out var menuButton, out var hintButton);
        var bottom = BuildBottomPanel(root, panelSprite);

        // World: the board mat, hint and share sprites under the board, the board container and the templates.
        var boardGo = new GameObject("Board");
        var white = UiBuilder.White();
        var mat = new GameObject("BoardMat").AddComponent<SpriteRenderer>();
        mat.Transform.SetParent(boardGo.Transform, false);
        mat.Sprite = Sprite.Create(white, 4f);
        mat.Color = Theme.BackgroundDeep;
        mat.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        mat.Transform.LocalScale = new Vector3(13.44f * 1.015f, 13.44f * 1.015f, 1f);
        var hint = new GameObject("HintImage").AddComponent<SpriteRenderer>();
        hint.Transform.SetParent(boardGo.Transform, false);
        hint.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
        hint.Color = Color.White.WithAlpha(0f);
        var share = new GameObject("ShareImage").AddComponent<SpriteRenderer>();
        share.Transform.SetParent(boardGo.Transform, false);
        share.Transform.LocalPosition = new Vector3(0f, 0f, 0.25f);
        share.Color = Color.White.WithAlpha(0f);

        var container = new GameObject("TilesContainer").Transform;
        container.SetParent(boardGo.Transform, false);
        var board = boardGo.AddComponent<TilesManager>();
        board.tilesContainer = container;
        board.tileTemplate = Tile.CreateTemplate(boardGo.Transform);
        board.tilesGroupTemplate = TilesGroup.CreateTemplate(boardGo.Transform);
        board.material = new Material(Shader.Piece) { Name = "Piece" };

        var input = camGo.AddComponent<InputController>();
        input.boardCamera = cam;
        input.frontCanvas = canvas;
        input.topPanel = top;
        input.bottomPanel = bottom;

        var session = new GameObject("PuzzleManager").AddComponent<PuzzleManager>();
        session.tilesManager = board;
        session.frontCanvas = canvas;
        session.frontCanvasGroup = canvasGroup;
        session.hintImage = hint;
        session.shareImage = share;
        session.progressFill = fill;
        session.progressText = label;
        session.topPanel = top;
        session.bottomPanel = bottom;
        session.SetContext(context);
        session.Bind();
        menuButton.OnClick.AddListener(session.OnGameMenuClick);
        bool hintOn = false;
        hintButton.OnClick.AddListener(() =>
        {
            hintOn = !hintOn;
            BoardSounds.PlayClick();
            session.ChangeStateHintImage(hintOn);
        });
        session.onLoadFailed = message => ShowLoadFailure(root, panelSprite, message);
        return session;
    }

    private static RectTransform BuildTopBar(RectTransform root, Sprite panelSprite, out Image fill, out Text label, out Button menuButton, out Button hintButton)
    {
        var bar = UiBuilder.AddImage(root, "TopPanel", null, Theme.Panel);
        var rect = UiBuilder.Band(bar.RectTransform, top: true, TopBarHeight);
        var line = UiBuilder.AddImage(rect, "Shade", null, Theme.PanelShade);
        line.RaycastTarget = false;
        UiBuilder.Band(line.RectTransform, top: false, 4f).AnchoredPosition = new Vector2(0f, -4f);

        menuButton = IconButton(rect, panelSprite, "GameMenuButton", "settings", new Vector2(0f, 0.5f), new Vector2(48f, -10f), Theme.Primary, Theme.OnPrimary);
        hintButton = IconButton(rect, panelSprite, "HintButton", "hint", new Vector2(1f, 0.5f), new Vector2(-48f, -10f), Theme.Panel, Theme.Primary, Theme.PanelShade);

        var track = UiBuilder.AddImage(rect, "ProgressTrack", panelSprite, Theme.BackgroundDeep);
        track.RaycastTarget = false;
        UiBuilder.Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-40f, -30f), new Vector2(560f, 36f)).Pivot = new Vector2(0.5f, 0.5f);
        fill = UiBuilder.AddImage(track.RectTransform, "ProgressFill", panelSprite, Theme.Primary);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        UiBuilder.Stretch(fill.RectTransform);

        var caption = UiBuilder.AddText(rect, "ProgressCaption", "Assembled", Theme.CaptionSize, TextAnchor.MiddleLeft, Theme.InkSoft);
        UiBuilder.Place(caption.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-40f, 36f), new Vector2(560f, 56f)).Pivot = new Vector2(0.5f, 0.5f);
        label = UiBuilder.AddText(rect, "ProgressText", "0%", Theme.BodySize, TextAnchor.MiddleRight, Theme.Ink);
        label.FontStyle = FontStyle.Bold;
        UiBuilder.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-40f, 36f), new Vector2(560f, 56f)).Pivot = new Vector2(0.5f, 0.5f);
        return rect;
    }

    private static Button IconButton(RectTransform parent, Sprite panelSprite, string name, string icon, Vector2 anchor, Vector2 position,
        Color background, Color tint, Color? border = null)
    {
        const float size = 128f;
        Image? ring = null;
        if (border is { } b)
        {
            ring = UiBuilder.AddImage(parent, name + "Border", panelSprite, b);
            ring.RaycastTarget = false;
            UiBuilder.Place(ring.RectTransform, anchor, position + new Vector2(anchor.X > 0.5f ? 4f : -4f, -4f), new Vector2(size + 8f, size + 8f));
            ring.RectTransform.Pivot = anchor;
        }
        var back = UiBuilder.AddImage(parent, name, panelSprite, background);
        UiBuilder.Place(back.RectTransform, anchor, position, new Vector2(size, size));
        var sprite = VectorSprites.Load(icon, 96);
        if (sprite != null)
        {
            var img = UiBuilder.AddImage(back.RectTransform, "Icon", sprite, tint);
            img.RaycastTarget = false;
            UiBuilder.Place(img.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 76f));
        }
        var button = back.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.ColorTint;
        return button;
    }

    private static RectTransform BuildBottomPanel(RectTransform root, Sprite panelSprite)
    {
        var holder = new GameObject("BottomPanel");
        var rect = holder.AddComponent<RectTransform>();
        holder.Transform.SetParent(root, false);
        UiBuilder.Band(rect, top: false, BottomPanelHeight);
        // A thin shade line above the surface; both run 60 units off the bottom edge so only the top corners are round.
        var shade = UiBuilder.AddImage(rect, "Shade", panelSprite, Theme.PanelShade);
        shade.RaycastTarget = false;
        var sr = UiBuilder.Stretch(shade.RectTransform);
        sr.OffsetMin = new Vector2(0f, -60f);
        sr.OffsetMax = new Vector2(0f, 4f);
        var surface = UiBuilder.AddImage(rect, "Surface", panelSprite, Theme.Panel);
        var su = UiBuilder.Stretch(surface.RectTransform);
        su.OffsetMin = new Vector2(0f, -60f);
        var handle = UiBuilder.AddImage(rect, "Handle", panelSprite, Theme.PanelShade);
        handle.RaycastTarget = false;
        UiBuilder.Place(handle.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(140f, 12f));
        return rect;
    }

    /// <summary>A short message over the board when its assets cannot be loaded.</summary>
    private static void ShowLoadFailure(RectTransform root, Sprite panelSprite, string message)
    {
        _ = message;
        Tween.DelayedCall(2.5f, () => Engine.Current.Scenes.LoadSceneAsync(GameScenes.Menu));
        var card = UiBuilder.AddImage(root, "LoadFailed", panelSprite, Theme.Panel);
        UiBuilder.Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 360f)).Pivot = new Vector2(0.5f, 0.5f);
        var title = UiBuilder.AddText(card.RectTransform, "Title", "This puzzle could not be opened", Theme.HeadingSize, TextAnchor.MiddleCenter, Theme.Ink, Theme.TitleFont);
        title.FontStyle = FontStyle.Bold;
        UiBuilder.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 120f));
        var body = UiBuilder.AddText(card.RectTransform, "Body", "Its picture or pieces are missing or damaged. Returning to the menu.", Theme.BodySize, TextAnchor.MiddleCenter, Theme.InkSoft);
        UiBuilder.Place(body.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 160f));
    }
}
