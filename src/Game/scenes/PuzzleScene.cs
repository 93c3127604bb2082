using Game.Utils;
using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Common;

/// <summary>
/// Builds the "Puzzle" scene: its objects and layout, as an editor would hold them. The board camera looks at the
/// board from <see cref="InputController.CameraDistance"/> units; the front canvas is a screen-space-camera canvas
/// just in front of the board plane (see <see cref="CanvasPlaneDistance"/>).
/// </summary>
public static class PuzzleScene
{
    public const float TopBarHeight = 210f;
    public const float BottomPanelHeight = 600f;
    /// <summary>Distance of the trays below the bottom panel's upper edge (room for the handle).</summary>
    public const float TrayTop = 44f;
    /// <summary>
    /// Canvas plane distance: just in front of the board (z −0.5). The bars cover the installed pieces, the mat
    /// and the hint wherever the zoomed-in board runs under them, while loose, dragged and tray pieces (z −1 and
    /// nearer) are drawn over the bars.
    /// </summary>
    public const float CanvasPlaneDistance = InputController.CameraDistance - 0.5f;
    /// <summary>Tools canvas plane distance: z −0.95, in front of the bars and installed pieces, behind loose ones (−1 and nearer).</summary>
    public const float ToolsPlaneDistance = InputController.CameraDistance - 0.95f;

