/*
 * Feeds damaged, duplicated and unreadable save files to SavedData.Load, then checks both the
 * records in memory and the files left on disk. The case table changes the middle one of three
 * records; when that counts as damage, the old file must be kept as a .damaged- copy and a clean
 * one written in its place. A file that cannot be opened is handled differently: it stays as it
 * is, and later changes must not write over it. Each test has its own TestWorld with a data folder
 * and log, and expected errors are announced before Load runs.
 */
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

/// <summary>Damaged save files: what survives, what is kept aside, what is written back.</summary>
public class SaveSalvageTests
{
    // Three good records; each case damages or replaces the middle one.
    private const string Lake = "{\"categoryId\":1,\"itemName\":\"lake\",\"itemType\":0,\"progress\":40,\"wasUnlocked\":true,\"savedMode\":5,\"installedTilesInfo\":[{\"id\":3,\"order\":1},{\"id\":24,\"order\":2}],\"finishedModes\":[],\"unlockedModes\":[5]}";
    /// <summary>
    /// Mode 8 is the 8 × 8 grid with 64 pieces, so id 64 is the first one off the grid and a turns
    /// list needs 64 entries. Cases below rely on both numbers.
    /// </summary>
    private const string Rose = "{\"categoryId\":2,\"itemName\":\"rose\",\"itemType\":3,\"progress\":100,\"wasUnlocked\":true,\"savedMode\":8,\"installedTilesInfo\":[],\"finishedModes\":[8],\"unlockedModes\":[8]}";
    private const string Cat = "{\"categoryId\":3,\"itemName\":\"cat\",\"itemType\":1,\"progress\":0,\"wasUnlocked\":true,\"savedMode\":0,\"installedTilesInfo\":[],\"finishedModes\":[],\"unlockedModes\":[]}";

    /// <summary>
    /// With a good record on each side, a case can tell skipping the bad one (lake and cat remain)
    /// from stopping at it (only lake remains).
    /// </summary>
    private static string File3(string middle) => "{\"savedItems\":[" + Lake + "," + middle + "," + Cat + "]}";
    /// <summary>
    /// The pattern takes either a flat list up to its first closing bracket or a plain value up to
    /// the next comma or brace, so "finishedModes":[8] can become "finishedModes":{}. The key must
    /// occur in Rose, or the text comes back unchanged. A dollar sign is doubled because it is
    /// special in a regex replacement.
    /// </summary>
    private static string RoseWith(string key, string value) =>
        System.Text.RegularExpressions.Regex.Replace(Rose, "\"" + key + "\":(\\[[^\\]]*\\]|[^,}]+)", "\"" + key + "\":" + value.Replace("$", "$$"));

    /// <summary>The rose (8 × 8) as a game of turned pieces with the given turns list.</summary>
    private static string RoseTurns(string list) => Rose.TrimEnd('}') + ",\"tileTurns\":" + list + "}";
    /// <summary>
    /// All entries are 2 except the last, which is raw JSON: Turns(3, "4") gives [2,2,4]. A bad
    /// value therefore sits at the very end, where a check that stops early would miss it.
    /// </summary>
    private static string Turns(int count, string last = "1") => "[" + string.Concat(Enumerable.Repeat("2,", count - 1)) + last + "]";

    /// <summary>
    /// The brackets balance, Deep(3) being [[[]]], so the text is valid JSON and only its depth or
    /// its place can be the trouble.
    /// </summary>
    private static string Deep(int levels) => new string('[', levels) + new string(']', levels);

