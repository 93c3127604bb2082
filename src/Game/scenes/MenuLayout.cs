/*
 * Builds the menu's user interface objects in code and returns them ready wired to their
 * components. Page makes the scrolling grid and hands its CategoryGrid the methods Cell,
 * ComingSoon and AddPicture as templates, so that cells can be made later under a parent of the
 * grid's choice; Tab makes a category's tab. Parts that depend on a picture's state are built up
 * front but left inactive, and the components get references to switch and fill them. Badge,
 * GridGlyph and Span are the shared helpers for pills, their mark and placement by fractions.
 * Siblings added later draw over earlier ones, so the order of creation matters.
 */
using System.Numerics;
using Game.Menu;
using Platform;

namespace Game.Common;

/// <summary>The menu's templates: a category page, a tab, a picture cell and the coming-soon cell.</summary>
public static class MenuLayout
{
    /// <summary>
    /// Used between the cells and as the side padding of the grid, so a change here also changes
    /// how much width is left for the cells.
    /// </summary>
    public const float CellSpacing = 36f;
    public const int PhoneColumns = 2;

    /// <summary>
    /// Looks the term up at the moment of the call, so a label receives finished text and not the
    /// term itself.
    /// </summary>
    private static string T(string term) => Localization.Current.Get(term);

    /// <summary>A page: a vertical scroll view whose content is a grid of cells.</summary>
    public static CategoryGrid Page(Transform parent)
    {
        var page = UiKit.Rect("Page", parent);
        page.GameObject.AddComponent<LayoutElement>().PreferredWidth = 1080f;
        page.GameObject.AddComponent<RectMask2D>();
        var hit = page.GameObject.AddComponent<Image>();
        // An all but invisible graphic over the whole page, so that a drag starting between the
        // cells still lands on something.
        hit.Color = Color.White.WithAlpha(0.001f);
        var scroll = page.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;

        var content = UiKit.Rect("Content", page);
        // Anchored across the top edge with the pivot there too, the content is as wide as the
        // page and grows downwards as rows are added. With a centred pivot it would grow both ways
        // and move its first row.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Spacing = new Vector2(CellSpacing, CellSpacing);
        grid.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        grid.ConstraintCount = PhoneColumns;
        // Two columns fill the page's preferred width exactly: 2 × 486 for the cells, 36 between
        // them and 2 × 36 at the sides make 1080. A change to the spacing, the column count or the
        // width needs a new cell size.
        grid.CellSize = new Vector2(486f, 486f);
        grid.Padding = new RectOffset((int)CellSpacing, (int)CellSpacing, 12, 80);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the content's height from the grid's rows, which gives the scroll view its range;
        // the width stays with the anchors.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;

        var empty = UiKit.Rect("Empty", page);
        empty.AnchorMin = new Vector2(0f, 1f);
        empty.AnchorMax = new Vector2(1f, 1f);
        empty.Pivot = new Vector2(0.5f, 1f);
        empty.AnchoredPosition = new Vector2(0f, -220f);
        // With anchors stretched across the page, a negative width is an inset: 1080 - 160 leaves
        // 920 units, 80 free on either side. The height of 420 is absolute, because both anchors
        // lie on the top edge.
        empty.SizeDelta = new Vector2(-160f, 420f);
        UiKit.PieceMark("Icon", empty, Theme.PanelShade, 180f).RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        var emptyText = UiKit.Label("Text", empty, T("Menu/MyEmpty"), Theme.BodySize, Theme.InkSoft);
        emptyText.RectTransform.AnchorMin = Vector2.Zero;
        emptyText.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        emptyText.RectTransform.OffsetMin = emptyText.RectTransform.OffsetMax = Vector2.Zero;
        empty.GameObject.SetActive(false);

        var grid2 = page.GameObject.AddComponent<CategoryGrid>();
        grid2.emptyState = empty.GameObject;
        grid2.myRect = page;
        grid2.scroll = scroll;
        grid2.gridLayoutGroup = grid;
        grid2.dragForwarder = page.GameObject.AddComponent<NestedScrollForwarder>();
        // These are the methods themselves and not built cells, so a call makes a new cell under
        // the parent it is given.
        grid2.previewCellTemplate = Cell;
        grid2.comingSoonCellTemplate = ComingSoon;
        grid2.addPictureCellTemplate = AddPicture;
        return grid2;
    }

