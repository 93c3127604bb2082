/*
 * Runs the categories menu in a headless MenuWorld and checks its pages, tabs, scrolling and empty
 * states. A test adds categories, and any saved progress, before w.Open(), because the menu builds
 * its pages from that data. It then reads the pages and tabs directly, or sends taps and drags and
 * lets the host run frames until paging or scrolling has settled. The opening page also depends on
 * the static GameSessionData.startingPage, which has to be set before the menu opens.
 */
using System.Numerics;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because they
/// write static state such as GameSessionData.
/// </summary>
[Collection("Menu")]
public class CategoriesMenuTests
{
    /// <summary>
    /// A flagged value of -1 equals no loop index, so no category is marked. In the last row the
    /// preset page 3 wins over flagged category 1.
    /// </summary>
    public static TheoryData<int, int, int> StartingPages => new()
    {
        // flagged category, page preset by an earlier visit, expected page
        { 2, -1, 2 },
        { -1, -1, 0 },   // nothing flagged: the first page
        { 1, 3, 3 },     // a return from a puzzle reopens the page of the picture played
    };

    [Theory]
    [MemberData(nameof(StartingPages))]
    public void The_menu_opens_on_its_starting_page_with_that_tab_selected(int flagged, int preset, int expected)
    {
        using var w = new MenuWorld();
        // With 3 pictures per category, skip grows by the pictures already handed out: 0, 3, 6, 9.
        for (int i = 0; i < 4; i++) w.AddCategory("c" + i, 3, starting: i == flagged, skip: i * 3);
        // Assigned in every case, also for -1, so a value left in the static field cannot decide
        // the page.
        GameSessionData.startingPage = preset;
        w.Open();
        var categories = w.Categories!;
        Assert.Equal(expected, categories.scroll!.CurrentPage);
        // Every tab is checked, so a second tab left selected fails as well as a missing
        // selection.
        foreach (var (page, tab) in categories.categoryTabByPageId)
            Assert.Equal(page == expected, tab.isSelect);
        // the page in view is the one the paging view reports
        var shown = categories.scroll.GetPage(expected)!;
        var viewport = categories.scroll.Scroll.Viewport;
        Assert.Equal(w.ScreenCentre(viewport).X, w.ScreenCentre(shown).X, 1);
    }

    [Fact]
    public void Pages_and_tabs_follow_the_catalogue_with_the_all_and_my_pages_filled()
    {
        using var w = new MenuWorld();
        var all = w.AddCategory(Category.AllTitle, 0);
        var my = w.AddCategory(Category.MyTitle, 0);
        w.AddCategory("landscapes", 4);
        var second = w.AddCategory("animals", 3, skip: 4);
        // the "all" page orders pictures by their "all" tab
        for (int i = 0; i < w.Items.allItems.Count; i++)
            w.Items.allItems[i].tabs.tab.Add(new ItemTab { name = Category.AllTitle, order = 100 - i });
        // Progress on one picture is what brings it to the "my" page, which has no pictures of its
        // own. It is saved before Open so that the page is built with it.
        w.Saved.SetItemProgress(second.xmlItems[1], PuzzleMode.Six_On_Six, 40, false);
        w.Open();

        Assert.Equal(4, w.Pages.Count);
        Assert.Equal(new[] { "all", "my", "landscapes", "animals" }, w.Categories!.categoryTabByPageId.OrderBy(p => p.Key).Select(p => p.Value.categoryName!.Value));
        // Item 0 got order 100, item 1 got 99 and so on, so ascending order shows the last picture
        // first. AsEnumerable selects LINQ's Reverse, which leaves allItems itself unchanged.
        Assert.Equal(w.Items.allItems.AsEnumerable().Reverse().Select(i => i.itemName), w.Pages[0].previews.Select(c => c.item.itemName));
        var mine = Assert.Single(w.Pages[1].previews);
        Assert.Equal(second.xmlItems[1].itemName, mine.item.itemName);
        Assert.False(mine.newBadge!.ActiveSelf);
    }