    /// <summary>Input, the pictures that must survive in order, whether the file counts as damaged.</summary>
    public static TheoryData<string, string, string[], bool> Cases() => new()
    {
        { "undamaged", File3(Rose), new[] { "lake", "rose", "cat" }, false },
        { "progress true", File3(RoseWith("progress", "true")), new[] { "lake", "cat" }, true },
        { "progress 40.0", File3(RoseWith("progress", "40.0")), new[] { "lake", "cat" }, true },
        { "progress \"40\"", File3(RoseWith("progress", "\"40\"")), new[] { "lake", "cat" }, true },
        { "progress 2147483648", File3(RoseWith("progress", "2147483648")), new[] { "lake", "cat" }, true },
        { "progress 140", File3(RoseWith("progress", "140")), new[] { "lake", "cat" }, true },
        { "progress null", File3(RoseWith("progress", "null")), new[] { "lake", "cat" }, true },
        { "categoryId -1.5", File3(RoseWith("categoryId", "-1.5")), new[] { "lake", "cat" }, true },
        { "itemName a number", File3(RoseWith("itemName", "5")), new[] { "lake", "cat" }, true },
        { "wasUnlocked \"yes\"", File3(RoseWith("wasUnlocked", "\"yes\"")), new[] { "lake", "cat" }, true },
        { "savedMode 7", File3(RoseWith("savedMode", "7")), new[] { "lake", "cat" }, true },
        { "itemType 9", File3(RoseWith("itemType", "9")), new[] { "lake", "cat" }, true },
        { "finishedModes with text", File3(RoseWith("finishedModes", "[8,\"x\"]")), new[] { "lake", "cat" }, true },
        { "finishedModes an object", File3(RoseWith("finishedModes", "{}")), new[] { "lake", "cat" }, true },
        { "piece off the grid", File3(RoseWith("installedTilesInfo", "[{\"id\":64,\"order\":1}]")), new[] { "lake", "cat" }, true },
        { "piece listed twice", File3(RoseWith("installedTilesInfo", "[{\"id\":1,\"order\":1},{\"id\":1,\"order\":2}]")), new[] { "lake", "cat" }, true },
        { "piece not an object", File3(RoseWith("installedTilesInfo", "[7]")), new[] { "lake", "cat" }, true },
        { "turns of a rotated game", File3(RoseTurns(Turns(64))), new[] { "lake", "rose", "cat" }, false },
        { "a turn of 4", File3(RoseTurns(Turns(64, "4"))), new[] { "lake", "cat" }, true },
        { "a turn of -1", File3(RoseTurns(Turns(64, "-1"))), new[] { "lake", "cat" }, true },
        { "turns of a 5 x 5 game on 8 x 8", File3(RoseTurns(Turns(25))), new[] { "lake", "cat" }, true },
        { "turns with text", File3(RoseTurns(Turns(64, "\"r\""))), new[] { "lake", "cat" }, true },
        { "turns not a list", File3(RoseTurns("3")), new[] { "lake", "cat" }, true },
        { "record a number", File3("3"), new[] { "lake", "cat" }, true },
        { "record null", File3("null"), new[] { "lake", "cat" }, true },
        { "record a list", File3("[" + Rose + "]"), new[] { "lake", "cat" }, true },
        { "deep nesting under an unknown key", File3(Rose.TrimEnd('}') + ",\"notes\":" + Deep(200) + "}"), new[] { "lake", "rose", "cat" }, false },
        { "deep nesting under an unknown root key", "{\"backup\":" + Deep(500) + "," + File3(Rose)[1..], new[] { "lake", "rose", "cat" }, false },
        { "deep nesting in a known key", File3(RoseWith("installedTilesInfo", Deep(100))), new[] { "lake", "cat" }, true },
        { "nesting past the reader's bound", File3(Rose.TrimEnd('}') + ",\"notes\":" + Deep(SavedDataSerializer.MaxDepth + 10) + "}"), new[] { "lake" }, true },
        { "truncated after two records", "{\"savedItems\":[" + Lake + "," + Rose + "," + Cat[..40], new[] { "lake", "rose" }, true },
        { "torn inside the second record", "{\"savedItems\":[" + Lake + "," + Rose[..30], new[] { "lake" }, true },
        { "garbage after the object", File3(Rose) + " garbage", new[] { "lake", "rose", "cat" }, true },
        { "editor's BOM, comments, trailing commas", "\uFEFF{ // my save\n\"savedItems\":[" + Lake + ",/* the rose */" + Rose + "," + Cat + ",],}", new[] { "lake", "rose", "cat" }, false },
    };

