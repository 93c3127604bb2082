/*
 * Builds the menu screen in code: camera, canvas, safe area, header, tab strip and page area.
 * Build first makes sure a MenuRoot exists, then puts MenuManager and CategoriesManager on the
 * safe area and hands them what the private helpers return. BuildTabs and BuildPages return scroll
 * views with empty content, which CategoriesManager receives along with the page and tab
 * templates. The helpers keep no state; header, strip and pages line up because they use the same
 * Theme.HeaderHeight and Theme.TabsHeight.
 */
using System.Numerics;
using Game.Menu;
using Game.Rewards;
using Platform;

namespace Game.Common;

/// <summary>Builds the "Menu" scene: its objects and layout, as an editor would hold them.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        // The application root serves the menu; without one (the menu run on its own) it serves itself from the
        // shipped catalogue.
        if (MenuRoot.Current is null) StandaloneMenuRoot.Create();

        var camera = new GameObject("Menu Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Theme.Background;
        var blur = camera.GameObject.AddComponent<BlurEffect>();
        blur.Radius = 18f;
        // Starts at zero, so the menu opens unblurred although the radius is already set.
        blur.Amount = 0f;
        // Created when the search finds none, so a scene that already has an event system does not
        // get a second one.
        if (Component.FindObjectOfType<EventSystem>() is null) new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = UiKit.NewCanvas("Menu Canvas", RenderMode.ScreenSpaceCamera, camera);
        canvas.PlaneDistance = 5f;
        // A child of the canvas, not of the safe area, so the colour also reaches the screen
        // margins. It is added before the safe area, which therefore draws over it.
        var background = UiKit.Image("Background", canvas.Transform, null, Theme.Background);
        UiKit.Stretch(background.RectTransform, -200f);

        var safe = UiKit.Rect("Safe Area", canvas.Transform);
        UiKit.Stretch(safe);
        safe.GameObject.AddComponent<SafeArea>();

        // Must exist before BuildHeader, which binds the menu button to this instance.
        var manager = safe.GameObject.AddComponent<MenuManager>();
        BuildHeader(safe, manager);
        var categories = safe.GameObject.AddComponent<CategoriesManager>();
        manager.categoriesManager = categories;
        categories.scrollTabs = BuildTabs(safe);
        categories.scroll = BuildPages(safe);
        categories.categoryGridTemplate = MenuLayout.Page;
        categories.categoryTabTemplate = MenuLayout.Tab;
        // the keyboard starts on the first picture of the page shown
        canvas.GameObject.AddComponent<FocusScope>().DefaultFocus = () =>
            categories.scroll is { } pages && pages.CurrentPage < categories.Pages.Count
                ? categories.Pages[pages.CurrentPage].previews.FirstOrDefault()?.button : null;
        DailyBonusManager.Create();
    }

    private static void BuildHeader(RectTransform parent, MenuManager manager)
    {
        var header = UiKit.Rect("Header", parent);
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, Theme.HeaderHeight);

        // Title and stats share the left part of the header: both start 56 from the left and stop
        // 500 short of the right edge, leaving that end to the rewards bar and the menu button.
        // The title's lower edge and the stats' upper edge both lie 4 below the header's middle,
        // so they meet without overlapping.
        var title = UiKit.Label("Title", header, Localization.Current.Get("Menu/Title"), Theme.TitleSize, Theme.Ink,
            TextAnchor.MiddleLeft, bold: true, font: Theme.TitleFont);
        var titleRect = title.RectTransform;
        titleRect.AnchorMin = new Vector2(0f, 0.5f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.OffsetMin = new Vector2(56f, -4f);
        titleRect.OffsetMax = new Vector2(-500f, -24f);

        // finished and started counts under the title
        var stats = UiKit.Rect("Stats", header);
        stats.AnchorMin = new Vector2(0f, 0f);
        stats.AnchorMax = new Vector2(1f, 0.5f);
        stats.OffsetMin = new Vector2(56f, 12f);
        stats.OffsetMax = new Vector2(-500f, -4f);
        var row = stats.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // The row sizes its children from their preferred sizes and expands none of them, so dots,
        // counts and captions pack to the left. A child without a preferred width would collapse.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var bar = stats.GameObject.AddComponent<MenuProgressBar>();
        StatDot(stats, Theme.Success);
        bar.doneText = StatText(stats, "0", bold: true);
        StatText(stats, Localization.Current.Get("Menu/Finished"), bold: false);
        var gap = UiKit.Rect("Gap", stats).GameObject.AddComponent<LayoutElement>();
        // The row's spacing of 12 applies on both sides of this element, so the two statistics
        // stand 12 + 20 + 12 = 44 apart.
        gap.PreferredWidth = 20f;
        StatDot(stats, Theme.GoldDeep);
        bar.startedText = StatText(stats, "0", bold: true);
        StatText(stats, Localization.Current.Get("Menu/InProgress"), bold: false);

        RewardsLayout.Bar(header, new Vector2(1f, 0.5f), new Vector2(-196f, 0f));

        var menuButton = UiKit.Image("Menu Button", header, UiKit.Circle, Theme.Panel, raycast: true);
        // Covers 48 to 176 from the header's right edge (48 + 128). The rewards bar is placed at
        // 196, which leaves 20 between them; widen one and the other has to move.
        UiKit.Place(menuButton.RectTransform, new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(128f, 128f));
        var button = menuButton.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.OnClick.AddListener(manager.OnMenuButtonClick);
        for (int i = 0; i < 3; i++)
        {
            var line = UiKit.Panel("Bar", menuButton.Transform, Theme.Ink, corner: 0.1f);
            // Offsets run 17, 0, -17 from the button's centre. With bars 8 thick, that leaves gaps
            // of 9.
            UiKit.Place(line.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, (1 - i) * 17f), new Vector2(50f, 8f));
        }
    }

    private static void StatDot(RectTransform parent, Color color)
    {
        var dot = UiKit.Image("Dot", parent, UiKit.Circle, color);
        var element = dot.GameObject.AddComponent<LayoutElement>();
        // The row controls its children's size, so the dot's diameter has to be given as a
        // preferred size; a size set on the rect would be overwritten.
        element.PreferredWidth = element.PreferredHeight = 22f;
    }

    private static Text StatText(RectTransform parent, string value, bool bold)
    {
        // The bold flag picks the object name and the colour as well as the weight: counts are
        // bold in Ink, captions plain in InkSoft.
        var text = UiKit.Label(bold ? "Count" : "Caption", parent, value, Theme.CaptionSize, bold ? Theme.Ink : Theme.InkSoft, TextAnchor.MiddleLeft, bold);
        // the row squeezes long captions (larger text, long translations) and they shrink to their share
        text.ResizeTextMinSize = Theme.CaptionSize * 3 / 4;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    private static ScrollRect BuildTabs(RectTransform parent)
    {
        var strip = UiKit.Rect("Tabs", parent);
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        // Pivot and anchors are on the top edge, so moving down by the header's height puts the
        // strip directly beneath it.
        strip.AnchoredPosition = new Vector2(0f, -Theme.HeaderHeight);
        strip.SizeDelta = new Vector2(0f, Theme.TabsHeight);
        strip.GameObject.AddComponent<RectMask2D>();
        // Gives the strip a graphic over its whole area, so a drag that starts between two tabs
        // still has something to hit.
        var hit = strip.GameObject.AddComponent<Image>();
        hit.Color = Theme.Background;
        // A child of the strip and not of the scrolled content, so the line stays put while the
        // tabs move. Being added before the content, it is drawn behind the tabs.
        var divider = UiKit.Image("Divider", strip, null, Theme.PanelShade.WithAlpha(0.6f));
        var dividerRect = divider.RectTransform;
        dividerRect.AnchorMin = Vector2.Zero;
        dividerRect.AnchorMax = new Vector2(1f, 0f);
        dividerRect.Pivot = new Vector2(0.5f, 0f);
        dividerRect.SizeDelta = new Vector2(0f, 3f);
        var scroll = strip.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Clamped;

        var content = UiKit.Rect("Content", strip);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        // Anchored and pivoted on the left, the content grows to the right as tabs are added. Its
        // width starts at zero and comes from the ContentSizeFitter below; its height follows the
        // strip through the anchors.
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(22, 22, 0, 0);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        return scroll;
    }

    private static PagingScrollView BuildPages(RectTransform parent)
    {
        var pages = UiKit.Rect("Pages", parent);
        UiKit.Stretch(pages);
        // Has to follow Stretch, which sets the rect's edges; this then lowers the top edge alone
        // to below the header and the tabs.
        pages.OffsetMax = new Vector2(0f, -(Theme.HeaderHeight + Theme.TabsHeight));
        pages.GameObject.AddComponent<RectMask2D>();
        var scroll = pages.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // Without inertia a released drag does not coast on across further pages.
        scroll.Inertia = false;
        var paging = pages.GameObject.AddComponent<PagingScrollView>();

        var content = UiKit.Rect("Content", pages);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        // Returns the paging component and not the ScrollRect beside it, because Build reads
        // CurrentPage from it to choose the default focus.
        return paging;
    }
}
