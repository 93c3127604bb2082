/*
 * Builds the finish screen once, hidden, and returns the FinishManager that later runs it. Build
 * first makes two cameras centred on the board, one feeding the frame's texture and one for
 * sharing, and then a canvas seen by the board camera. The Build helpers add the title, buttons,
 * records, tip and fireworks and store them in the manager's fields, so the manager needs no
 * lookup. The upper parts derive their positions from FrameSide and FrameCentreY, measured down
 * from the top edge, while the suggestions hang from the bottom.
 */
using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Common;

/// <summary>
/// The finish screen of the puzzle scene: a canvas in front of the board (drawn by the board camera, so the
/// frame can start exactly over the board), the finish camera that draws the board into the frame's picture,
/// the share camera that draws the picture region at full resolution, and the title, buttons, tip, suggestions
/// and fireworks, all wired to a <see cref="FinishManager"/>.
/// </summary>
public static class FinishScreenLayout
{
    /// <summary>Canvas plane distance: in front of every piece (loose pieces stay above z −40).</summary>
    public const float PlaneDistance = InputController.CameraDistance - 60f;
    /// <summary>World side of the board's picture region (the 1344-unit sheet).</summary>
    public const float PictureSide = 13.44f;
    /// <summary>
    /// Square like the frame, so the board is not distorted. The image inside the frame is 880 - 2
    /// × 14 = 852 canvas units wide.
    /// </summary>
    public const int FrameTextureSize = 1024;
    public const float FrameSide = 880f;
    /// <summary>
    /// With a side of 880 the frame runs from 280 to 1160 below the top edge. The replay button,
    /// button row, record card and tip are all computed from these two constants and move along
    /// when either changes.
    /// </summary>
    public const float FrameCentreY = -720f;
    /// <summary>
    /// Caption and cells use 400 of it: the cells start 70 down and are 330 high, which leaves 40
    /// above the screen's edge.
    /// </summary>
    public const float NextHeight = 440f;
    /// <summary>Side of a suggested picture: room below it for its shadow and a margin above the screen's edge.</summary>
    public const float NextCellSide = 330f;

    /// <summary>
    /// The order is fixed: BuildTitle hands the entries to titleEn, titleRu, titleEs and titlePt by
    /// index. Fewer than four entries would fail there, and a swapped pair would show the wrong
    /// language.
    /// </summary>
    public static readonly string[] Titles = ["Well done!", "Отлично!", "¡Bien hecho!", "Muito bem!"];

    private static string T(string term) => Localization.Current.Get(term);

    /// <summary>
    /// The board has to be in its final position already, because both cameras copy it once and do
    /// not follow later moves.
    /// </summary>
    public static FinishManager Build(Camera boardCamera, Transform board, TilesManager tiles)
    {
        var go = new GameObject("FinishManager");
        var f = go.AddComponent<FinishManager>();
        f.tilesManager = tiles;
        f.board = board;

        // The finish camera draws only the board into the frame's texture, and only while pieces animate.
        var frameTexture = new RenderTexture(FrameTextureSize, FrameTextureSize) { Name = "finish-frame" };
        // Half of 13.44 is 6.72; times 1.015 that is about 6.82, so the frame shows a margin of
        // about 0.1 world units around the picture. The share camera uses 6.72 exactly and gets no
        // margin.
        f.finishCamera = NewBoardCamera("FinishCamera", board, frameTexture, PictureSide / 2f * 1.015f);
        f.finishCamera.Enabled = false;
        // The share camera draws the picture region exactly; its target is made at capture time.
        f.shareCamera = NewBoardCamera("ShareCamera", board, null, PictureSide / 2f);
        f.shareCamera.GameObject.Tag = PictureCapture.ShareCameraTag;
        f.shareCamera.Enabled = false;

        var canvas = UiKit.NewCanvas("FinishCanvas", RenderMode.ScreenSpaceCamera, boardCamera, sortingOrder: 10, match: 1f);
        // For a camera at z = -CameraDistance, like the two made here, this distance puts the
        // canvas at z = -60, nearer to the camera than the loose pieces.
        canvas.PlaneDistance = PlaneDistance;
        var screen = UiKit.Rect("FinishScreen", canvas.RectTransform);
        UiKit.Stretch(screen);
        f.finishScreen = screen;
        f.canvasGroup = screen.GameObject.AddComponent<CanvasGroup>();
        screen.GameObject.AddComponent<FocusScope>();
        f.canvasGroup.Alpha = 0f;
        // Takes touches over the whole screen, so they do not pass through to what lies behind it.
        var back = UiKit.Image("Background", screen, null, Theme.Background, raycast: true);
        UiKit.Stretch(back.RectTransform);

        BuildTitle(f, screen);

        // The frame: its layout place is the top area; preparation lays it over the board first.
        var holder = UiKit.Rect("FrameHolder", screen);
        UiKit.Place(holder, new Vector2(0.5f, 1f), new Vector2(0f, FrameCentreY + FrameSide / 2f), new Vector2(FrameSide, FrameSide));
        var mat = UiKit.Panel("FinishFrame", holder, Theme.Panel, 0.6f);
        // The panel, not its holder, is what the manager moves. Because it is centred in the
        // holder, position zero is its place in the layout, and returning it there needs no stored
        // coordinates.
        UiKit.Place(mat.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FrameSide, FrameSide));
        var frame = new GameObject("FinishImage").AddComponent<RawImage>();
        frame.Transform.SetParent(mat.RectTransform, false);
        frame.Texture = frameTexture;
        UiKit.Stretch(frame.RectTransform, 14f);
        f.maskImg = mat.RectTransform;