    /// <summary>A tab: the category's name with an underline.</summary>
    public static CategoryTab Tab(Transform parent)
    {
        var rect = UiKit.Rect("Tab", parent);
        var layout = rect.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The bottom padding of 18 keeps the label clear of the underline, which takes up the
        // units from 8 to 16 above the tab's lower edge.
        layout.Padding = new RectOffset(34, 34, 0, 18);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        var hit = rect.GameObject.AddComponent<Image>();
        // Nearly transparent, but still a raycast target, so the padding around the name can be
        // tapped as well as the letters.
        hit.Color = Color.White.WithAlpha(0.001f);
        hit.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.PressedScale = 0.96f;

        var label = UiKit.Label("Name", rect, "", Theme.CaptionSize + 6, Theme.TabUnselected, bold: true);
        // Without best fit and with overflow the label keeps its font size and stays on one line,
        // so the tab's preferred width follows the name: the text's width plus 2 × 34 of padding.
        label.ResizeTextForBestFit = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var line = UiKit.Panel("Line", rect, Theme.TabSelected, corner: 0.15f);
        // Without this the horizontal layout would treat the underline as a second item and put it
        // beside the name.
        line.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var lineRect = line.RectTransform;
        lineRect.AnchorMin = lineRect.AnchorMax = new Vector2(0.5f, 0f);
        lineRect.Pivot = new Vector2(0.5f, 0f);
        lineRect.AnchoredPosition = new Vector2(0f, 8f);
        // The width starts at zero, so the underline can't be seen until its rect, handed over as
        // tab.line, is given one.
        lineRect.SizeDelta = new Vector2(0f, 8f);

        var tab = rect.GameObject.AddComponent<CategoryTab>();
        tab.categoryName = label;
        tab.line = lineRect;
        tab.selectColor = Theme.TabSelected;
        tab.unselectColor = Theme.TabUnselected;
        button.OnClick.AddListener(tab.OnTabClick);
        return tab;
    }

