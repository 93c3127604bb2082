/*
 * Checks how ItemSuggestions picks the next pictures to offer after the current one. Catalogue
 * builds six pictures in three categories with empty saved progress, and Next seeds the shared
 * random source before asking for suggestions. Because the choice is random, the rules are checked
 * over many seeds rather than against one fixed answer. Tests that need fewer candidates mark
 * pictures as started or finished in the saved data.
 */
using Game.Struct;
using Game.Utils;

namespace Game.Tests.Content;

public class ItemSuggestionsTests
{
    // Category 1: a1 a2 a3; category 2: b1 b2; category 3: c1.
    private static ItemsData Catalogue(TestWorld world)
    {
        var data = new ItemsData();
        foreach (var (cat, name) in new[] { (1, "a1"), (1, "a2"), (1, "a3"), (2, "b1"), (2, "b2"), (3, "c1") })
            data.allItems.Add(new Item(name) { categoryId = cat });
        // The saved data gets a path inside the test world's own folder, so recording progress
        // stays within that world.
        data.SetSavedData(new SavedData { FilePath = Path.Combine(world.DataPath, "s.sd") });
        return data;
    }

    private static Item Get(ItemsData d, string name) => d.allItems.First(i => i.itemName == name);

    private static List<Item> Next(ItemsData d, string current, GameType type, int count, int seed)
    {
        // Seeding right before each call makes the result depend only on the arguments, whatever
        // ran earlier.
        Platform.Random.InitState(seed);
        return ItemSuggestions.GetNextItems(d, Get(d, current), type, count);
    }

    [Theory]
    [InlineData(GameType.None)]
    [InlineData(GameType.BloomEdition)]
    public void Slot_zero_from_the_current_category_then_other_categories_only(GameType type)
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        for (int seed = 0; seed < 40; seed++)
        {
            var next = Next(d, "a1", type, 3, seed);

            Assert.Equal(3, next.Count);
            // The current picture a1 is in category 1, so slot 0 can only be a2 or a3, and the
            // other two slots must come from b1, b2 and c1.
            Assert.Contains(next[0].itemName, new[] { "a2", "a3" });
            Assert.All(next.Skip(1), i => Assert.NotEqual(1, i.categoryId));
            Assert.Equal(next.Count, next.Distinct().Count());
        }
    }

    [Fact]
    public void Star_edition_fills_further_slots_from_any_category()
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        bool sameCategoryLater = false;
        for (int seed = 0; seed < 40; seed++)
        {
            var next = Next(d, "a1", GameType.StarEdition, 5, seed);
            // Five is everything except the current picture. Slot 0 can hold only one of a2 and
            // a3, so the other has to turn up in a later slot.
            Assert.Equal(5, next.Count);
            Assert.Equal(5, next.Distinct().Count());
            Assert.DoesNotContain(next, i => i.itemName == "a1");
            sameCategoryLater |= next.Skip(1).Any(i => i.categoryId == 1);
        }
        Assert.True(sameCategoryLater);
    }

    [Fact]
    public void Started_or_finished_pictures_are_never_suggested_and_slot_zero_falls_back_to_other_categories()
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        // Progress of 30 and of 100 both remove a picture. With a2 and a3 gone, category 1 has
        // nothing left for slot 0, which is then filled from b1, b2 or c1 instead of staying
        // empty.
        d.SavedData.SetItemProgress(Get(d, "a2"), PuzzleMode.Five_On_Five, 30, false);
        d.SavedData.SetItemProgress(Get(d, "a3"), PuzzleMode.Five_On_Five, 100, false);
        d.SavedData.SetUnlockedItem(Get(d, "b1"), false);   // only opened: still a candidate

        for (int seed = 0; seed < 20; seed++)
        {
            var next = Next(d, "a1", GameType.None, 2, seed);
            Assert.Equal(2, next.Count);
            Assert.All(next, i => Assert.NotEqual(1, i.categoryId));
        }
    }

    [Fact]
    public void Fewer_candidates_give_a_shorter_list_possibly_empty()
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        // Only category 1 is left besides the current picture: slot 0 is filled, further slots need another category.
        foreach (var n in new[] { "b1", "b2", "c1" }) d.SavedData.SetItemProgress(Get(d, n), PuzzleMode.Five_On_Five, 50, false);
        Assert.Single(Next(d, "a1", GameType.None, 2, 1));
        // Star edition has no category rule for later slots, so a2 and a3 are both returned. Five
        // were asked for, and the list is neither padded nor filled with repeats.
        Assert.Equal(2, Next(d, "a1", GameType.StarEdition, 5, 1).Count);

        foreach (var n in new[] { "a2", "a3" }) d.SavedData.SetItemProgress(Get(d, n), PuzzleMode.Five_On_Five, 100, false);
        Assert.Empty(Next(d, "a1", GameType.StarEdition, 2, 1));
        // Here a1 is still an unstarted candidate next to b1, so the empty result comes from the
        // requested count of 0.
        Assert.Empty(Next(d, "b1", GameType.None, 0, 1));
    }

    [Fact]
    public void Same_seed_gives_the_same_suggestions()
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            // The same seed is used twice in a row and must give the same names in the same order.
            // The set then collects the different outcomes, so a picker that ignored the random
            // source would fail the final check.
            var a = Next(d, "c1", GameType.StarEdition, 3, seed).Select(i => i.itemName).ToArray();
            var b = Next(d, "c1", GameType.StarEdition, 3, seed).Select(i => i.itemName).ToArray();
            Assert.Equal(a, b);
            seen.Add(string.Join(",", a));
        }
        Assert.True(seen.Count > 3, "the choice should depend on the random source");
    }

    [Fact]
    public void Candidates_exclude_the_current_picture_by_exact_identity()
    {
        using var world = new TestWorld();
        var d = Catalogue(world);
        // These two are near misses: the same name in another category, and the same category with
        // a different letter case. Only category and exact name together identify the current
        // picture, so both remain candidates.
        d.allItems.Add(new Item("a1") { categoryId = 2 });
        d.allItems.Add(new Item("A1") { categoryId = 1 });

        var names = ItemSuggestions.FindRandomNotMatchingItems(d, 1, "a1").Select(i => i.ToString());

        // The candidates are expected in catalogue order, so this step filters without shuffling.
        Assert.Equal(new[] { "1/a2", "1/a3", "2/b1", "2/b2", "3/c1", "2/a1", "1/A1" }, names);
    }
}
