using System.Numerics;
using Game.Common;
using Game.Menu;
using Game.Struct;
using Game.Utils;
using Platform;

/// <summary>
/// One page of the menu: a vertically scrolling grid of picture cells for one category, filled in batches as
/// the player scrolls towards the bottom.
/// </summary>
public class CategoryGrid : Component
{
    public const int PhoneFirstBatch = 12;
    public const int TabletFirstBatch = 18;
    public const int PhoneBatch = 2;
    public const int TabletBatch = 3;
    public const int TabletColumns = 3;

    public RectTransform? myRect;
    public ScrollRect? scroll;
    /// <summary>Builds one cell under the given parent.</summary>
    public Func<Transform, PreviewCell>? previewCellTemplate;
    /// <summary>Builds the coming-soon placeholder cell under the given parent; optional.</summary>
    public Func<Transform, GameObject>? comingSoonCellTemplate;
    public GridLayoutGroup? gridLayoutGroup;
    public NestedScrollForwarder? dragForwarder;
    public int pageId;
    public Category? categoryData;
    public bool isTablet;
    public int maxCellsCount;
    public int nextCellIndex;
    public float scrollThreshold = 0.1f;
    public List<PreviewCell> previews = new();
    /// <summary>Shown instead of cells on the "my" page while it has no pictures; optional.</summary>
    public GameObject? emptyState;
    /// <summary>Builds the "Add picture" cell that opens the "my" page; optional.</summary>
    public Func<Transform, Button>? addPictureCellTemplate;

    private List<Item> _source = new();
    private ScrollRect? _parentScroll;
    private GameObject? _comingSoon;
    private Button? _addPicture;

    /// <summary>The coming-soon cell, once it has been added.</summary>
    public GameObject? ComingSoonCell => _comingSoon;

    /// <summary>The "Add picture" cell of the "my" page.</summary>
    public Button? AddPictureCell => _addPicture;

    public void Init(int id, ScrollRect parentScroll, Category data, bool isTablet)
    {
        categoryData = data;
        pageId = id;
        this.isTablet = isTablet;
        _parentScroll = parentScroll;
        FitToViewport();
        if (isTablet) scrollThreshold = 0.15f;
        if (parentScroll.Viewport is { } viewport) viewport.RectChanged += OnViewportChanged;

        CreateFirstCells();
        scroll?.OnValueChanged.AddListener(OnScroll);
        if (dragForwarder != null) dragForwarder.ParentScroll = parentScroll;
    }

    private void OnViewportChanged(RectTransform viewport) => FitToViewport();

    /// <summary>Page width = the paging view's viewport; on tablets the grid has three square columns across it.</summary>
    private void FitToViewport()
    {
        if (_parentScroll is null || myRect is null) return;
        float w = _parentScroll.Viewport.Rect.Width;
        if (w <= 0f) return;
        var element = GameObject.GetComponent<LayoutElement>();
        if (element != null) element.PreferredWidth = w;
        else myRect.SizeDelta = new Vector2(w, myRect.SizeDelta.Y);
        if (gridLayoutGroup is null) return;
        int columns = isTablet ? TabletColumns : gridLayoutGroup.ConstraintCount;
        gridLayoutGroup.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        gridLayoutGroup.ConstraintCount = columns;
        float side = (w - (columns + 1) * gridLayoutGroup.Spacing.X) / columns;
        gridLayoutGroup.CellSize = new Vector2(side, side);
        gridLayoutGroup.Padding = new RectOffset
        {
            Left = (int)gridLayoutGroup.Spacing.X,
            Right = (int)gridLayoutGroup.Spacing.X,
            Top = gridLayoutGroup.Padding.Top,
            Bottom = gridLayoutGroup.Padding.Bottom,
        };
    }