    /// <summary>
    /// A wrong value drops its whole record, not just the field: 40.0, "40" and 2147483648, one
    /// above the largest int, all cost the rose. Broken syntax or nesting past MaxDepth ends the
    /// reading, so the records after it are lost as well. Text after the closing brace costs no
    /// record but still counts as damage. Deep nesting under an unknown key is passed over while it
    /// stays within the bound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Good_records_survive_and_only_bad_ones_are_left_out(string what, string content, string[] survivors, bool damaged)
    {
        using var world = new TestWorld();
        var path = world.WriteData(SavedData.FileName, content);
        if (damaged) world.Host.ExpectError("Save file was damaged");

        var data = SavedData.Load(path);

        // Assert.Equal takes no message, so the sequences are compared by hand to name the case
        // and the records kept.
        Assert.True(survivors.SequenceEqual(data.savedItems.Select(s => s.itemName)), $"{what}: kept {string.Join(",", data.savedItems.Select(s => s.itemName))}");
        var aside = Directory.GetFiles(world.DataPath, SavedData.FileName + ".damaged-*");
        if (!damaged)
        {
            Assert.Empty(aside);
            // Loading an undamaged file must not rewrite it: comments, trailing commas and the
            // byte-order mark have to stay, byte for byte.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path));
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
            return;
        }
        // Assert.Single returns the one element it finds, so this proves both that there is
        // exactly one copy and that it holds the input unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.True(world.Logged(LogLevel.Error, "Save file was damaged"), what);
        // The salvaged file is in place and reads back undamaged with the same records.
        var back = SavedDataSerializer.Deserialize(File.ReadAllBytes(path));
        // The file is given straight to Deserialize, because a second Load could repair it again
        // and hide what was written.
        Assert.Equal(survivors, back.savedItems.Select(s => s.itemName));
    }

    [Fact]
    public void Salvaged_records_keep_every_value()
    {
        using var world = new TestWorld();
        // The rose is spoiled only to send the file through salvage; the checks are on lake, its
        // good neighbour.
        var path = world.WriteData(SavedData.FileName, File3(RoseWith("progress", "true")));
        world.Host.ExpectError("Save file was damaged");

        var lake = SavedData.Load(path).savedItems[0];

        Assert.Equal((1, 40, true, PuzzleMode.Five_On_Five), (lake.categoryId, lake.progress, lake.wasUnlocked, lake.savedMode));
        Assert.Equal(new[] { (3, 1), (24, 2) }, lake.installedTilesInfo.Select(t => (t.id, t.order)));
        Assert.Equal(new[] { PuzzleMode.Five_On_Five }, lake.unlockedModes);
    }