    /// <summary>
    /// The first batch is capped at 12 cells on the phone and 18 on the tablet, so 5 pictures all
    /// appear at once. In these rows the coming-soon cell needs both StarEdition and more pictures
    /// than the first batch.
    /// </summary>
    public static TheoryData<int, int, GameType, int, int, bool> Batches => new()
    {
        // device, pictures, edition, cells at once, cells after scrolling to the end, coming-soon cell
        { MenuWorld.Phone, 5, GameType.StarEdition, 5, 5, false },
        { MenuWorld.Phone, 13, GameType.StarEdition, 12, 13, true },
        { MenuWorld.Phone, 13, GameType.BloomEdition, 12, 13, false },
        { MenuWorld.Phone, 30, GameType.BloomEdition, 12, 30, false },
        { MenuWorld.Tablet, 20, GameType.StarEdition, 18, 20, true },
        { MenuWorld.Tablet, 30, GameType.BloomEdition, 18, 30, false },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Scrolling_to_the_bottom_adds_one_row_at_a_time_until_every_picture_has_a_cell(
        int device, int pictures, GameType edition, int first, int last, bool comingSoon)
    {
        using var w = new MenuWorld(device, edition);
        w.AddCategory("big", pictures, starting: true);
        w.Open();
        var page = w.Pages[0];
        Assert.Equal(first, page.previews.Count);
        // Cells per row, which is also the batch size: the first 12 or 18 cells make six rows on
        // either device.
        int row = device == MenuWorld.Tablet ? 3 : 2;

        // the cell count after every scroll event: each event below the threshold adds one batch
        var counts = new List<int> { page.previews.Count };
        // The list starts with the opening count, so the first added batch also has a value to be
        // compared with.
        page.scroll!.OnValueChanged.AddListener(_ => counts.Add(page.previews.Count));
        var centre = w.ScreenCentre((RectTransform)page.Transform);
        // The limit of 40 swipes turns a page that stops growing into a failed assertion instead
        // of an endless loop.
        for (int swipe = 0; swipe < 40 && page.previews.Count < last; swipe++)
        {
            w.Drag(centre + new Vector2(0f, -250f), centre + new Vector2(0f, 250f), 8);
            w.Host.RunFrames(30);
        }
        // more swipes at the end add nothing
        for (int swipe = 0; swipe < 3; swipe++) w.Drag(centre + new Vector2(0f, -250f), centre + new Vector2(0f, 250f), 8);
        w.Host.RunFrames(30);
        // Pairs each count with the next and drops zero differences, which come from scroll events
        // that added nothing.
        var growth = counts.Zip(counts.Skip(1), (a, b) => b - a).Where(g => g != 0).ToList();

        Assert.Equal(last, page.previews.Count);
        Assert.All(growth.SkipLast(1), g => Assert.Equal(row, g));
        // The last batch holds what remains, from 1 to a full row. Phone 13: (13 - 12 - 1) % 2 + 1
        // = 1. Tablet 20: (20 - 18 - 1) % 3 + 1 = 2. Without growth the list is empty, so the last
        // element must not be read.
        if (last > first) Assert.Equal((last - first - 1) % row + 1, growth[^1]);
        Assert.Equal(comingSoon, page.ComingSoonCell != null);
        // The coming-soon cell has to stay the last child, behind cells added later.
        if (comingSoon) Assert.Equal(page.scroll!.Content!.ChildCount - 1, page.ComingSoonCell!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_tab_tap_pages_to_its_category_and_reselects_the_tabs()
    {
        using var w = new MenuWorld();
        for (int i = 0; i < 3; i++) w.AddCategory("c" + i, 2, starting: i == 0, skip: i * 2);
        w.Open();
        var tabs = w.Categories!.categoryTabByPageId;
        w.Tap(tabs[2]);
        w.Host.RunSeconds(0.6f);
        Assert.Equal(2, w.Categories.scroll!.CurrentPage);
        Assert.True(tabs[2].isSelect);
        Assert.False(tabs[0].isSelect);
        // The underline of the selected tab is as wide as its name, while that of a deselected tab
        // shrinks to zero.
        Assert.Equal(tabs[2].categoryName!.PreferredWidth, tabs[2].line!.SizeDelta.X, 1);
        Assert.Equal(0f, tabs[0].line!.SizeDelta.X, 1);

        // a swipe across the page (on its cells) goes to the paging view
        var viewport = w.Categories.scroll.Scroll.Viewport;
        var centre = w.ScreenCentre(viewport);
        // Dragging to the right brings back the previous page, so page 2 gives way to page 1.
        w.Drag(centre + new Vector2(-150f, 0f), centre + new Vector2(150f, 0f));
        w.Host.RunSeconds(0.6f);
        Assert.Equal(1, w.Categories.scroll.CurrentPage);
        Assert.True(tabs[1].isSelect);
    }

    [Fact]
    public void A_category_without_pictures_gets_an_empty_page_and_a_warning_but_the_my_page_does_not_warn()
    {
        using var w = new MenuWorld();
        // The order of adding fixes the page indexes used below: "my" is page 0 and "empty" is
        // page 1.
        w.AddCategory(Category.MyTitle, 0);
        w.AddCategory("empty", 0);
        w.Open();
        Assert.All(w.Pages, p => Assert.Empty(p.previews));
        // the empty "my" page says what will appear there; an empty themed page does not
        Assert.True(w.Pages[0].emptyState!.ActiveSelf);
        Assert.False(w.Pages[1].emptyState!.ActiveSelf);
        Assert.True(w.Logged(LogLevel.Warning, "Items in category empty not found!"));
        Assert.False(w.Logged(LogLevel.Warning, "Items in category my not found!"));
    }
}
