using Game.Struct;
using Random = Platform.Random;

namespace Game.Utils;

/// <summary>
/// Suggestion of the next pictures after a finished one: not the current picture and none already started
/// or finished. Slot 0 prefers the current category; further slots come from other categories (any category
/// in the <see cref="GameType.StarEdition"/> build). Uses the engine's random source.
/// </summary>
public static class ItemSuggestions
{
    public static List<Item> GetNextItems(ItemsData data, Item? current, GameType gameType, int count)
    {
        var result = new List<Item>();
        if (count <= 0) return result;
        int currentCategory = current?.categoryId ?? int.MinValue;
        var candidates = FindRandomNotMatchingItems(data, currentCategory, current?.itemName ?? "");

        var sameCategory = candidates.Where(i => i.categoryId == currentCategory).ToList();
        var first = Pick(sameCategory) ?? Pick(candidates);
        if (first == null) return result;
        result.Add(first);
        RemoveSame(candidates, first);

        while (result.Count < count)
        {
            var pool = gameType == GameType.StarEdition
                ? candidates
                : candidates.Where(i => i.categoryId != currentCategory).ToList();
            var next = Pick(pool);
            if (next == null) break;
            result.Add(next);
            RemoveSame(candidates, next);
        }
        return result;
    }

    /// <summary>Every picture in catalogue order except the given one and those already started or finished.</summary>
    internal static List<Item> FindRandomNotMatchingItems(ItemsData data, int categoryId, string itemName) =>
        data.allItems
            .Where(i => !i.IsSame(categoryId, itemName) && !data.SavedData.WasItemStartedOrFinished(i.categoryId, i.itemName))
            .ToList();

    /// <summary>A chosen picture leaves the pool with every other listing of it, so it is never offered twice.</summary>
    private static void RemoveSame(List<Item> pool, Item chosen) => pool.RemoveAll(i => i.IsSame(chosen.categoryId, chosen.itemName));

    private static Item? Pick(List<Item> pool) => pool.Count == 0 ? null : pool[Random.Range(0, pool.Count)];
}
