/*
 * Builds the crop dialog, the pictures browser and a yes/no confirmation, and wires their controls
 * to the dialog classes. Build puts them under one holder together with the MyPicturesManager that
 * receives the references; Crop, Browser and Confirm can also be called separately. Each of those
 * three makes a frame, adds its controls, stores them in the dialog's fields and sets which button
 * gets focus by default. Parts that depend on data, such as thumbnails, the up button and the
 * empty text, start hidden or blank for the dialog to fill later.
 */
using System.Numerics;
using Game.Dialogs;
using Game.Menu;
using Platform;

namespace Game.Common;

/// <summary>
/// The dialogs of the player's own pictures (crop, pictures browser, delete confirmation), their tip and the
/// <see cref="MyPicturesManager"/> that drives them, on the dialog canvas.
/// </summary>
public static class MyPicturesLayout
{
    /// <summary>
    /// Side of the square crop area, in canvas units. The picture and the selection square start at
    /// this size too, and the frame behind adds 14 on each side (860 + 28 = 888), which must stay
    /// within the dialog's width of 960.
    /// </summary>
    public const float CropAreaSide = 860f;
    /// <summary>
    /// Columns times rows is the number of thumbnail slots created, 9 here. The grid's size follows
    /// from these constants but the dialog's does not, so raising them means checking the fit in
    /// Browser.
    /// </summary>
    public const int BrowserColumns = 3;
    public const int BrowserRows = 3;
    /// <summary>
    /// Side of the square picture face; the card around it is 60 taller to hold the name.
    /// </summary>
    public const float ThumbSide = 270f;

    /// <summary>
    /// Reads the language current at the moment of the call, so the texts passed on are those in
    /// force when the dialogs are built.
    /// </summary>
    private static string T(string term) => Localization.Current.Get(term);

    public static MyPicturesManager Build(Transform parent)
    {
        var holder = UiKit.Rect("My Pictures", parent);
        UiKit.Stretch(holder);
        var manager = holder.GameObject.AddComponent<MyPicturesManager>();
        // Later siblings draw over earlier ones, so the delete question lies above the browser,
        // and the tip above the dialogs.
        manager.cropDialog = Crop(holder);
        manager.browserDialog = Browser(holder);
        manager.deleteDialog = Confirm(holder, "DeletePictureDialog", T("Popups/DeletePicture/Title"),
            T("Popups/DeletePicture/Yes"), T("Popups/DeletePicture/No"));
        manager.tip = RewardsLayout.Tip(holder, 260f);
        return manager;
    }

    public static CropDialog Crop(Transform parent)
    {
        // A click on the backdrop does not close this dialog, so a drag that slips outside the
        // card cannot discard the framing. The close and cancel buttons remain.
        var d = UiKit.DialogFrame<CropDialog>("CropDialog", parent, new Vector2(960f, 1440f), closeOnClickBack: false);
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Crop/Title"));
        UiKit.CloseButton(d);

        var frame = UiKit.Panel("Area Frame", body, Theme.BackgroundDeep, corner: 0.7f);
        UiKit.Place(frame.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(CropAreaSide + 28f, CropAreaSide + 28f));
        var area = UiKit.Rect("Area", frame.Transform);
        UiKit.Place(area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CropAreaSide, CropAreaSide));
        var hit = area.GameObject.AddComponent<Image>();
        // Practically invisible, but still a graphic, so the area receives the pointer. The
        // picture above it has its raycast target switched off so that it does not take the drags
        // first.
        hit.Color = Color.White.WithAlpha(0.001f);
        d.area = area;

