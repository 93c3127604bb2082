using System.Globalization;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Turns the picture manifest (tab-separated: categoryId, name, then source and licence columns) into the
/// data document: one item per picture, listed on its category's page and on the "all" page. The "all" order
/// takes the categories in turn so that the page mixes themes. Attributes of pictures already in the previous
/// document (type, price, new, event) are kept.
/// </summary>
public static class CatalogBuilder
{
    public sealed record ManifestRow(int CategoryId, string Name, int Line);

    public sealed class Result
    {
        public DataXml Data { get; } = new();
        public List<string> Warnings { get; } = new();
    }

    /// <summary>The rows of the manifest; header rows (first column "categoryId"), blank lines and "#" comments are skipped.</summary>
    public static List<ManifestRow> ReadManifest(string text, List<string> warnings)
    {
        var rows = new List<ManifestRow>();
        var lines = Utf8Text.WithoutBom(text).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var cols = line.Split('\t');
            if (cols[0].Trim() == "categoryId") continue;
            if (cols.Length < 2 || !int.TryParse(cols[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cat))
            {
                warnings.Add($"line {i + 1}: expected a category id and a name, skipped");
                continue;
            }
            rows.Add(new ManifestRow(cat, cols[1].Trim(), i + 1));
        }
        return rows;
    }

    /// <param name="pictureExists">Tells whether the full picture of (categoryId, name) is shipped; null accepts every row.</param>
    public static Result Build(IReadOnlyList<ManifestRow> rows, TabsXml tabs, DataXml? previous, Func<int, string, bool>? pictureExists = null)
    {
        var result = new Result();
        var titles = new Dictionary<int, string>();
        foreach (var t in tabs.tabs)
            if (t.title != Category.AllTitle && t.title != Category.MyTitle) titles.TryAdd(t.id, t.title);
        bool hasAll = tabs.tabs.Any(t => t.title == Category.AllTitle);

        var byCategory = new List<(int id, List<ManifestRow> rows)>();
        var seen = new HashSet<(int, string)>();
        foreach (var row in rows)
        {
            if (!ItemsData.IsSafePictureName(row.Name)) { result.Warnings.Add($"line {row.Line}: picture name \"{row.Name}\" is not a plain file name, skipped"); continue; }
            if (!titles.ContainsKey(row.CategoryId)) { result.Warnings.Add($"line {row.Line}: category {row.CategoryId} has no page in the tabs file, skipped"); continue; }
            if (!seen.Add((row.CategoryId, row.Name))) { result.Warnings.Add($"line {row.Line}: {row.CategoryId}/{row.Name} is listed twice, skipped"); continue; }
            if (pictureExists != null && !pictureExists(row.CategoryId, row.Name)) { result.Warnings.Add($"line {row.Line}: picture {row.CategoryId}/{row.Name}.jpg is missing, skipped"); continue; }
            var group = byCategory.FindIndex(g => g.id == row.CategoryId);
            if (group < 0) byCategory.Add((row.CategoryId, new List<ManifestRow> { row }));
            else byCategory[group].rows.Add(row);
        }

        int order = 0;
        for (int round = 0; byCategory.Any(g => round < g.rows.Count); round++)
        {
            foreach (var (id, list) in byCategory)
            {
                if (round >= list.Count) continue;
                var row = list[round];
                var old = previous?.items.FirstOrDefault(i => i.IsSame(row.CategoryId, row.Name));
                var item = new Item(row.Name)
                {
                    categoryId = row.CategoryId,
                    typeStr = old?.typeStr is { Length: > 0 } t ? t : nameof(ItemType.Free),
                    price = old?.price ?? 0,
                    isEvent = old?.isEvent ?? false,
                    isNew = old?.isNew ?? false,
                };
                item.tabs.tab.Add(new ItemTab(titles[id], 0));
                if (hasAll) item.tabs.tab.Add(new ItemTab(Category.AllTitle, (order + 1) * 10));
                order++;
                result.Data.items.Add(item);
            }
        }
        // Data-file order: by category in manifest order, then manifest order within it.
        result.Data.items.Sort((a, b) =>
        {
            int ga = byCategory.FindIndex(g => g.id == a.categoryId), gb = byCategory.FindIndex(g => g.id == b.categoryId);
            return ga != gb ? ga.CompareTo(gb) : (a.AllTab?.order ?? 0).CompareTo(b.AllTab?.order ?? 0);
        });
        return result;
    }

    /// <summary>The first <paramref name="perCategory"/> pictures of each category, for the test catalogue.</summary>
    public static DataXml Subset(DataXml data, int perCategory)
    {
        var subset = new DataXml();
        var counts = new Dictionary<int, int>();
        foreach (var item in data.items)
        {
            counts.TryGetValue(item.categoryId, out var n);
            if (n >= perCategory) continue;
            counts[item.categoryId] = n + 1;
            subset.items.Add(item);
        }
        return subset;
    }
}