    /// <summary>A picture cell: a white card holding the preview, its placeholder and the state badges.</summary>
    public static PreviewCell Cell(Transform parent)
    {
        var card = UiKit.Rect("Cell", parent);
        var shadow = UiKit.Panel("Shadow", card, Theme.PanelShade.WithAlpha(0.5f));
        UiKit.Stretch(shadow.RectTransform);
        // The shadow is 2 units narrower than the card on either side and shifted down: its top
        // lies 4 below the card's top and its bottom 10 below the card's bottom. Since the face is
        // added later and covers the rest, only the strip at the bottom shows.
        shadow.RectTransform.OffsetMin = new Vector2(2f, -10f);
        shadow.RectTransform.OffsetMax = new Vector2(-2f, -4f);
        var face = UiKit.Panel("Card", card, Theme.Panel, raycast: true);
        UiKit.Stretch(face.RectTransform);
        var button = face.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.PressedScale = 0.97f;

        var tile = UiKit.Rect("Tile", face.Transform);
        UiKit.Stretch(tile, 14f);
        tile.GameObject.AddComponent<RectMask2D>();
        var raw = UiKit.Rect("Picture", tile).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        UiKit.Stretch(raw.RectTransform);

        var overlayRect = UiKit.Rect("Placeholder", tile);
        UiKit.Stretch(overlayRect);
        // One group over the fill and the icon lets the placeholder fade as a whole through
        // overlayImg, and presses pass through it to the card's button.
        var overlay = overlayRect.GameObject.AddComponent<CanvasGroup>();
        overlay.BlocksRaycasts = false;
        var overlayFill = UiKit.Image("Fill", overlayRect, null, Theme.Placeholder);
        UiKit.Stretch(overlayFill.RectTransform);
        UiKit.PieceMark("Icon", overlayRect, Theme.PanelShade, 140f);
        // The tile's mask clips to a plain rectangle, so rounding is a step of its own, given the
        // colour of the card around it. It follows the picture and the placeholder and precedes
        // the badges; keep that order.
        UiKit.RoundCorners(tile, Theme.Panel);

        // A child of the face and not of the tile, so it stays independent of the tile being
        // switched off, and it covers the tile and its badges when both are active.
        var noInternet = UiKit.Rect("NoInternet", face.Transform);
        UiKit.Stretch(noInternet, 14f);
        var noFill = UiKit.Panel("Fill", noInternet, Theme.Placeholder, corner: 0.6f);
        UiKit.Stretch(noFill.RectTransform);
        var noText = UiKit.Label("Text", noInternet, T("Menu/NoInternet"), Theme.CaptionSize, Theme.InkSoft);
        UiKit.Stretch(noText.RectTransform, 40f);
        noInternet.GameObject.SetActive(false);

        // progress of an unfinished game: a dark pill along the bottom of the picture
        var bar = UiKit.Panel("Progress", tile, Theme.ScrimDark, corner: 0.9f);
        var barRect = bar.RectTransform;
        barRect.AnchorMin = new Vector2(0f, 0f);
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        // Both anchors lie on the bottom edge, so the offsets give the size: 20 units free at the
        // sides and below, and a height of exactly Theme.BadgeHeight.
        barRect.OffsetMin = new Vector2(20f, 20f);
        barRect.OffsetMax = new Vector2(-20f, 20f + Theme.BadgeHeight);
        var track = UiKit.Panel("Track", bar.Transform, Color.White.WithAlpha(0.25f), corner: 0.3f);
        var trackRect = track.RectTransform;
        trackRect.AnchorMin = new Vector2(0f, 0.5f);
        trackRect.AnchorMax = new Vector2(1f, 0.5f);
        trackRect.OffsetMin = new Vector2(24f, -8f);
        // The 130 units at the right go with the percent label below, which is 110 wide and ends
        // 22 from the pill's edge; change these numbers together.
        trackRect.OffsetMax = new Vector2(-130f, 8f);
        var fill = UiKit.Image("Fill", track.Transform, null, Theme.Gold);
        // Progress is shown by the filled share of the image, so the rect stays stretched over the
        // whole track and needs no resizing.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        UiKit.Stretch(fill.RectTransform);
        var percent = UiKit.Label("Percent", bar.Transform, "0%", Theme.CaptionSize, Theme.OnPrimary, TextAnchor.MiddleRight, bold: true);
        var percentRect = percent.RectTransform;
        percentRect.AnchorMin = new Vector2(1f, 0f);
        percentRect.AnchorMax = new Vector2(1f, 1f);
        percentRect.Pivot = new Vector2(1f, 0.5f);
        percentRect.SizeDelta = new Vector2(110f, 0f);
        percentRect.AnchoredPosition = new Vector2(-22f, 0f);
        bar.GameObject.SetActive(false);

        // Done and New share the top right corner, Pieces and Price the top left, at the same
        // offset. Two active badges in one corner would cover each other, so show at most one of a
        // pair.
        var done = Badge("Done", tile, T("Menu/Done"), Theme.Success, Theme.OnPrimary, right: true);
        done.GameObject.SetActive(false);
        var fresh = Badge("New", tile, T("Menu/New"), Theme.Accent, Theme.OnPrimary, right: true);
        fresh.GameObject.SetActive(false);
        var savedMode = Badge("Pieces", tile, "0", Theme.Panel.WithAlpha(0.94f), Theme.Ink, right: false, grid: true);
        savedMode.GameObject.SetActive(false);
        var price = Badge("Price", tile, "0", Theme.Gold, Theme.Ink, right: false);
        price.GameObject.SetActive(false);

        // the player's own pictures can be deleted: a round button at the right, above the progress pill
        var delete = UiKit.IconButton("Delete", tile, "trash", Theme.Panel.WithAlpha(0.94f), Theme.Ink, 96f);
        // The pill's upper edge is at 20 + Theme.BadgeHeight above the tile's bottom, and this
        // offset is 16 more, so both must move together when the pill's place or height changes.
        UiKit.Place(delete.RectTransform(), new Vector2(1f, 0f), new Vector2(-20f, 36f + Theme.BadgeHeight), new Vector2(96f, 96f));
        delete.GameObject.SetActive(false);

        var cell = card.GameObject.AddComponent<PreviewCell>();
        cell.deleteButton = delete;
        cell.rawImg = raw;
        cell.overlayImg = overlay;
        cell.tile = tile.GameObject;
        cell.noInternet = noInternet.GameObject;
        cell.button = button;
        cell.progressBar = bar.GameObject;
        cell.progressFill = fill;
        cell.progressText = percent;
        cell.doneBadge = done.GameObject;
        cell.newBadge = fresh.GameObject;
        cell.savedMode = savedMode.GameObject;
        // The badges were switched off above, so the search has to include inactive objects;
        // without that it would not find the label. The same holds for the price.
        cell.savedModeText = savedMode.GetComponentInChildren<Text>(includeInactive: true);
        cell.priceBadge = price.GameObject;
        cell.priceText = price.GetComponentInChildren<Text>(includeInactive: true);
        return cell;
    }