    private void CreateFirstCells()
    {
        if (categoryData is null) return;
        bool my = categoryData.isMyGallery;
        if (!my && categoryData.xmlItems.Count == 0)
            Debug.LogWarning("Items in category " + categoryData.title + " not found!");
        _source = my ? MyPageItems(categoryData) : categoryData.xmlItems;
        maxCellsCount = _source.Count;
        if (my && addPictureCellTemplate != null && scroll?.Content != null && _addPicture is null)
        {
            _addPicture = addPictureCellTemplate(scroll.Content);
            _addPicture.Transform.SetAsFirstSibling();
            _addPicture.OnClick.AddListener(OnAddPictureClick);
        }
        emptyState?.SetActive(my && maxCellsCount == 0);
        // below the "Add picture" cell, not under it
        if (_addPicture != null && emptyState?.Transform is RectTransform empty && gridLayoutGroup != null)
            empty.AnchoredPosition = new Vector2(empty.AnchoredPosition.X, -(gridLayoutGroup.Padding.Top + gridLayoutGroup.CellSize.Y + 40f));
        int first = Math.Min(maxCellsCount, isTablet ? TabletFirstBatch : PhoneFirstBatch);
        for (int i = 0; i < first; i++) CreateCell();
    }

    /// <summary>
    /// The "my" page: the player's own pictures, newest first, then the started or finished catalogue pictures
    /// (a saved record of an own picture is not listed twice).
    /// </summary>
    public static List<Item> MyPageItems(Category category) =>
        MyPictures.List()
            .Concat(category.myGalleryItems.Where(s => s.categoryId != MyPictures.CategoryId).Select(s => s.AsItem()))
            .ToList();

    /// <summary>Builds the cells again from the current pictures and saved records (after an import or a delete).</summary>
    public void Refill()
    {
        foreach (var cell in previews) Destroy(cell.GameObject);
        previews.Clear();
        nextCellIndex = 0;
        if (_comingSoon != null) Destroy(_comingSoon);
        _comingSoon = null;
        CreateFirstCells();
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
    }

    private void OnAddPictureClick() => MyPicturesManager.Instance?.OpenBrowser();

    private void CreateCell()
    {
        if (previewCellTemplate is null || scroll?.Content is null) return;
        var cell = previewCellTemplate(scroll.Content);
        cell.Init(_source[nextCellIndex], OnPreviewCellClick);
        if (MyPictures.IsMine(cell.item)) cell.ShowDelete(c => MyPicturesManager.Instance?.AskDelete(c.item));
        previews.Add(cell);
        nextCellIndex++;
    }

    /// <summary>Adds n cells, or as many as are left.</summary>
    internal void AddCells(int n)
    {
        int count = Math.Min(n, maxCellsCount - nextCellIndex);
        if (count <= 0) return;
        for (int i = 0; i < count; i++) CreateCell();
        var root = MenuRoot.Current;
        bool star = root?.Config.gameType == GameType.StarEdition;
        if (star && categoryData is { isMyGallery: false } && nextCellIndex >= maxCellsCount
            && comingSoonCellTemplate != null && scroll?.Content != null && _comingSoon is null)
        {
            _comingSoon = comingSoonCellTemplate(scroll.Content);
            _comingSoon.Transform.SetAsLastSibling();
        }
    }

    private void OnScroll(Vector2 position)
    {
        if (position.Y < scrollThreshold) AddCells(isTablet ? TabletBatch : PhoneBatch);
    }

    internal void OnPreviewCellClick(PreviewCell cell)
    {
        var item = cell.item;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Clicked item - {0}/{1}", item.categoryId, item.itemName));
        var root = MenuRoot.Current;
        root?.PlayClick();
        root?.LogOnPreviewClick(item);
        GameSessionData.placeFromStartedItem = "menu";
        GameSessionData.startingPage = pageId;
        GameSessionData.Item = item;
        if (root != null && !root.ItemsData.SavedData.WasItemUnlocked(item))
        {
            root.ItemsData.SavedData.SetUnlockedItem(item, true);
            root.LogPicUnlock(item, "menu");
        }
        var texture = cell.GetPreviewTexture();
        // a preview that has not arrived is asked for again; the dialog shows its placeholder meanwhile
        if (texture is null) cell.RetryPreview();
        root?.Dialogs?.difficultyDialog?.ShowDifficultyDialog(texture, 0f);
    }

    protected override void OnDestroy()
    {
        scroll?.OnValueChanged.RemoveListener(OnScroll);
        _addPicture?.OnClick.RemoveListener(OnAddPictureClick);
        if (_parentScroll?.Viewport is { } viewport) viewport.RectChanged -= OnViewportChanged;
    }
}