    /// <summary>A soft vertical gradient behind the board that always fills the camera's view.</summary>
    private static void BuildBackground()
    {
        const int height = 64;
        var pixels = new Color32[height];
        for (int y = 0; y < height; y++)
        {
            float t = y / (height - 1f);
            pixels[y] = Color.Lerp(Theme.BackgroundDeep, Theme.Background, t);
        }
        var texture = new Texture2D(1, height, pixels) { Name = "puzzle background" };
        var renderer = new GameObject("Puzzle Background").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, 1f);
        renderer.SortingOrder = -1000;
        renderer.Transform.Position = new Vector3(0f, 0f, 50f);
        var background = renderer.GameObject.AddComponent<PuzzleBackground>();
        background.follow = true;
    }

    /// <summary>The picture shown when the chosen item has no name (an asset key without its extension).</summary>
    public const string FallbackPicture = "1/aitzgorri_meadow";

    public static void Build(Scene scene) => Build(scene, PuzzleContext.TakeOrCreate());

    public static PuzzleManager Build(Scene scene, PuzzleContext context)
    {
        _ = scene;
        // Board camera: orthographic, looking along +z from the camera distance; its size is fitted when the grid is known.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Dialogs over the puzzle (the game menu, a suggested picture's difficulty) blur the scene behind them.
        var blur = camGo.AddComponent<BlurEffect>();
        blur.Radius = 18f;
        blur.Amount = 0f;
        cam.BackgroundColor = Theme.Background;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.OrthographicSize = 12f;
        BuildBackground();
        camGo.Transform.Position = new Vector3(0f, 0f, -InputController.CameraDistance);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Piece colliders answer the same screen-position hit test as the canvas.
        camGo.AddComponent<PhysicsRaycaster>().EventMask = LayerMask.GetMask(RaycastHelper.TileLayer);

        // Front canvas with the top bar and the bottom panel.
        var canvas = UiKit.NewCanvas("FrontCanvas", RenderMode.ScreenSpaceCamera, cam, match: 1f);
        canvas.PlaneDistance = CanvasPlaneDistance;
        var canvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        var root = canvas.RectTransform;
        var top = BuildTopBar(root, out var fill, out var label, out var menuButton);
        // The tools panel has its own canvas just in front of the installed pieces and the board mat, behind
        // every loose piece: the board never covers it, and a piece dragged over it (or pulled up out of the tray
        // under it, see TilesGroup.InHandZ) stays on top.
        var toolsCanvas = UiKit.NewCanvas("ToolsCanvas", RenderMode.ScreenSpaceCamera, cam, sortingOrder: 1, match: 1f);
        toolsCanvas.PlaneDistance = ToolsPlaneDistance;
        var toolsGroup = toolsCanvas.GameObject.AddComponent<CanvasGroup>();
        var toolsHolder = toolsCanvas.RectTransform;
        var bottom = BuildBottomPanel(root, out var traysHolder);
        TrayTemplates.SetLayer(top, RaycastHelper.UILayer);
        // Clear of a notch or rounded corners: the top bar grows down by the whole top cut-out and the bottom panel
        // up by the bottom one, so their contents clear it while their surfaces still meet the screen's edges (and
        // the board is centred and fitted between their new heights).
        KeepInSafeArea(top, canvas, RectOffsetUtil.OffsetType.Stretch, top: true);
        KeepInSafeArea(bottom, canvas, RectOffsetUtil.OffsetType.Stretch, top: false);

        // World: the board mat, hint and share sprites under the board, the board container and the templates.
        var boardGo = new GameObject("Board");
        var white = new Texture2D(4, 4, Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray()) { Name = "white" };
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

        var trays = traysHolder.GameObject.AddComponent<TilesScrollManager>();
        trays.scrollsHolder = traysHolder;
        trays.tilesScrollTemplate = TrayTemplates.Tray;
        trays.tileScrollCellTemplate = TrayTemplates.Cell;
        trays.Attach(board);
        TrayTemplates.ArrangeButtons(bottom, TrayTop, trays);

        var session = new GameObject("PuzzleManager").AddComponent<PuzzleManager>();
        session.tilesScrollManager = trays;
        session.NextAreaProvider = trays.NextArea;
        session.pictureAssetKey = FallbackPicture;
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
        var timer = session.GameObject.AddComponent<PlayTimer>();
        session.playTimer = timer;
        timer.Attach(session);
        menuButton.OnClick.AddListener(session.OnGameMenuClick);
        var tools = ToolsPanelLayout.Build(toolsHolder, BottomPanelHeight, session);
        // The tools sit on the bottom panel's top edge, which the safe area may have raised.
        KeepInSafeArea((RectTransform)tools.Transform.Parent!, toolsCanvas, RectOffsetUtil.OffsetType.Move, top: false);
        TrayTemplates.SetLayer(toolsHolder, RaycastHelper.UILayer);
        session.toolsPanel = tools;
        session.toolsCanvasGroup = toolsGroup;
        board.onAfterDrop += _ => tools.HidePanelIfEndDragTileOverPanel();
        session.onLoadFailed = _ => ShowLoadFailure(root);

        var finish = FinishScreenLayout.Build(cam, boardGo.Transform, board);
        finish.isWideTablet = DeviceUtils.GetPhoneType() == DeviceUtils.PhoneType.TabletWide;
        finish.ChooseTitle(context.config.gameType, Localization.LanguageFor(SystemLocale.FromEnvironment()));
        finish.rewardDialog = () => DialogsHolder.Instance?.finishYourRewardDialog as IFinishRewardDialog;
        session.finishManager = finish;
        timer.onRecorded = result => finish.records?.Show(result);
        session.onPrepareFinishScreen = finish.PreparingToShow;
        session.onShowFinishScreen = finish.ShowFinishScreen;
        DesktopHint.Build(root);
        TurnHint.Build(root, TopBarHeight);
        return session;
    }

    private static void KeepInSafeArea(RectTransform rect, Canvas canvas, RectOffsetUtil.OffsetType type, bool top)
    {
        var offset = rect.GameObject.AddComponent<RectOffsetUtil>();
        offset.canvas = canvas;
        offset.rect = rect;
        offset.type = type;
        offset.topSafeArea = top;
        offset.bottomSafeArea = !top;
        // The bar holds buttons: all of the top cut-out, not the share a status bar may overlap.
        offset.androidCoefficient = 1f;
    }

    private static RectTransform BuildTopBar(RectTransform root, out Image fill, out Text label, out Button menuButton)
    {
        var rect = UiKit.Image("TopPanel", root, null, Theme.Panel, raycast: true).RectTransform;
        Band(rect, top: true, TopBarHeight);
        var line = UiKit.Image("Shade", rect, null, Theme.PanelShade);
        Band(line.RectTransform, top: false, 4f).AnchoredPosition = new Vector2(0f, -4f);
        // The bar's contents keep to its bottom edge, so when the bar grows down out of a top cut-out they move with it.
        var content = Band(UiKit.Rect("Content", rect), top: false, TopBarHeight);
        menuButton = UiKit.IconButton("GameMenuButton", content, "settings", Theme.Primary, Theme.OnPrimary, 132f);
        UiKit.Place(menuButton.RectTransform(), new Vector2(0f, 0.5f), new Vector2(48f, -6f), new Vector2(132f, 132f));

        var track = UiKit.ProgressBar("Progress", content, 36f, Theme.BackgroundDeep, Theme.Primary, 6f, out fill);
        UiKit.Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(560f, 36f));

        var caption = UiKit.Label("ProgressCaption", content, Localization.Current.Get("Puzzle/Assembled"), Theme.CaptionSize, Theme.InkSoft, TextAnchor.MiddleLeft);
        UiKit.Place(caption.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(560f, 60f));
        label = UiKit.Label("ProgressText", content, "0%", Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight, bold: true);
        UiKit.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(560f, 60f));
        return rect;
    }

    /// <summary>The panel under the board that holds the trays; all of it is on the "ScrollPanel" layer.</summary>
    private static RectTransform BuildBottomPanel(RectTransform root, out RectTransform traysHolder)
    {
        var rect = UiKit.Rect("BottomPanel", root);
        Band(rect, top: false, BottomPanelHeight);
        // A thin shade line above the surface; both run 60 units off the bottom edge so only the top corners are round.
        var shade = UiKit.Panel("Shade", rect, Theme.PanelShade);
        UiKit.Stretch(shade.RectTransform);
        shade.RectTransform.OffsetMin = new Vector2(0f, -60f);
        shade.RectTransform.OffsetMax = new Vector2(0f, 4f);
        var surface = UiKit.Panel("Surface", rect, Theme.Panel, raycast: true);
        UiKit.Stretch(surface.RectTransform);
        surface.RectTransform.OffsetMin = new Vector2(0f, -60f);
        var handle = UiKit.Panel("Handle", rect, Theme.PanelShade, 0.2f);
        UiKit.Place(handle.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(140f, 12f));
        traysHolder = UiKit.Rect("Trays", rect);
        traysHolder.AnchorMin = new Vector2(0f, 1f);
        traysHolder.AnchorMax = new Vector2(1f, 1f);
        traysHolder.Pivot = new Vector2(0.5f, 1f);
        traysHolder.SizeDelta = new Vector2(0f, TrayTemplates.TrayHeight);
        traysHolder.AnchoredPosition = new Vector2(0f, -TrayTop);
        TrayTemplates.SetLayer(rect, RaycastHelper.PanelLayer);
        return rect;
    }

    /// <summary>Stretches the rectangle over its parent's width at its top or bottom edge, with the given height.</summary>
    private static RectTransform Band(RectTransform rt, bool top, float height)
    {
        float y = top ? 1f : 0f;
        rt.AnchorMin = new Vector2(0f, y);
        rt.AnchorMax = new Vector2(1f, y);
        rt.Pivot = new Vector2(0.5f, y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, height);
        return rt;
    }

    /// <summary>A short message over the board when its assets cannot be loaded.</summary>
    public static void ShowLoadFailure(RectTransform root)
    {
        var card = UiKit.Panel("LoadFailed", root, Theme.Panel, raycast: true);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 380f));
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var title = UiKit.Label("Title", card.RectTransform, "This puzzle could not be opened", Theme.HeadingSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(780f, 120f));
        var body = UiKit.Label("Body", card.RectTransform, "Its picture or pieces are missing or damaged. Returning to the menu.", Theme.BodySize, Theme.InkSoft);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Place(body.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 170f));
    }
}
