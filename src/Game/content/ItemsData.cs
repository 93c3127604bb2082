using Game.Utils;
using Platform;

namespace Game.Struct;

/// <summary>
/// The catalogue: the categories in menu order with their pictures, every picture in data-file order, the
/// parsed documents and the player's saved progress.
/// </summary>
public class ItemsData
{
    public List<Category> categories;
    public List<Item> allItems;
    public DataXml xmlData = new();
    public TabsXml xmlTabs = new();
    private SavedData savedData = new();

    public ItemsData()
    {
        categories = new List<Category>();
        allItems = new List<Item>();
    }

    public SavedData SavedData => savedData;

    public void SetSavedData(SavedData data) => savedData = data ?? new SavedData();

    // ---- assembling ----

    /// <summary>Appends one category per tab, in document order, and logs the count.</summary>
    public void AddCategories(TabsXml tabs)
    {
        xmlTabs = tabs;
        foreach (var t in tabs.tabs)
        {
            categories.Add(new Category
            {
                id = t.id,
                title = t.title,
                isStarting = t.isStarting,
                en = t.en,
                ru = t.ru,
                es = t.es,
                pt = t.pt,
            });
        }
        Debug.Log("Deserialized Categories count = " + categories.Count);
    }

    /// <summary>
    /// Appends every picture to <see cref="allItems"/> and to the first category named by each of its tabs.
    /// A picture whose name would lead an asset key or file path out of its folder is skipped with a warning,
    /// and so is a second listing of a picture already listed (same category and name): every picture appears
    /// once, on the pages of its first listing. Does not log the item count: the boot step logs it after the
    /// saved data is loaded.
    /// </summary>
    public void AddItems(DataXml data)
    {
        xmlData = data;
        var listed = new HashSet<(int, string)>(allItems.Select(i => (i.categoryId, i.itemName)));
        foreach (var item in data.items)
        {
            if (!IsSafePictureName(item.itemName))
            {
                Debug.LogWarning("Picture skipped, its name is not a plain file name: " + Printable(item.itemName) + " (category " + item.categoryId + ")");
                continue;
            }
            if (item.categoryId == MyPictures.CategoryId)
            {
                Debug.LogWarning("Picture skipped, its category is the player's own: " + item.itemName);
                continue;
            }
            if (!listed.Add((item.categoryId, item.itemName)))
            {
                Debug.LogWarning("Picture listed twice, the second listing is skipped: " + item.itemName + " (category " + item.categoryId + ")");
                continue;
            }
            allItems.Add(item);
            foreach (var tab in item.tabs.tab)
            {
                var category = GetCategoryByTitle(tab.name);
                category?.xmlItems.Add(item);
            }
        }
    }

    /// <summary>A picture name forms asset keys "{category}/{name}.jpg": it must be one plain path part.</summary>
    public static bool IsSafePictureName(string? name) => TextResources.IsSafeName(name);

    private static string Printable(string? s) =>
        s is null ? "null" : string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    // ---- special pages ----

    /// <summary>
    /// The "all" page: every picture, by the order of its "all" tab (stable for equal orders); pictures
    /// without an "all" tab come after the others, in data-file order.
    /// </summary>
    public List<Item> GetAllPageItems() =>
        allItems.OrderBy(i => i.AllTab is null ? 1 : 0).ThenBy(i => i.AllTab?.order ?? 0).ToList();

    /// <summary>
    /// The "my" page: saved records that are started or finished, most recently modified first, of pictures the
    /// catalogue lists. A record of a picture the catalogue no longer lists stays in the save (its progress is back
    /// when the picture returns) but is not shown: there is no picture to open.
    /// </summary>
    public List<SavedItem> GetMyPageItems() =>
        savedData.GetStartedOrFinishedItems().Where(s => FindItem(s.categoryId, s.itemName) != null).ToList();

    // ---- queries ----

    public int GetCountItemsByType(ItemType type) => allItems.Count(i => i.itemType == type);

    public int GetCountItemsByCategoryId(int categoryId) => allItems.Count(i => i.categoryId == categoryId);

    public Category? GetCategoryById(int id) => categories.FirstOrDefault(c => c.id == id);

    public Category? GetCategoryByTitle(string title) => categories.FirstOrDefault(c => c.title == title);

    /// <summary>The title of the first category with the id; null when there is none.</summary>
    public string? GetCategoryTitleById(int id) => GetCategoryById(id)?.title;

    /// <summary>The display name of the first category with the id in the system language; null when there is none.</summary>
    public string? GetCategoryLocalizedName(int id) => GetCategoryById(id)?.localizedName;

    public Item? FindItem(int categoryId, string itemName) => allItems.FirstOrDefault(i => i.IsSame(categoryId, itemName));
}
