/*
 * Checks that play records reach the disk and come back, and that broken JSON costs as few of them
 * as possible. The file tests change records through one PlayRecords and then Load the same path
 * again, so the asserts see what was written and not what was held in memory. Expected error lines
 * are announced to the headless host before the Load that logs them. The damaged cases are built
 * from two good JSON records, often with a spoiled one between them.
 */
using Game.Struct;
using Platform;
using Platform.Headless;

namespace Game.Tests.Content;

/// <summary>The records file: bests kept per picture and size, running values, damaged and hostile files.</summary>
public sealed class PlayRecordsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jigsaw-records-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(64, 64);

    public PlayRecordsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The finally block removes the folder even when disposing the host throws. An IOException
    /// from the delete is swallowed, so a file still in use does not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try { _host.Dispose(); }
        finally { try { Directory.Delete(_dir, true); } catch (IOException) { } }
    }

    private string FilePath => Path.Combine(_dir, PlayRecords.FileName);
    private static readonly Item Lake = new("lake") { categoryId = 1 };
    private static readonly Item Rose = new("rose") { categoryId = 2 };

    /// <summary>Finishes in order as (seconds, drops), then the best time, fewest drops and the last game's new-best marks.</summary>
    public static TheoryData<(double, int)[], double, int, bool, bool> Finishes => new()
    {
        { [(90, 30)], 90, 30, false, false },                       // a first finish beats nothing
        { [(90, 30), (80, 35)], 80, 30, true, false },              // faster, more drops: only the time is a best
        { [(90, 30), (95, 20)], 90, 20, false, true },
        { [(90, 30), (90, 30)], 90, 30, false, false },             // a tie is not a new best
        { [(90, 30), (60, 10), (70, 12)], 60, 10, false, false },   // a later slower game keeps the best
    };

    /// <summary>
    /// Time and drops are judged apart: after (90, 30) and (95, 20) the best time stays 90 while
    /// the drops fall to 20, so only newDrops is true. The marks speak of the last game alone:
    /// after 90, 60 and 70 seconds both are false, although the second game did beat the first.
    /// </summary>
    [Theory, MemberData(nameof(Finishes))]
    public void Finishing_keeps_the_best_time_and_fewest_drops_each_on_its_own(
        (double, int)[] games, double bestSeconds, int bestDrops, bool newTime, bool newDrops)
    {
        var records = PlayRecords.Load(FilePath);
        PlayResult last = default;
        foreach (var (s, d) in games) last = records.Finish(Lake, PuzzleMode.Ten_On_Ten, s, d);
        Assert.Equal((bestSeconds, bestDrops, newTime, newDrops), (last.BestSeconds, last.BestDrops, last.IsNewBestTime, last.IsNewBestDrops));
        // Seconds is the time of the game just finished, not the best: 95 in the case where the
        // best stays 90.
        Assert.Equal(games[^1].Item1, last.Seconds);

        // read back from the file, separate from other sizes and pictures
        var again = PlayRecords.Load(FilePath);
        Assert.Equal(bestSeconds, again.BestSeconds(Lake, PuzzleMode.Ten_On_Ten));
        // A finish counts even when it ties or is slower.
        Assert.Equal(games.Length, again.Find(1, "lake", PuzzleMode.Ten_On_Ten)!.finishes);
        Assert.Null(again.BestSeconds(Lake, PuzzleMode.Five_On_Five));
        Assert.Null(again.BestSeconds(Rose, PuzzleMode.Ten_On_Ten));
    }

    [Fact]
    public void Running_values_are_kept_per_picture_and_size_until_that_game_finishes()
    {
        var records = PlayRecords.Load(FilePath);
        records.SetRunning(Lake, PuzzleMode.Five_On_Five, 42.5, 7);
        records.SetRunning(Lake, PuzzleMode.Eight_On_Eight, 300, 50);
        // Nothing is saved by hand in between, so SetRunning itself has to write the file.
        var again = PlayRecords.Load(FilePath);
        Assert.Equal((42.5, 7), again.Running(Lake, PuzzleMode.Five_On_Five));
        // A picture that was never played reads as zero seconds and zero drops, not as an error.
        Assert.Equal((0.0, 0), again.Running(Rose, PuzzleMode.Five_On_Five));
        // Finishing the 5 × 5 game clears only its own running values; the 8 × 8 game of the same
        // picture must keep 300 and 50.
        again.Finish(Lake, PuzzleMode.Five_On_Five, 60, 9);
        var third = PlayRecords.Load(FilePath);
        Assert.Equal((0.0, 0), third.Running(Lake, PuzzleMode.Five_On_Five));
        Assert.Equal((300.0, 50), third.Running(Lake, PuzzleMode.Eight_On_Eight));
    }

    /// <summary>
    /// Fractions are cut, not rounded (59.99 gives 0:59), and negative times read as zero. Minutes
    /// get two digits only behind an hour: 36125 is 10 × 3600 + 2 × 60 + 5, so 10:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.99, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36125, "10:02:05")]
    [InlineData(-5, "0:00")]
    public void Times_read_as_minutes_and_seconds_and_hours_from_an_hour_on(double seconds, string text) =>
        Assert.Equal(text, PlayRecords.FormatTime(seconds));

    private const string Good1 = "{\"categoryId\":1,\"itemName\":\"lake\",\"mode\":5,\"finishes\":2,\"bestSeconds\":80.5,\"bestDrops\":30,\"playSeconds\":0,\"playDrops\":0}";
    /// <summary>
    /// The cases below spoil this text with plain Replace calls on pieces such as 400 or "mode":10.
    /// If a value here changes and the case does not, Replace finds nothing and the record stays
    /// good.
    /// </summary>
    private const string Good2 = "{\"categoryId\":2,\"itemName\":\"rose\",\"mode\":10,\"finishes\":1,\"bestSeconds\":400,\"bestDrops\":120,\"playSeconds\":12,\"playDrops\":3}";
    /// <summary>
    /// The middle record is usually renamed to cat, so that it is refused for its spoiled value and
    /// not as a second rose.
    /// </summary>
    private static string WithMiddle(string middle) => "{\"records\":[" + Good1 + "," + middle + "," + Good2 + "]}";

    /// <summary>File text, records that must survive (by picture name), whether a copy is kept aside.</summary>
    public static TheoryData<string, string, string[], bool> Damaged => new()
    {
        { "negative drops", WithMiddle(Good2.Replace("rose", "cat").Replace("\"bestDrops\":120", "\"bestDrops\":-4")), ["lake", "rose"], true },
        { "seconds as text", WithMiddle(Good2.Replace("rose", "cat").Replace("400", "\"400\"")), ["lake", "rose"], true },
        { "seconds past ten years", WithMiddle(Good2.Replace("rose", "cat").Replace("400", "1e300")), ["lake", "rose"], true },
        { "no such grid size", WithMiddle(Good2.Replace("rose", "cat").Replace("\"mode\":10", "\"mode\":7")), ["lake", "rose"], true },
        { "no picture name", WithMiddle(Good2.Replace("\"rose\"", "\"\"")), ["lake", "rose"], true },
        { "not an object", WithMiddle("[1,2]"), ["lake", "rose"], true },
        { "the same picture and size twice", WithMiddle(Good1.Replace("80.5", "10")), ["lake", "rose"], true },
        { "cut short", "{\"records\":[" + Good1 + "," + Good2[..40], ["lake"], true },
        { "not JSON", "records: lake 80", [], true },
        { "a list at the root", "[" + Good1 + "]", [], true },
        { "records not a list", "{\"records\":{\"a\":1}}", [], true },
        { "nested past the depth limit", "{\"records\":[" + new string('[', 200) + new string(']', 200) + "]}", [], true },
        { "comments, a byte-order mark and a trailing comma", "\uFEFF{/* mine */\"records\":[" + Good1 + "," + Good2 + ",]}", ["lake", "rose"], false },
    };

    /// <summary>
    /// A bad record must not cost its neighbours, but a wrong outer shape leaves nothing: a list at
    /// the root yields no records even though it holds a good one. Comments, a byte-order mark and
    /// a trailing comma are accepted and leave no copy aside.
    /// </summary>
    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_keeps_what_it_can_with_a_log_line_a_copy_aside_and_a_fresh_file(string name, string text, string[] kept, bool aside)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        AtomicFile.WriteAllText(FilePath, text);
        if (aside) _host.ExpectError("Records file");
        var records = PlayRecords.Load(FilePath);
        Assert.Equal(kept, records.Records.Select(r => r.itemName));
        Assert.Equal(aside, Directory.GetFiles(_dir, PlayRecords.FileName + ".damaged-*").Length == 1);
        // ReadFailed is false even where no record could be kept, so it does not mean that the
        // file was damaged.
        Assert.False(records.ReadFailed);
        // what is written back reads cleanly, and keeps working
        if (aside) Assert.Equal(kept, PlayRecords.Load(FilePath).Records.Select(r => r.itemName));
        // Ten seconds beats the 80.5 stored for lake at this size, so the result is 10 whether or
        // not lake survived.
        records.Finish(Lake, PuzzleMode.Five_On_Five, 10, 1);
        Assert.Equal(10, PlayRecords.Load(FilePath).BestSeconds(Lake, PuzzleMode.Five_On_Five));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_set_aside_without_being_read()
    {
        // SetLength gives the file its size without writing any text, here one byte past the
        // limit.
        using (var s = File.Create(FilePath)) s.SetLength(PlayRecords.MaxFileBytes + 1);
        _host.ExpectError("Records file could not be read");
        var records = PlayRecords.Load(FilePath);
        Assert.Empty(records.Records);
        Assert.Single(Directory.GetFiles(_dir, PlayRecords.FileName + ".damaged-*"));
        // So short a file shows that a fresh, empty one has taken the place of the oversized one.
        Assert.True(new FileInfo(FilePath).Length < 100);
    }
}