        var picture = UiKit.Rect("Picture", area);
        UiKit.Place(picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CropAreaSide, CropAreaSide));
        var raw = picture.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        d.rawImg = raw;
        d.picture = picture;
        var dims = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var dim = UiKit.Image("Dim", picture, null, Theme.ScrimDark);
            // Anchored to the picture's lower left corner with no size, so nothing is dimmed until
            // the dialog gives the four pieces a position and size.
            UiKit.Place(dim.RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            dims[i] = dim.RectTransform;
        }
        d.dims = dims;
        var square = UiKit.Rect("Square", picture);
        // A child of the picture, measured from its lower left corner, so the square's position is
        // in the picture's own coordinates and it follows when the picture moves.
        UiKit.Place(square, Vector2.Zero, Vector2.Zero, new Vector2(CropAreaSide, CropAreaSide));
        Border(square, Theme.OnPrimary, 5f);
        // thirds, faint, to help framing
        for (int i = 1; i <= 2; i++)
        {
            var v = UiKit.Image("Third", square, null, Theme.OnPrimary.WithAlpha(0.35f));
            // Placed by anchors at 1/3 and 2/3, so the lines keep their proportions when the
            // square is resized. The float divisor matters: integer division would put both at 0.
            v.RectTransform.AnchorMin = new Vector2(i / 3f, 0f);
            v.RectTransform.AnchorMax = new Vector2(i / 3f, 1f);
            v.RectTransform.SizeDelta = new Vector2(2f, 0f);
            var h = UiKit.Image("Third", square, null, Theme.OnPrimary.WithAlpha(0.35f));
            h.RectTransform.AnchorMin = new Vector2(0f, i / 3f);
            h.RectTransform.AnchorMax = new Vector2(1f, i / 3f);
            h.RectTransform.SizeDelta = new Vector2(0f, 2f);
        }
        d.frame = square;

        var hint = UiKit.Label("Hint", body, T("Popups/Crop/Hint"), Theme.CaptionSize, Theme.InkSoft);
        UiKit.Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(860f, 100f));
        var cancel = UiKit.Button("Cancel", body, T("Popups/Crop/Cancel"), Theme.BackgroundDeep, Theme.Ink, d.OnCloseButtonClick);
        // Buttons 400 wide centred at -215 and 215 cover -415 to -15 and 15 to 415: a gap of 30,
        // inside the card's half width of 480.
        UiKit.Place(cancel.RectTransform(), new Vector2(0.5f, 0f), new Vector2(-215f, 70f), new Vector2(400f, Theme.ButtonHeight));
        var ok = UiKit.Button("Ok", body, T("Popups/Crop/Ok"), Theme.Primary, Theme.OnPrimary, d.OnOkClick);
        UiKit.Place(ok.RectTransform(), new Vector2(0.5f, 0f), new Vector2(215f, 70f), new Vector2(400f, Theme.ButtonHeight));
        d.okButton = ok;
        d.cancelButton = cancel;
        // Relies on DialogFrame having added the scope; without one the next line would throw.
        var scope = d.GetComponent<FocusScope>()!;
        scope.DefaultFocus = () => ok;
        // the arrows move the square; Tab moves between the buttons
        scope.TakesArrowKeys = true;
        return d;
    }

    /// <summary>Four edges of <paramref name="width"/> inside the rect.</summary>
    private static void Border(RectTransform rect, Color color, float width)
    {
        // The order is left, right, bottom, top: i below 2 gives the vertical edges, and even or
        // odd chooses side 0 or 1. For i = 3 the edge is horizontal with at = 1, the top.
        for (int i = 0; i < 4; i++)
        {
            var edge = UiKit.Image("Edge", rect, null, color).RectTransform;
            bool vertical = i < 2;
            float at = i % 2 == 0 ? 0f : 1f;
            edge.AnchorMin = vertical ? new Vector2(at, 0f) : new Vector2(0f, at);
            edge.AnchorMax = vertical ? new Vector2(at, 1f) : new Vector2(1f, at);
            // The pivot lies on the same side as the anchor, so the thickness grows inwards and
            // the border does not enlarge the rect.
            edge.Pivot = vertical ? new Vector2(at, 0.5f) : new Vector2(0.5f, at);
            edge.AnchoredPosition = Vector2.Zero;
            edge.SizeDelta = vertical ? new Vector2(width, 0f) : new Vector2(0f, width);
        }
    }

    public static PicturesBrowserDialog Browser(Transform parent)
    {
        var d = UiKit.DialogFrame<PicturesBrowserDialog>("PicturesBrowserDialog", parent, new Vector2(960f, 1500f));
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Browser/Title"));
        UiKit.CloseButton(d);
        var folder = UiKit.Label("Folder", body, "", Theme.CaptionSize - 4, Theme.InkSoft);
        UiKit.Place(folder.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(720f, 56f));
        d.folderText = folder;
        var up = UiKit.IconButton("Up", body, "up", Theme.BackgroundDeep, Theme.Ink, 84f, d.GoUp);
        // level with the path and its key line, clear of the grid below
        UiKit.Place(up.RectTransform(), new Vector2(0.5f, 1f), new Vector2(-395f, -144f), new Vector2(84f, 84f));
        // Hidden along with its key hint until there is a folder above to go to.
        up.GameObject.SetActive(false);
        d.upButton = up;
        // Backspace goes up too: said under the path while there is a folder above
        var upHint = UiKit.Label("UpHint", body, T("Popups/Browser/UpKey"), Theme.CaptionSize - 6, Theme.InkSoft);
        UiKit.Place(upHint.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -188f), new Vector2(720f, 40f));
        upHint.GameObject.SetActive(false);
        d.upHintText = upHint;

        var grid = UiKit.Rect("Grid", body);
        float gap = 24f;
        // Three thumbnails and two gaps: 3 * 270 + 2 * 24 = 858, within the dialog's 960.
        float gridSide = BrowserColumns * ThumbSide + (BrowserColumns - 1) * gap;
        // The height is 3 * 330 + 2 * 24 = 1038, so the grid ends 1268 below the top of the 1500
        // high card. The page buttons reach up to 190 from the bottom, which is 1310 from the top,
        // so 42 stay free.
        UiKit.Place(grid, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(gridSide, BrowserRows * (ThumbSide + 60f) + (BrowserRows - 1) * gap));
        for (int i = 0; i < BrowserColumns * BrowserRows; i++)
        {
            // Fills row by row from the top left. Slot 5 is column 2, row 1, at x = 2 * 294 = 588
            // and y = -354; y is negative because the grid is anchored at its top.
            int col = i % BrowserColumns, row = i / BrowserColumns;
            d.slots.Add(Thumbnail(grid, new Vector2(col * (ThumbSide + gap), -row * (ThumbSide + 60f + gap))));
        }
        // Called once the loop has filled the list, so that it finds the complete set of slots.
        d.BindSlots();
        var empty = UiKit.Label("Empty", body, T("Popups/Browser/Empty"), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(empty.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(800f, 200f));
        empty.GameObject.SetActive(false);
        d.emptyText = empty;

        var previous = UiKit.IconButton("Previous", body, "back", Theme.BackgroundDeep, Theme.Ink, 120f, d.PreviousPage);
        UiKit.Place(previous.RectTransform(), new Vector2(0.5f, 0f), new Vector2(-250f, 70f), new Vector2(120f, 120f));
        var next = UiKit.IconButton("Next", body, "next", Theme.Primary, Theme.OnPrimary, 120f, d.NextPage);
        UiKit.Place(next.RectTransform(), new Vector2(0.5f, 0f), new Vector2(250f, 70f), new Vector2(120f, 120f));
        var page = UiKit.Label("Page", body, "1 / 1", Theme.BodySize, Theme.Ink, bold: true);
        UiKit.Place(page.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 100f));
        d.previousButton = previous;
        d.nextButton = next;
        DisabledDim.On(previous);
        DisabledDim.On(next);
        d.pageText = page;
        // Evaluated when focus is needed, not here: slots are switched on and off as pages change.
        // With no visible slot, as in an empty folder, the focus falls to the next button.
        d.GetComponent<FocusScope>()!.DefaultFocus = () => d.slots.FirstOrDefault(s => s.GameObject.ActiveSelf)?.button ?? next;
        return d;
    }

    private static PictureThumbnail Thumbnail(RectTransform grid, Vector2 topLeft)
    {
        var card = UiKit.Rect("Thumbnail", grid);
        UiKit.Place(card, new Vector2(0f, 1f), topLeft, new Vector2(ThumbSide, ThumbSide + 60f));
        var face = UiKit.Panel("Face", card, Theme.Placeholder, corner: 0.6f, raycast: true);
        // The face takes the upper 270 of the card's 330 and the name the lower 52, leaving 8
        // between. The button sits on the face, so a click on the name does nothing.
        UiKit.Place(face.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ThumbSide, ThumbSide));
        var button = face.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.PressedScale = 0.96f;
        var tile = UiKit.Rect("Tile", face.Transform);
        UiKit.Stretch(tile, 8f);
        tile.GameObject.AddComponent<RectMask2D>();
        var placeholder = UiKit.PieceMark("Placeholder", tile, Theme.PanelShade, 90f);
        var folderMark = UiKit.Icon("Folder", tile, "folder", Theme.Primary, 120f);
        // Folder mark and picture both start hidden, so a fresh slot shows the placeholder until
        // PictureThumbnail is given something to display.
        folderMark.GameObject.SetActive(false);
        var raw = UiKit.Rect("Picture", tile).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        UiKit.Stretch(raw.RectTransform);
        raw.GameObject.SetActive(false);
        UiKit.RoundCorners(tile, Theme.Placeholder, 0.4f);
        var name = UiKit.Label("Name", card, "", Theme.CaptionSize - 10, Theme.InkSoft);
        UiKit.Place(name.RectTransform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ThumbSide, 52f));
        var slot = card.GameObject.AddComponent<PictureThumbnail>();
        slot.rawImg = raw;
        slot.placeholder = placeholder.GameObject;
        slot.folderMark = folderMark.GameObject;
        slot.nameText = name;
        slot.button = button;
        button.OnClick.AddListener(slot.OnClick);
        // Slots start inactive; the browser's default focus skips them in this state.
        card.GameObject.SetActive(false);
        return slot;
    }

    /// <summary>
    /// Usable for other questions too: the caller supplies the object name and texts. The message
    /// stays empty here and is reached through messageText, so it can be set each time the dialog
    /// is shown.
    /// </summary>
    public static ConfirmDialog Confirm(Transform parent, string name, string title, string yes, string no)
    {
        var d = UiKit.DialogFrame<ConfirmDialog>(name, parent, new Vector2(900f, 640f));
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, title);
        var message = UiKit.Label("Message", body, "", Theme.BodySize, Theme.Ink);
        UiKit.Place(message.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(780f, 200f));
        d.messageText = message;
        // Answering no runs the same handler as closing the dialog, so both count as a refusal.
        var keep = UiKit.Button("No", body, no, Theme.BackgroundDeep, Theme.Ink, d.OnCloseButtonClick);
        UiKit.Place(keep.RectTransform(), new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(370f, Theme.ButtonHeight));
        var delete = UiKit.Button("Yes", body, yes, Theme.Accent, Theme.OnPrimary, d.OnYesClick, "trash");
        UiKit.Place(delete.RectTransform(), new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(370f, Theme.ButtonHeight));
        d.yesButton = delete;
        d.noButton = keep;
        // the safe answer first: Enter alone never deletes
        d.GetComponent<FocusScope>()!.DefaultFocus = () => keep;
        return d;
    }
}