    [Fact]
    public void Duplicate_records_merge_into_the_newest_with_the_union_of_finished_sizes()
    {
        using var world = new TestWorld();
        // The first record is the most recently modified one.
        var newer = "{\"categoryId\":1,\"itemName\":\"lake\",\"progress\":30,\"wasUnlocked\":false,\"savedMode\":10,\"installedTilesInfo\":[{\"id\":7,\"order\":1}],\"finishedModes\":[8],\"unlockedModes\":[10]}";
        var older = "{\"categoryId\":1,\"itemName\":\"lake\",\"progress\":60,\"wasUnlocked\":true,\"savedMode\":5,\"installedTilesInfo\":[{\"id\":2,\"order\":1}],\"finishedModes\":[5,8],\"unlockedModes\":[5,8]}";
        // Cat stands between the two lake records, so the merge has to find duplicates that are
        // not next to each other.
        var path = world.WriteData(SavedData.FileName, "{\"savedItems\":[" + newer + "," + Cat + "," + older + "]}");

        var data = SavedData.Load(path);

        Assert.Equal(new[] { "lake", "cat" }, data.savedItems.Select(s => s.itemName));
        var lake = data.savedItems[0];
        // Progress and mode come from the newer record, even though the older one had got further
        // (60 against 30). The unlocked mark is true if either record has it.
        Assert.Equal((30, PuzzleMode.Ten_On_Ten, true), (lake.progress, lake.savedMode, lake.wasUnlocked));
        Assert.Equal(new[] { 7 }, lake.installedTilesInfo.Select(t => t.id));
        // The newer record's sizes come first, then those that only the older one has: [8] with
        // [5,8] gives 8, 5.
        Assert.Equal(new[] { PuzzleMode.Eight_On_Eight, PuzzleMode.Five_On_Five }, lake.finishedModes);
        // By the same rule, [10] with [5,8] gives 10, 5, 8.
        Assert.Equal(new[] { PuzzleMode.Ten_On_Ten, PuzzleMode.Five_On_Five, PuzzleMode.Eight_On_Eight }, lake.unlockedModes);
        // The merge reaches the disk too, leaving two records where there were three. Duplicates
        // are not damage, so no error is logged.
        Assert.Equal(2, SavedDataSerializer.Deserialize(File.ReadAllBytes(path)).savedItems.Count);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_untouched_and_never_written_over()
    {
        using var world = new TestWorld();
        var content = File3(Rose);
        var path = world.WriteData(SavedData.FileName, content);
        world.Host.ExpectError("Save file could not be read");
        SavedData data;
        // Another program holds the file exclusively: reading it fails with an I/O error.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            data = SavedData.Load(path);
        }

        Assert.True(data.ReadFailed);
        Assert.Empty(data.savedItems);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Save file could not be read", StringComparison.Ordinal));

        // The exclusive handle is closed by now, so a write could succeed. If the content stays
        // the same, it is because data that failed to load does not save, and not because of the
        // lock.
        data.SetItemProgress(new Item("lake") { categoryId = 1 }, PuzzleMode.Five_On_Five, 10, true);
        data.SetUnlockedItem(new Item("new") { categoryId = 4 }, true);

        Assert.Equal(content, File.ReadAllText(path));
        // The save file must be the only one in the folder: no copy set aside and no temporary
        // file left behind.
        Assert.Equal(new[] { SavedData.FileName }, Directory.GetFiles(world.DataPath).Select(Path.GetFileName));
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error); // said once
    }

    [Fact]
    public async Task An_endless_device_in_place_of_the_save_file_is_moved_aside_at_once()
    {
        // The device path exists on Linux only; on other systems the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var world = new TestWorld();
        // The link is made directly in this folder, so the folder has to exist first.
        Directory.CreateDirectory(world.DataPath);
        var path = Path.Combine(world.DataPath, SavedData.FileName);
        // /dev/zero never comes to an end, and its reported length of zero would slip past a size
        // limit, so the kind of file has to be checked before reading.
        File.CreateSymbolicLink(path, "/dev/zero");
        world.Host.ExpectError("Save file could not be read (it is not a regular file)");

        // Load runs in its own task, so that an endless read shows up as a failed assert after ten
        // seconds and not as a test run that hangs.
        var load = Task.Run(() =>
        {
            world.Host.Engine.MakeCurrent(); // the log goes to this world's engine
            return SavedData.Load(path);
        });
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the device was read");
        // WhenAny does not rethrow, so this await is what brings out an exception thrown by Load.
        var loaded = await load;

        Assert.Empty(loaded.savedItems);
        // The link itself was moved and not what it points to: the copy still has the device as
        // its target.
        Assert.Equal("/dev/zero", new FileInfo(Assert.Single(Directory.GetFiles(world.DataPath, SavedData.FileName + ".damaged-*"))).LinkTarget);
        // Unlike the locked file, this one was moved out of the way, so the path is free and
        // saving must work again.
        loaded.SetUnlockedItem(new Item("lake") { categoryId = 1 }, true);
        Assert.Single(SavedData.Load(path).savedItems);
    }
}
