/*
 * Pins how the player's progress is stored: the exact JSON that is written, what a read accepts,
 * what happens to damaged or unwritable files, and how records are found, ordered, reset and
 * removed. Nearly all tests build a TestWorld, which supplies a private data folder and a captured
 * log and deletes the folder on disposal; NewData then points a SavedData at the save file in that
 * folder. Changes go in through setters whose last argument decides whether the file is written at
 * once. Results are checked in memory, in the raw file text, or by loading the file again, so many
 * tests depend on the order in which items were touched.
 */
using System.Text;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public class SavedDataTests
{
    /// <summary>
    /// The keys differ in one respect at a time: HillInSea has the name of Hill in another
    /// category, and HillUpper has its category but another letter case. Sea's typeStr "Coins" is
    /// written as itemType 3, while the hill items set no type and are written as 0.
    /// </summary>
    private static readonly Item Sea = new("sea_01") { categoryId = 7, typeStr = "Coins" };
    private static readonly Item Hill = new("hill") { categoryId = 1 };
    private static readonly Item HillInSea = new("hill") { categoryId = 7 };
    private static readonly Item HillUpper = new("Hill") { categoryId = 1 };

    /// <summary>
    /// Sets the path explicitly and creates nothing on disk; the file appears only with the first
    /// call that saves.
    /// </summary>
    private static SavedData NewData(TestWorld world) => new() { FilePath = Path.Combine(world.DataPath, SavedData.FileName) };

    /// <summary>
    /// Reads the disk rather than the object, so it throws if no save has happened yet.
    /// </summary>
    private static string FileText(SavedData data) => File.ReadAllText(data.ResolvedFilePath);

    [Fact]
    public void File_is_compact_json_in_field_order_with_enums_as_integers()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetInstalledTilesId(Sea, new List<InstalledTileInfo> { new(3, 1), new(4, 2) }, false);
        data.SetItemProgress(Sea, PuzzleMode.Ten_On_Ten, 100, true);
        // This is the one call here that writes, and it carries the two earlier unsaved changes
        // with it. Hill is touched last, so its record comes first in the array although Sea was
        // added before it.
        data.SetItemProgress(Hill, PuzzleMode.None, 0, true);

        var bytes = File.ReadAllBytes(data.ResolvedFilePath);

        // Key order and the absence of spaces are part of the expected format. Ten_On_Ten is
        // written as 10, both as savedMode and, because progress reached 100, in finishedModes;
        // finishing does not set wasUnlocked.
        Assert.Equal(
            "{\"savedItems\":[" +
            "{\"categoryId\":1,\"itemName\":\"hill\",\"itemType\":0,\"progress\":0,\"wasUnlocked\":false,\"savedMode\":0,\"installedTilesInfo\":[],\"finishedModes\":[],\"unlockedModes\":[]}," +
            "{\"categoryId\":7,\"itemName\":\"sea_01\",\"itemType\":3,\"progress\":100,\"wasUnlocked\":false,\"savedMode\":10,\"installedTilesInfo\":[{\"id\":3,\"order\":1},{\"id\":4,\"order\":2}],\"finishedModes\":[10],\"unlockedModes\":[]}" +
            "]}",
            Encoding.UTF8.GetString(bytes));
        // 0xEF would be the first byte of a UTF-8 byte order mark; the file has to begin directly
        // with the brace.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void Empty_progress_writes_an_empty_array()
    {
        using var world = new TestWorld();
        Assert.Equal("{\"savedItems\":[]}", SavedDataSerializer.SerializeToString(new SavedData()));
    }

    [Fact]
    public void Written_read_and_written_again_is_byte_identical()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        // The name mixes non-ASCII letters with quotes, a backslash, a slash and markup
        // characters, which JSON writers may escape in different ways. The negative category
        // checks that the sign survives too.
        data.SetUnlockedItem(new Item("Ёлка \"ночь\" \\ / <b>&") { categoryId = -3, typeStr = "Ads" }, false);
        data.SetUnlockedMode(Sea, PuzzleMode.TwentyFive_On_TwentyFive, false);
        data.SetUnlockedMode(Sea, PuzzleMode.Five_On_Five, false);
        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 100, false);
        data.SetInstalledTilesId(Hill, Enumerable.Range(0, 50).Select(i => new InstalledTileInfo(i * 2, i + 1)).ToList(), false);
        data.SetItemProgress(Hill, PuzzleMode.Twenty_On_Twenty, 12, true);
        var first = File.ReadAllBytes(data.ResolvedFilePath);

        var loaded = SavedData.Load(data.ResolvedFilePath);
        // Deleting the first file ensures that the bytes compared below come from the second save.
        // That save is given no path, so the loaded object must remember where it was read from.
        File.Delete(data.ResolvedFilePath);
        Assert.True(loaded.SaveData());

        Assert.Equal(first, File.ReadAllBytes(data.ResolvedFilePath));
        // Modes keep the order in which they were unlocked, so 25 stays ahead of 5 and nothing is
        // sorted.
        Assert.Equal(new[] { PuzzleMode.TwentyFive_On_TwentyFive, PuzzleMode.Five_On_Five }, loaded.GetUnlockedModes(Sea));
        // Each newly touched item goes to the front: the order of calls was the quoted name, Sea,
        // Hill, which leaves the first of them at index 2.
        Assert.Equal(ItemType.Ads, loaded.savedItems[2].itemType);
    }

    [Fact]
    public void Turns_are_written_last_only_for_a_game_with_turned_pieces_and_read_back_unchanged()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        // Gives 0, 3, 2, 1 and then repeats, so all four turn values occur; 25 entries match the
        // pieces of a 5x5 grid.
        var turns = Enumerable.Range(0, 25).Select(i => i * 7 % 4).ToList();
        data.SetItemProgress(Hill, PuzzleMode.Eight_On_Eight, 30, false);
        data.SetTileTurns(Sea, turns, false);
        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 12, true);
        var text = FileText(data);

        // Sea was touched last and is therefore the first record, with tileTurns as its final key.
        // Hill's record follows directly and has no such key at all, not even an empty array.
        Assert.EndsWith("\"unlockedModes\":[],\"tileTurns\":[" + string.Join(",", turns) + "]}," +
            "{\"categoryId\":1,\"itemName\":\"hill\",\"itemType\":0,\"progress\":30,\"wasUnlocked\":false,\"savedMode\":8,\"installedTilesInfo\":[],\"finishedModes\":[],\"unlockedModes\":[]}]}", text);
        var loaded = SavedData.Load(data.ResolvedFilePath);
        Assert.Equal(turns, loaded.GetTileTurns(Sea));
        Assert.True(loaded.HasTileTurns(Sea));
        Assert.False(loaded.HasTileTurns(Hill));
        // Serializing the loaded data gives the same text, so reading adds no empty tileTurns to
        // Hill.
        Assert.Equal(text, SavedDataSerializer.SerializeToString(loaded));

        // A new game without rotation, or a reset, leaves the record in its plain form again.
        loaded.SetTileTurns(Sea, null, true);
        Assert.DoesNotContain("tileTurns", FileText(loaded));
        // The turns are put back in memory only, so it is the reset in the next step that has to
        // remove them before it writes.
        loaded.SetTileTurns(Sea, turns, false);
        loaded.ResetItemProgress(Sea, true);
        Assert.DoesNotContain("tileTurns", FileText(loaded));
    }

    [Fact]
    public void Reading_tolerates_missing_unknown_and_null_keys()
    {
        // The text starts with a byte order mark and contains line breaks, an unknown root key and
        // a nested unknown value, all of which the reader must skip without losing the known keys
        // around them.
        const string json =
            "\uFEFF{ \"version\": 4, \"savedItems\": [\n" +
            "  {\"categoryId\":2,\"itemName\":\"old\",\"progress\":40,\"savedMode\":8,\"finishedModes\":[5],\"extra\":{\"a\":[1,{\"b\":2}]}},\n" +
            "  {\"itemName\":null,\"installedTilesInfo\":[{\"id\":9,\"colour\":\"red\"}],\"unlockedModes\":null},\n" +
            "  {}\n" +
            "] }";

        var data = SavedDataSerializer.Deserialize(json);

        Assert.Equal(3, data.savedItems.Count);
        var old = data.savedItems[0];
        // The integer 8 is read as Eight_On_Eight. The absent wasUnlocked and itemType keys fall
        // back to false and Free.
        Assert.Equal((2, "old", 40, PuzzleMode.Eight_On_Eight, false, ItemType.Free), (old.categoryId, old.itemName, old.progress, old.savedMode, old.wasUnlocked, old.itemType));
        Assert.Equal(new[] { PuzzleMode.Five_On_Five }, old.finishedModes);
        Assert.Empty(old.unlockedModes);
        Assert.Empty(old.installedTilesInfo);
        // The two flags have different sources: started follows from progress 40, while finished
        // follows from the 5 in finishedModes, although progress is below 100.
        Assert.True(old.wasStarted && old.wasFinished);
        var second = data.savedItems[1];
        Assert.Equal("", second.itemName);
        // The unknown colour key is skipped and the missing order becomes 0, but the piece itself
        // is kept.
        Assert.Equal((9, 0), (second.installedTilesInfo[0].id, second.installedTilesInfo[0].order));
        Assert.Empty(second.unlockedModes);
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, an array as root, an object where
    /// savedItems needs an array, a string where a number belongs, and valid JSON followed by more
    /// text. The last one requires the whole file to parse, not just its first value.
    /// </summary>
    [Theory]
    [InlineData("{\"savedItems\":[{\"categoryId\":1,\"itemName\":\"a\",\"progr")]   // torn
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"savedItems\":{}}")]
    [InlineData("{\"savedItems\":[{\"progress\":\"half\"}]}")]
    [InlineData("{\"savedItems\":[]} trailing")]
    public void Unreadable_file_is_kept_aside_and_progress_starts_empty(string content)
    {
        using var world = new TestWorld();
        world.Host.ExpectError("Save file could not be read");
        var path = world.WriteData(SavedData.FileName, content);

        var data = SavedData.Load(path);

        Assert.Empty(data.savedItems);
        // One damaged file gives exactly one error entry, however deep in the text the reading
        // failed.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(world.Logged(LogLevel.Error, "Save file could not be read"));
        // The end of the name after ".damaged-" is not fixed, so the copy is found by pattern. Its
        // content must equal the input unchanged, which leaves the player's data available for
        // recovery.
        var aside = Directory.GetFiles(world.DataPath, SavedData.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The next save creates a fresh file and leaves the damaged copy alone.
        data.SetUnlockedItem(Sea, true);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Only Sea is present, so nothing from the damaged text has leaked into the new file.
        Assert.Single(SavedData.Load(path).savedItems);
    }

    [Fact]
    public void Missing_file_gives_empty_progress_without_a_log_line_and_the_first_save_creates_it()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataPath, SavedData.FileName);

        var data = SavedData.Load(path);
        Assert.Empty(data.savedItems);
        // A missing file is the normal state on a first start, so not even an informational line
        // is expected.
        Assert.Empty(world.Log.Entries);

        data.SetUnlockedItem(Hill, true);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Save_file_location_is_fixed_at_first_use_for_loading_and_writing()
    {
        using var world = new TestWorld();
        // Reading the property is the first use that fixes the location. It has to happen before
        // the data folder is changed below, or the new folder would be the one that is fixed.
        var path = Pathes.PathToSavedData;
        Assert.Equal(Path.Combine(world.DataPath, SavedData.FileName), path);
        // WriteData uses the world's own DataPath, so the file lands at the location that was just
        // fixed.
        world.WriteData(SavedData.FileName, "{\"savedItems\":[{\"categoryId\":1,\"itemName\":\"hill\",\"progress\":30}]}");
        world.Host.Engine.App.PersistentDataPath = Path.Combine(world.Root, "elsewhere");

        Assert.Equal(30, SavedData.Load().GetSavedItemProgress(Hill));
        // This object has neither loaded anything nor been given a path, so it covers the default
        // path for writing, as the parameterless Load does for reading.
        new SavedData().SetUnlockedItem(Sea, true);

        Assert.Contains("sea_01", File.ReadAllText(path));
        // A write that followed the changed setting would have had to create this folder.
        Assert.False(Directory.Exists(Path.Combine(world.Root, "elsewhere")));
    }

    [Fact]
    public void Failed_write_is_logged_and_keeps_memory_and_the_previous_file()
    {
        using var world = new TestWorld();
        world.Host.ExpectError("Save file could not be written");
        var data = NewData(world);
        data.SetUnlockedItem(Hill, true);
        var before = FileText(data);
        // Files are written through a temporary path first. A directory occupying that name makes
        // the write fail before the real save file is touched.
        Directory.CreateDirectory(AtomicFile.TempPathFor(Path.GetFullPath(data.ResolvedFilePath))); // the disk refuses the write

        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 50, true);

        Assert.True(world.Logged(LogLevel.Error, "Save file could not be written"));
        // The setter does not throw when the write fails, and the change stays in memory, where a
        // later save can still pick it up.
        Assert.Equal(50, data.GetSavedItemProgress(Sea));
        Assert.Equal(before, FileText(data));
    }

    [Fact]
    public void Save_flag_controls_the_write_and_batched_changes_reach_the_file_in_one_write()
    {
        using var world = new TestWorld();
        var data = NewData(world);

        data.SetInstalledTilesId(Sea, new List<InstalledTileInfo> { new(0, 1) }, false);
        // With the flag false the change exists only in memory, and the file is not even created.
        Assert.False(File.Exists(data.ResolvedFilePath));
        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 4, true);

        var back = SavedData.Load(data.ResolvedFilePath);
        Assert.Equal(4, back.GetSavedItemProgress(Sea));
        Assert.Single(back.GetInstalledTilesId(Sea));
    }

    [Fact]
    public void Finished_modes_are_recorded_once_in_order_of_first_completion()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetItemProgress(Sea, PuzzleMode.Eight_On_Eight, 100, false);
        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 100, false);
        // Finishing the same mode again neither adds a second entry nor moves the first one.
        data.SetItemProgress(Sea, PuzzleMode.Eight_On_Eight, 100, false);
        // 99 is the highest progress that does not record the mode as finished.
        data.SetItemProgress(Sea, PuzzleMode.Six_On_Six, 99, false);

        Assert.Equal(new[] { PuzzleMode.Eight_On_Eight, PuzzleMode.Five_On_Five }, data.GetItemFinishedModes(Sea));
        Assert.True(data.WasItemModeFinished(Sea, PuzzleMode.Five_On_Five));
        Assert.False(data.WasItemModeFinished(Sea, PuzzleMode.Six_On_Six));
    }

    /// <summary>
    /// Both ends are covered: 0 and 100 do not count as started, while 1 and 99 do. At 100 the item
    /// is finished instead.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void Started_means_one_to_ninety_nine_percent(int progress, bool started)
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetItemProgress(Hill, PuzzleMode.Five_On_Five, progress, false);

        Assert.Equal(started, data.WasItemStarted(Hill));
        Assert.Equal(progress == 100, data.WasItemFinished(Hill));
        Assert.Equal(started || progress == 100, data.WasItemStartedOrFinished(Hill));
        // Setting progress creates the record even when the value is 0, so having a record does
        // not mean the item was started.
        Assert.True(data.HasSavedItem(Hill));
    }

    [Fact]
    public void Finished_then_saved_at_forty_percent_counts_as_both()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetItemProgress(Sea, PuzzleMode.Five_On_Five, 100, false);
        // Progress drops from 100 to 40, but finishedModes keeps the 5x5 entry, which makes Sea
        // started and finished at once.
        data.SetItemProgress(Sea, PuzzleMode.Ten_On_Ten, 40, false);
        data.SetItemProgress(Hill, PuzzleMode.Five_On_Five, 100, false);

        Assert.Equal(2, data.GetFinishedItemsCount());
        Assert.Equal(1, data.GetStartedItemsCount());
        // Sea satisfies both conditions but is counted once: the result is 2, not the sum 1 + 2 =
        // 3.
        Assert.Equal(2, data.GetStartedOrFinishedItemsCount());
        Assert.Equal(PuzzleMode.Ten_On_Ten, data.GetSavedItemMode(Sea));
        Assert.Equal(1, data.GetFinishedItemsCountByCategoryId(7));
        Assert.Equal(1, data.GetStartedItemsCountByCategoryId(7));
        Assert.Equal(0, data.GetStartedItemsCountByCategoryId(1));
        Assert.Equal(new[] { "hill", "sea_01" }, data.GetFinishedItems().Select(s => s.itemName));
    }

    [Fact]
    public void Every_write_through_get_or_create_moves_the_record_to_the_front()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetUnlockedMode(Sea, PuzzleMode.Five_On_Five, true);
        data.SetUnlockedItem(Hill, true);
        var written = FileText(data);

        // Already unlocked: nothing is written, yet the record moves to the front in memory.
        data.SetUnlockedMode(Sea, PuzzleMode.Five_On_Five, true);

        Assert.Equal(written, FileText(data));
        // The last saved file has hill first, because it was touched last before that save. Memory
        // and file therefore differ in order until the next write.
        Assert.Equal(new[] { "sea_01", "hill" }, data.savedItems.Select(s => s.itemName));
        Assert.Single(data.GetUnlockedModes(Sea));
        Assert.True(data.WasItemModeUnlocked(Sea, PuzzleMode.Five_On_Five));
    }

    [Fact]
    public void Reading_operations_and_reset_create_no_record_and_keep_the_order()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetUnlockedItem(Sea, false);
        data.SetUnlockedItem(Hill, false);
        var other = new Item("other") { categoryId = 3 };

        Assert.Empty(data.GetInstalledTilesId(other));
        // Each call for an unknown item returns a new list, so a caller that fills one cannot
        // affect what another caller sees.
        Assert.NotSame(data.GetInstalledTilesId(other), data.GetInstalledTilesId(other));
        Assert.Equal(0, data.GetSavedItemProgress(other));
        Assert.Equal(PuzzleMode.None, data.GetSavedItemMode(other));
        Assert.False(data.WasItemUnlocked(other) || data.WasItemStarted(other) || data.WasItemFinished(other));
        Assert.Empty(data.GetItemFinishedModes(other));
        Assert.Empty(data.GetUnlockedModes(other));
        Assert.True(data.WasItemUnlocked(Sea));
        data.ResetItemProgress(other, true);
        data.RemoveSavedItem(other, true);

        Assert.Equal(new[] { "hill", "sea_01" }, data.savedItems.Select(s => s.itemName));
        // The reset and the removal both asked for a save, but found no record to change, so no
        // file was written.
        Assert.False(File.Exists(data.ResolvedFilePath));
    }

    [Fact]
    public void Reset_clears_progress_and_mode_but_keeps_pieces_and_mode_lists()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetUnlockedMode(Sea, PuzzleMode.Six_On_Six, false);
        data.SetInstalledTilesId(Sea, new List<InstalledTileInfo> { new(1, 1) }, false);
        data.SetItemProgress(Sea, PuzzleMode.Six_On_Six, 100, false);
        // Finishing first and then dropping to 30 leaves a finished mode, a saved mode and
        // non-zero progress together, which shows which of them the reset clears.
        data.SetItemProgress(Sea, PuzzleMode.Six_On_Six, 30, false);

        data.ResetItemProgress(Sea, true);

        var back = SavedData.Load(data.ResolvedFilePath);
        var r = Assert.Single(back.savedItems);
        // The values come from the reloaded file, so the reset itself must have written them.
        Assert.Equal((0, PuzzleMode.None), (r.progress, r.savedMode));
        Assert.Single(r.installedTilesInfo);
        Assert.Equal(new[] { PuzzleMode.Six_On_Six }, r.finishedModes);
        Assert.Equal(new[] { PuzzleMode.Six_On_Six }, r.unlockedModes);
    }

    [Fact]
    public void Remove_writes_only_when_a_record_was_removed()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetUnlockedItem(Sea, true);
        data.SetUnlockedItem(Hill, false);

        data.RemoveSavedItem(Hill, true);

        Assert.False(data.HasSavedItem(Hill));
        Assert.Equal(new[] { "sea_01" }, SavedData.Load(data.ResolvedFilePath).savedItems.Select(s => s.itemName));
    }

    [Fact]
    public void Identity_is_category_and_exact_name()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        data.SetItemProgress(Hill, PuzzleMode.Five_On_Five, 10, false);
        data.SetItemProgress(HillInSea, PuzzleMode.Five_On_Five, 20, false);
        data.SetItemProgress(HillUpper, PuzzleMode.Five_On_Five, 30, false);
        // A different Item object with the same category and name reaches the existing record:
        // Hill's progress goes from 10 to 40 and the count stays at 3.
        data.SetItemProgress(new Item("hill") { categoryId = 1, typeStr = "Coins" }, PuzzleMode.Six_On_Six, 40, false);

        Assert.Equal(3, data.savedItems.Count);
        Assert.Equal(40, data.GetSavedItemProgress(Hill));
        Assert.Equal(20, data.GetSavedItemProgress(HillInSea));
        Assert.Equal(30, data.GetSavedItemProgress(HillUpper));
        // The access type is taken at creation and never updated.
        Assert.Equal(ItemType.Free, data.GetSavedItem(Hill)!.itemType);
    }

    [Fact]
    public void Installed_list_is_taken_over_and_AsItem_carries_only_the_identity()
    {
        using var world = new TestWorld();
        var data = NewData(world);
        var list = new List<InstalledTileInfo> { new(5, 1) };
        // The store keeps this very list instead of a copy. The piece added by the caller
        // afterwards is therefore part of the saved state, and callers must not reuse the list for
        // something else.
        data.SetInstalledTilesId(Sea, list, false);
        list.Add(new InstalledTileInfo(6, 2));

        Assert.Same(list, data.GetInstalledTilesId(Sea));
        var bare = data.savedItems[0].AsItem();
        // Only category and name come from the record. Type, price, the new flag and the tabs hold
        // their defaults, so the result serves as a lookup key and not as a full catalogue item.
        Assert.Equal((7, "sea_01", "", 0, false, 0), (bare.categoryId, bare.itemName, bare.typeStr, bare.price, bare.isNew, bare.tabs.tab.Count));
    }
}
