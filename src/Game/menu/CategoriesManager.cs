using System.Collections;
using Game.Common;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Menu;

/// <summary>
/// The row of category pages and the tab strip above it: one page and one tab per category of the catalogue,
/// the tabs following the paging view.
/// </summary>
public class CategoriesManager : Component
{
    /// <summary>Builds one page under the given parent (the paging view's content).</summary>
    public Func<Transform, CategoryGrid>? categoryGridTemplate;
    public PagingScrollView? scroll;
    /// <summary>Builds one tab under the given parent (the tab strip's content).</summary>
    public Func<Transform, CategoryTab>? categoryTabTemplate;
    public ScrollRect? scrollTabs;
    public Dictionary<int, CategoryTab> categoryTabByPageId = new();

    private readonly List<CategoryGrid> _pages = new();

    /// <summary>The pages built, in page order.</summary>
    public IReadOnlyList<CategoryGrid> Pages => _pages;

    /// <summary>The pages and tabs exist and the starting page is shown.</summary>
    public bool IsBuilt { get; private set; }

    public void Init() => StartCoroutine(Init_Co());

    public IEnumerator Init_Co()
    {
        var root = MenuRoot.Current;
        if (root is null || scroll?.Scroll.Content is null) yield break;
        var data = root.ItemsData;
        // not in the frame that parsed the catalogue: that frame already holds the three boot steps
        yield return null;
        // the viewport's width sizes the pages: bring the canvas and its layout up to date first
        Canvas.ForceUpdateCanvases();
        var categories = data.categories;
        for (int i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            if (categoryGridTemplate is null) break;
            var page = categoryGridTemplate(scroll.Scroll.Content);
            if (category.isAll) category.xmlItems = data.GetAllPageItems();
            else if (category.isMyGallery) category.myGalleryItems = data.GetMyPageItems();
            if (category.isStarting && GameSessionData.startingPage == -1) GameSessionData.startingPage = i;
            page.Init(i, scroll.Scroll, category, root.Config.IsTablet);
            _pages.Add(page);
            CreateTab(i, category);
            // One page a frame: all of them at once made a frame long enough to hold up the start screen's
            // scripted waits, which the menu under it does not need.
            if (i < categories.Count - 1) yield return null;
        }
        yield return new WaitForEndOfFrame();

        scroll.OnPageChanged.AddListener(OnCategoryChanged);
        // no category flagged as starting: the first page
        int start = GameSessionData.startingPage >= 0 && GameSessionData.startingPage < _pages.Count ? GameSessionData.startingPage : 0;
        scroll.GoToPage(start, animated: false);
        if (categoryTabByPageId.TryGetValue(start, out var tab)) tab.SetSelectedState(true);
        ScrollTabIntoView(start, animated: false);
        IsBuilt = true;
    }

    /// <summary>Refreshes the "my" page from the pictures and saved records of now and pages to it.</summary>
    public void ShowMyPictures()
    {
        var page = _pages.FirstOrDefault(p => p.categoryData is { isMyGallery: true });
        var root = MenuRoot.Current;
        if (page?.categoryData is null || root is null) return;
        page.categoryData.myGalleryItems = root.ItemsData.GetMyPageItems();
        page.Refill();
        scroll?.GoToPage(page.pageId, animated: true);
    }

    internal void CreateTab(int pageId, Category category)
    {
        if (categoryTabTemplate is null || scrollTabs?.Content is null) return;
        var tab = categoryTabTemplate(scrollTabs.Content);
        tab.categoryData = category;
        tab.pageId = pageId;
        tab.isAll = category.isAll;
        tab.isMyGallery = category.isMyGallery;
        tab.SetCategoryName(category.NameFor(Localization.Current.CurrentLanguage));
        tab.OnClick += OnCategoryTabClick;
        categoryTabByPageId[pageId] = tab;
    }

    internal void OnCategoryTabClick(CategoryTab tab)
    {
        MenuRoot.PlayClick();
        scroll?.GoToPage(tab.pageId, animated: true);
    }

    internal void OnCategoryChanged(int pageId)
    {
        foreach (var tab in categoryTabByPageId.Values) tab.SetSelectedState(tab.pageId == pageId);
        ScrollTabIntoView(pageId, animated: true);
    }

    /// <summary>Scrolls the tab strip so that the tab of the page sits near its middle.</summary>
    private void ScrollTabIntoView(int pageId, bool animated)
    {
        if (scrollTabs?.Content is null || !categoryTabByPageId.TryGetValue(pageId, out var tab)) return;
        Canvas.ForceUpdateCanvases();
        float content = scrollTabs.Content.Rect.Width, view = scrollTabs.Viewport.Rect.Width;
        if (content <= view) return;
        var tabRect = (RectTransform)tab.Transform;
        float centre = tabRect.AnchoredPosition.X + tabRect.Rect.Width * (0.5f - tabRect.Pivot.X);
        float target = Math.Clamp((centre - view / 2f) / (content - view), 0f, 1f);
        Tween.Kill(scrollTabs);
        if (!animated)
        {
            scrollTabs.HorizontalNormalizedPosition = target;
            return;
        }
        var strip = scrollTabs;
        Tween.To(() => strip.HorizontalNormalizedPosition, v => strip.HorizontalNormalizedPosition = v, target, CategoryTab.SelectTime)
            .SetTarget(strip);
    }

    protected override void OnDestroy()
    {
        scroll?.OnPageChanged.RemoveListener(OnCategoryChanged);
        foreach (var tab in categoryTabByPageId.Values) tab.OnClick -= OnCategoryTabClick;
    }
}