    /// <summary>The first cell of the "my" page: a dashed-looking card with a plus, "Add picture" and how.</summary>
    public static Button AddPicture(Transform parent)
    {
        var card = UiKit.Panel("AddPicture", parent, Theme.Placeholder, raycast: true);
        // No listener is added here: the caller gets the button and decides what a tap does.
        var button = card.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.PressedScale = 0.97f;
        var inner = UiKit.Panel("Inner", card.Transform, Theme.Panel.WithAlpha(0.55f), corner: 0.8f);
        UiKit.Stretch(inner.RectTransform, 14f);
        // laid out by anchors: the cell is a third of a tablet's width or half a phone's
        var disc = UiKit.Image("Disc", card.Transform, UiKit.Circle, Theme.Primary);
        // In a cell of 486 units this area is about 194 × 175, and keeping the aspect makes the
        // disc a circle of about 175 instead of an ellipse. The title and the hint take the bands
        // below, from 0.34 to 0.49 and from 0.06 to 0.33, so the three don't overlap.
        Span(disc.RectTransform, 0.3f, 0.52f, 0.7f, 0.88f);
        disc.PreserveAspect = true;
        var plus = UiKit.Icon("Plus", disc.Transform, "plus", Theme.OnPrimary, 84f);
        // Stretching comes first to clear the offsets; the anchors set next then shrink the icon
        // to the middle half of the disc's rect, so it scales with the cell. In the reverse order
        // the stretch would undo the anchors.
        UiKit.Stretch(plus.RectTransform, 0f);
        plus.RectTransform.AnchorMin = new Vector2(0.25f, 0.25f);
        plus.RectTransform.AnchorMax = new Vector2(0.75f, 0.75f);
        var title = UiKit.Label("Title", card.Transform, T("Menu/AddPicture"), Theme.BodySize, Theme.Ink, bold: true, font: Theme.TitleFont);
        Span(title.RectTransform, 0.06f, 0.34f, 0.94f, 0.49f);
        var hint = UiKit.Label("Hint", card.Transform, T("Menu/AddPictureHint"), Theme.CaptionSize - 4, Theme.InkSoft);
        Span(hint.RectTransform, 0.08f, 0.06f, 0.92f, 0.33f);
        return button;
    }

    /// <summary>Spans the rect over a fraction of its parent: (x0, y0) bottom-left to (x1, y1) top-right.</summary>
    private static void Span(RectTransform rect, float x0, float y0, float x1, float y1)
    {
        rect.AnchorMin = new Vector2(x0, y0);
        rect.AnchorMax = new Vector2(x1, y1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Offsets are measured from the anchors, so zeroing them last makes the rect match the
        // fraction exactly at any cell size. The title of AddPicture, for example, becomes about
        // 428 × 73 in a cell of 486.
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The placeholder after the last picture of a page: more pictures are on their way.</summary>
    public static GameObject ComingSoon(Transform parent)
    {
        // Only a panel with a label: it has no button, so the caller gets the plain object.
        var card = UiKit.Panel("ComingSoon", parent, Theme.Placeholder);
        var text = UiKit.Label("Text", card.Transform, T("Menu/ComingSoon"), Theme.BodySize, Theme.InkSoft, bold: true, font: Theme.TitleFont);
        UiKit.Stretch(text.RectTransform, 48f);
        return card.GameObject;
    }

    /// <summary>A pill in a top corner of the picture, sized to its label.</summary>
    private static Image Badge(string name, Transform parent, string label, Color fill, Color ink, bool right, bool grid = false)
    {
        var pill = UiKit.Panel(name, parent, fill, corner: 0.9f);
        var rect = pill.RectTransform;
        var corner = new Vector2(right ? 1f : 0f, 1f);
        // Anchor and pivot are the same corner, so a longer label widens the pill towards the
        // middle of the picture and never past its edge. For a right badge that is (1, 1) with a
        // shift of -20, for a left one (0, 1) with +20.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.AnchoredPosition = new Vector2(right ? -20f : 20f, -20f);
        var layout = pill.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(26, 26, 0, 0);
        layout.Spacing = 10f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var fitter = pill.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Only the height counts here: the fitter replaces the zero width by the preferred width
        // of the contents plus the padding, and leaves the vertical size alone.
        rect.SizeDelta = new Vector2(0f, Theme.BadgeHeight);
        // Must come before the label, because the layout places children in order and the mark
        // belongs on its left.
        if (grid) GridGlyph(pill.Transform, ink);
        var text = UiKit.Label("Text", pill.Transform, label, Theme.CaptionSize - 4, ink, bold: true);
        // The label keeps its size and reports its full width, so the pill grows with the text
        // instead of the text shrinking or wrapping.
        text.ResizeTextForBestFit = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return pill;
    }

    /// <summary>Four small squares: the mark of a piece count.</summary>
    private static void GridGlyph(Transform parent, Color ink)
    {
        var glyph = UiKit.Rect("Grid", parent);
        var element = glyph.GameObject.AddComponent<LayoutElement>();
        // The pill's layout controls its children's sizes, and a bare rect has no preferred size,
        // so without this element the mark would get no room.
        element.PreferredWidth = element.PreferredHeight = 26f;
        for (int i = 0; i < 4; i++)
        {
            var square = UiKit.Panel("Square", glyph, ink, corner: 0.08f);
            // Index 0 is top left, 1 top right, 2 bottom left and 3 bottom right. Centres 14 apart
            // with squares of 11 leave a gap of 3, and the whole reaches 12.5 from the middle, 25
            // across, which fits the 26 reserved above.
            UiKit.Place(square.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? -7f : 7f, i < 2 ? 7f : -7f), new Vector2(11f, 11f));
        }
    }
}
