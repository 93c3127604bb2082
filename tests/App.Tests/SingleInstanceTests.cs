using Platform;

namespace App.Tests;

/// <summary>The launcher holds the data folder for one game: a second copy is refused and changes nothing.</summary>
public class SingleInstanceTests
{
    private static AppRun Headless(TempFolder tmp) =>
        new(["--headless", "--test-scene", "--world-only", "--size", "90x160", "--data-dir", tmp["data"], "--frames", "2"], realGame: true);

    /// <summary>Every file of the data folder but the lock, with its content.</summary>
    private static List<(string, string)> PlayerFiles(TempFolder tmp) =>
        Directory.GetFiles(tmp["data"]).Order().Where(f => !f.EndsWith(InstanceLock.FileName, StringComparison.Ordinal))
            .Select(f => (f, File.ReadAllText(f))).ToList();

    [Fact]
    public void A_second_copy_on_a_held_folder_says_so_and_exits_without_touching_it()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["data"]);
        AtomicFile.WriteAllText(tmp["data/prefs.json"], "{\"ints\":{\"PlayerCoins\":7}}");
        AtomicFile.WriteAllText(tmp["data/save_data.sd.tmp"], "{\"savedItems\":[");
        var before = PlayerFiles(tmp);

        AppRun run;
        using (var running = InstanceLock.TryAcquire(tmp["data"]))
        {
            Assert.NotNull(running);
            run = Headless(tmp);
        }

        Assert.Equal(ExitCodes.AlreadyRunning, run.ExitCode);
        Assert.Contains("already running", run.Error);
        Assert.Equal(before, PlayerFiles(tmp)); // not even the running game's stale temporary was touched
    }

    [Fact]
    public void A_started_game_takes_the_folder_and_clears_temporaries_an_interrupted_write_left()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["data"]);
        AtomicFile.WriteAllText(tmp["data/save_data.sd"], "{\"savedItems\":[]}");
        AtomicFile.WriteAllText(tmp["data/save_data.sd.tmp"], "{\"savedItems\":[{\"categ");

        var run = Headless(tmp);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.False(File.Exists(tmp["data/save_data.sd.tmp"]));
        Assert.Equal("{\"savedItems\":[]}", File.ReadAllText(tmp["data/save_data.sd"]));
        Assert.Contains("Removed save_data.sd.tmp", run.Output + run.Error);
        // The lock went with the run: the folder is free again.
        using var next = InstanceLock.TryAcquire(tmp["data"]);
        Assert.NotNull(next);
    }
}