        f.replayBtn = UiKit.IconButton("ReplayButton", screen, "replay", Theme.Panel, Theme.Primary, 132f, f.OnReplayClick);
        // Works out to x = 400 and y = -1070, at the frame's lower right corner. It belongs to the
        // screen and not to the frame, so it stays put while the frame moves.
        UiKit.Place(f.replayBtn.RectTransform(), new Vector2(0.5f, 1f),
            new Vector2(FrameSide / 2f - 40f, FrameCentreY - FrameSide / 2f + 90f), new Vector2(132f, 132f));

        BuildButtons(f, screen);
        f.records = BuildRecords(screen);
        BuildTip(f, screen);

        var next = UiKit.Rect("NextItems", screen);
        next.AnchorMin = new Vector2(0f, 0f);
        next.AnchorMax = new Vector2(1f, 0f);
        next.Pivot = new Vector2(0.5f, 0f);
        // Full width and 440 high, anchored to the bottom edge. The space between this strip and
        // the record card therefore changes with the height of the screen.
        next.SizeDelta = new Vector2(0f, NextHeight);
        var caption = UiKit.Label("Caption", next, T("Finish/Next"), Theme.CaptionSize, Theme.InkSoft, bold: true);
        UiKit.Place(caption.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(900f, 60f));
        var row = UiKit.Rect("Cells", next);
        UiKit.Place(row, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, NextCellSide));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 60f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout only positions the cells and leaves their size alone, so the template below
        // has to set it. Two cells take 2 × 330 + 60 = 720 of the row's 800 units; a third would
        // not fit.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        f.nextContent = next;
        // A factory rather than a stored object: each call ignores its argument and makes a new
        // cell in the row, so cells from earlier calls stay until the caller removes them.
        f.previewCellTemplate = _ =>
        {
            var cell = MenuLayout.Cell(row);
            cell.RectTransform().SizeDelta = new Vector2(NextCellSide, NextCellSide);
            return cell;
        };

        BuildFireworks(f, screen);
        // Switched off after everything is built. Showing the screen takes both activating this
        // object and raising the group's alpha from 0.
        screen.GameObject.SetActive(false);
        return f;
    }

    private static Camera NewBoardCamera(string name, Transform board, RenderTexture? target, float halfSize)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.OrthographicSize = halfSize;
        cam.BackgroundColor = Theme.BackgroundDeep;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.Depth = -10f;
        // Every layer except UI is drawn, so interface objects between the camera and the board
        // stay out of the frame and out of the shared picture.
        cam.CullingMask = ~(1 << LayerMask.NameToLayer("UI"));
        go.Transform.Position = new Vector3(board.Position.X, board.Position.Y, -InputController.CameraDistance);
        return cam;
    }

    /// <summary>
    /// The titles share one place and only the first is active, so whoever picks another language
    /// has to hide the previous one as well.
    /// </summary>
    private static void BuildTitle(FinishManager f, RectTransform screen)
    {
        var objects = new GameObject[Titles.Length];
        for (int i = 0; i < Titles.Length; i++)
        {
            var title = UiKit.Label("Title" + i, screen, Titles[i], Theme.TitleSize, Theme.Ink, bold: true, font: Theme.TitleFont);
            UiKit.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(960f, 130f));
            title.GameObject.SetActive(i == 0);
            objects[i] = title.GameObject;
        }
        (f.titleEn, f.titleRu, f.titleEs, f.titlePt) = (objects[0], objects[1], objects[2], objects[3]);
    }

    private static void BuildButtons(FinishManager f, RectTransform screen)
    {
        var group = UiKit.Rect("Buttons", screen);
        // Starts 30 units below the frame, at y = -1190. The layout does not resize the buttons,
        // so they keep their own sizes: 150 + 170 + 150 and two gaps of 70 make 610 of the 900
        // units.
        UiKit.Place(group, new Vector2(0.5f, 1f), new Vector2(0f, FrameCentreY - FrameSide / 2f - 30f), new Vector2(900f, 170f));
        f.buttons = group.GameObject.AddComponent<CanvasGroup>();
        var layout = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 70f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        UiKit.IconButton("HomeButton", group, "home", Theme.BackgroundDeep, Theme.Ink, 150f, f.OnHomeClick);
        UiKit.IconButton("SaveButton", group, "save", Theme.Primary, Theme.OnPrimary, 170f, f.OnSaveClick);
        UiKit.IconButton("ShareButton", group, "share", Theme.Accent, Theme.OnPrimary, 150f, f.OnShareClick);
    }

    /// <summary>Height of the record card between the buttons and the suggestions.</summary>
    public const float RecordsHeight = 96f;

    /// <summary>The record card under the buttons: play time on the left, drops on the right.</summary>
    private static FinishRecords BuildRecords(RectTransform screen)
    {
        var card = UiKit.Panel("Records", screen, Theme.Panel, 0.8f);
        // Its top is at y = -1374, 14 units below the end of the button row at -1360. The card
        // starts both inactive and transparent, so it has to be activated before a fade can be
        // seen.
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 1f),
            new Vector2(0f, FrameCentreY - FrameSide / 2f - 214f), new Vector2(860f, RecordsHeight));
        var records = card.GameObject.AddComponent<FinishRecords>();
        records.group = card.GameObject.AddComponent<CanvasGroup>();
        records.group.Alpha = 0f;
        records.group.BlocksRaycasts = false;
        records.newBestColor = Theme.Accent;
        records.noteColor = Theme.InkSoft;
        (records.timeValue, records.timeNote) = RecordColumn(card.RectTransform, "Time", 0f);
        (records.dropsValue, records.dropsNote) = RecordColumn(card.RectTransform, "Drops", 0.5f);
        var divider = UiKit.Image("Divider", card.RectTransform, null, Theme.PanelShade);
        UiKit.Place(divider.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3f, RecordsHeight - 40f));
        card.GameObject.SetActive(false);
        return records;
    }

    /// <summary>
    /// Takes half of the card, starting at the given fraction: 0 for the left column, 0.5 for the
    /// right. Half of 860 less 20 on each side gives the 390 units both labels use.
    /// </summary>
    private static (Text value, Text note) RecordColumn(RectTransform card, string name, float left)
    {
        var column = UiKit.Rect(name, card);
        column.AnchorMin = new Vector2(left, 0f);
        column.AnchorMax = new Vector2(left + 0.5f, 1f);
        column.OffsetMin = new Vector2(20f, 6f);
        column.OffsetMax = new Vector2(-20f, -4f);
        var value = UiKit.Label("Value", column, "0:00", Theme.HeadingSize - 4, Theme.Ink, bold: true);
        UiKit.Place(value.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(390f, 54f));
        var note = UiKit.Label("Note", column, "", Theme.CaptionSize - 4, Theme.InkSoft);
        UiKit.Place(note.RectTransform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(390f, 36f));
        return (value, note);
    }

    private static void BuildTip(FinishManager f, RectTransform screen)
    {
        var panel = UiKit.Panel("Tip", screen, Theme.ScrimDark);
        // Lies over the lower part of the frame, from y = -1010 to -1120, and reaches across the
        // replay button. Touches are off on its group so that the button keeps working beneath it.
        UiKit.Place(panel.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, FrameCentreY - FrameSide / 2f + 150f), new Vector2(820f, 110f));
        f.tip = panel.GameObject.AddComponent<CanvasGroup>();
        f.tip.Alpha = 0f;
        f.tip.BlocksRaycasts = false;
        f.tipText = UiKit.Label("Text", panel.RectTransform, "", Theme.BodySize - 4, Theme.OnPrimary, bold: true);
        UiKit.Stretch(f.tipText.RectTransform, 16f);
    }

    private static void BuildFireworks(FinishManager f, RectTransform screen)
    {
        var spark = GameArt.Disc(64, 0.5f);
        var colours = new[] { (Theme.Gold, Theme.Accent), (Theme.Accent, Theme.Primary), (Theme.Gold, Theme.Success) };
        var places = new[] { new Vector2(-280f, -420f), new Vector2(300f, -360f), new Vector2(0f, -620f) };
        // Colours and places are matched by index, so a fourth place needs a fourth colour pair.
        // The bursts are staggered by 0.08 seconds: 0, 0.08 and 0.16.
        for (int i = 0; i < places.Length; i++)
        {
            var ps = new GameObject("Firework" + i).AddComponent<UIParticleSystem>();
            ps.Transform.SetParent(screen, false);
            UiKit.Place(ps.RectTransform, new Vector2(0.5f, 1f), places[i], new Vector2(10f, 10f));
            ps.Sprite = spark;
            ps.Loop = false;
            ps.PlayOnAwake = false;
            ps.Duration = 1.6f;
            // With a rate of 0 the particles come only from the burst, and its 70 stay under the
            // limit of 90. Neither looping nor starting by themselves, the systems wait in
            // f.fireworks for the manager to play them.
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0.08f * i, 70));
            ps.MaxParticles = 90;
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = new FloatRange(380f, 820f);
            ps.StartLifetime = new FloatRange(0.9f, 1.5f);
            ps.StartSize = new FloatRange(14f, 30f);
            ps.StartColor = new ColorRange(colours[i].Item1, colours[i].Item2);
            ps.Gravity = new Vector2(0f, -700f);
            ps.Damping = 1.6f;
            ps.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
            f.fireworks.Add(ps);
        }
    }
}
