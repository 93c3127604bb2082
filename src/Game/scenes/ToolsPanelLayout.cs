using System.Numerics;
using Game.Puzzle;
using Game.Struct;
using Platform;

namespace Game.Common;

/// <summary>
/// The tools panel of the puzzle screen: a card at the right of the bottom panel's upper edge that slides up out
/// from behind it, with the handle tab on top and the hint, broom and magnet buttons.
/// </summary>
public static class ToolsPanelLayout
{
    public const float Width = 520f;
    public const float HandleHeight = 65f;
    public const float CardHeight = 190f;
    public const float ButtonSize = 130f;
    /// <summary>Height of the clip above the bottom panel's edge: room for the open panel with its shade.</summary>
    public const float ClipHeight = 2000f;

    /// <summary>Builds the panel under <paramref name="root"/> (before the bottom panel, so it slides out from behind it).</summary>
    public static PuzzleToolsPanel Build(RectTransform root, float bottomPanelHeight, PuzzleManager session)
    {
        // The holder spans the screen above the bottom panel's upper edge and clips the panel there: the panel's
        // canvas lies in front of the bottom panel, so without the clip the closed card would sit over the tray
        // (hiding its pieces and taking their touches) instead of behind the edge.
        var line = UiKit.Rect("ToolsPanelHolder", root);
        line.AnchorMin = new Vector2(0f, 0f);
        line.AnchorMax = new Vector2(1f, 0f);
        line.Pivot = new Vector2(0.5f, 0f);
        line.SizeDelta = new Vector2(0f, ClipHeight);
        line.AnchoredPosition = new Vector2(0f, bottomPanelHeight);
        line.GameObject.AddComponent<RectMask2D>();

        var rect = UiKit.Rect("ToolsPanel", line);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(Width, HandleHeight + CardHeight);
        rect.AnchoredPosition = new Vector2(-36f, HandleHeight);

        var shade = UiKit.Panel("Shade", rect, Theme.PanelShade);
        UiKit.Place(shade.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(Width + 6f, CardHeight + 46f));
        var card = UiKit.Panel("Card", rect, Theme.Panel, raycast: true);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(Width, CardHeight + 40f));

        var tab = UiKit.Panel("Handle", rect, Theme.Panel, raycast: true);
        UiKit.Place(tab.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(170f, HandleHeight + 40f));
        var toggle = tab.GameObject.AddComponent<Button>();
        toggle.Transition = ButtonTransition.Scale;
        var arrowPivot = UiKit.Rect("Toggle", tab.RectTransform);
        UiKit.Place(arrowPivot, new Vector2(0.5f, 1f), new Vector2(0f, -HandleHeight / 2f - 2f), new Vector2(56f, 56f));
        arrowPivot.Pivot = new Vector2(0.5f, 0.5f);
        var arrow = UiKit.Icon("Arrow", arrowPivot, "back", Theme.Primary, 52f);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);

        var row = UiKit.Rect("Buttons", rect);
        UiKit.Place(row, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(Width - 40f, ButtonSize + 10f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 36f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;

        var go = rect.GameObject;
        go.SetActive(false);
        var panel = go.AddComponent<PuzzleToolsPanel>();
        panel.session = session;
        panel.isStarEdition = session.Context.config.gameType == GameType.StarEdition;
        var hint = UiKit.IconButton("HintButton", row, "hint", Theme.Primary, Theme.OnPrimary, ButtonSize, panel.OnHintClick);
        panel.hintButtonImage = hint.GetComponent<Image>();
        panel.hintOnSprite = UiKit.Circle;
        panel.hintOffSprite = GameArt.Ring(128, 0.1f);
        var broom = UiKit.IconButton("BroomButton", row, "broom", Theme.BackgroundDeep, Theme.Ink, ButtonSize, panel.OnBroomClick);
        var magnet = UiKit.IconButton("MagnetButton", row, "magnet", Theme.Accent, Theme.OnPrimary, ButtonSize, panel.OnMagnetClick);
        // The counter and badge exist for priced builds; here the tools are free and both stay hidden.
        var badge = UiKit.Panel("PriceBadge", magnet.Transform, Theme.Gold);
        UiKit.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(70f, Theme.BadgeHeight));
        panel.magnetsPriceBadge = badge.GameObject;
        panel.magnetsPriceText = UiKit.Label("Price", badge.Transform, "", Theme.CaptionSize, Theme.Ink, bold: true);
        panel.magnetsCounter = UiKit.Label("Counter", magnet.Transform, "", Theme.CaptionSize, Theme.OnPrimary, bold: true);
        _ = broom;
        toggle.OnClick.AddListener(panel.OnToggleClick);
        panel.toggleImage = arrowPivot.GameObject.AddComponent<Image>();
        panel.toggleImage.Color = Color.White.WithAlpha(0f);
        go.SetActive(true);
        return panel;
    }
}
