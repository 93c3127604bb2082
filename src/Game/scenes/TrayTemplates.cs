using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Common;

/// <summary>
/// The tray and cell templates of the puzzle screen: a tray is a full-width horizontal scroll view whose content
/// row lays its cells out left to right at their own widths (elastic ends, inertia); a cell is a transparent hit
/// area on the "TileScrollCell" layer over a soft rounded slot. The tray clips its content
/// to its own rect: a full 25 × 25 tray draws only the cells in view.
/// </summary>
public static class TrayTemplates
{
    /// <summary>Height of a tray in canvas units.</summary>
    public const float TrayHeight = 300f;
    /// <summary>Free space left and right of the first and last cell.</summary>
    public const float RowPadding = 24f;

    public static TilesScroll Tray(RectTransform holder)
    {
        var rect = UiKit.Rect("Scroll", holder);
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(0f, TrayHeight);
        rect.AnchoredPosition = Vector2.Zero;
        // A transparent hit area, so a sideways drag between cells scrolls the tray as well.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0f);
        // Cells scrolled out of the tray are cut away, so they are neither drawn nor hit.
        rect.GameObject.AddComponent<RectMask2D>();
        var scroll = rect.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Elastic;
        scroll.Inertia = true;

        var content = UiKit.Rect("Content", rect);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.Padding = new RectOffset { Left = (int)RowPadding, Right = (int)RowPadding };
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;

        SetLayer(rect, RaycastHelper.PanelLayer);
        var tray = rect.GameObject.AddComponent<TilesScroll>();
        tray.scrollRect = scroll;
        return tray;
    }

    public static TileScrollCell Cell(RectTransform row)
    {
        var rect = UiKit.Rect("Cell", row);
        rect.SizeDelta = new Vector2(150f, 0f);
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0f);
        var slot = UiKit.Panel("Slot", rect, Theme.BackgroundDeep.WithAlpha(0.55f), 0.5f);
        UiKit.Stretch(slot.RectTransform);
        slot.RectTransform.OffsetMin = new Vector2(8f, 34f);
        slot.RectTransform.OffsetMax = new Vector2(-8f, -34f);
        SetLayer(rect, RaycastHelper.CellLayer);
        return rect.GameObject.AddComponent<TileScrollCell>();
    }

    /// <summary>Side of the arrangement switches under the trays.</summary>
    public const float SwitchSize = 104f;

    /// <summary>
    /// The arrangement switches at the left under the trays (edge pieces first, colour sort), on the "UI" layer so
    /// a touch on them is a button press and never a tray gesture.
    /// </summary>
    public static TrayArrangeButtons ArrangeButtons(RectTransform bottomPanel, float trayTop, TilesScrollManager trays)
    {
        var row = UiKit.Rect("TrayArrange", bottomPanel);
        UiKit.Place(row, new Vector2(0f, 1f), new Vector2(RowPadding + 8f, -(trayTop + TrayHeight + 12f)),
            new Vector2(SwitchSize * 2f + 24f, SwitchSize));
        var buttons = row.GameObject.AddComponent<TrayArrangeButtons>();
        (buttons.edgesButton, buttons.edgesFill, buttons.edgesIcon) = Switch("EdgesFirst", row, "edges", 0f);
        (buttons.coloursButton, buttons.coloursFill, buttons.coloursIcon) = Switch("ColourSort", row, "palette", SwitchSize + 24f);
        SetLayer(row, RaycastHelper.UILayer);
        buttons.Bind(trays);
        return buttons;
    }

    private static (Button, Image, Image) Switch(string name, RectTransform row, string icon, float x)
    {
        var fill = UiKit.Panel(name, row, Theme.BackgroundDeep, 0.6f, raycast: true);
        UiKit.Place(fill.RectTransform, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(SwitchSize, SwitchSize));
        var button = fill.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        var image = UiKit.Icon("Icon", fill.Transform, icon, Theme.Ink, SwitchSize * 0.56f);
        return (button, fill, image);
    }

    /// <summary>Puts an object and everything under it on a named layer.</summary>
    public static void SetLayer(Transform root, string layer)
    {
        int l = LayerMask.NameToLayer(layer);
        root.GameObject.Layer = l;
        for (int i = 0; i < root.ChildCount; i++) SetLayer(root.GetChild(i), layer);
    }
}
