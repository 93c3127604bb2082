using System.Diagnostics;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Process;

/// <summary>Real processes: killed in the middle of saving, and two of them on one data folder.</summary>
public class CrashSafetyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(20);
    private const int MinRounds = 8;

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jigsaw-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The generation a save file holds; fails unless it reads strictly and every record agrees.</summary>
    private static long SaveGeneration(string folder)
    {
        var data = SavedDataSerializer.Deserialize(File.ReadAllBytes(Path.Combine(folder, SavedData.FileName)));
        Assert.Equal(ChildProgram.Records, data.savedItems.Count);
        long g = data.savedItems[0].categoryId;
        Assert.All(data.savedItems, s => Assert.Equal((g, (int)(g % 100), 20), (s.categoryId, s.progress, s.installedTilesInfo.Count)));
        return g;
    }

    /// <summary>The generation the preferences hold; fails unless the file reads without damage and agrees with itself.</summary>
    private static long PrefsGeneration(string folder)
    {
        var store = new PreferencesStore(Path.Combine(folder, PreferencesStore.FileName));
        var state = store.GetString("state");
        Assert.False(string.IsNullOrEmpty(state));
        long g = long.Parse(state[..state.IndexOf(';')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(ChildProgram.State(g), state);
        // The integer is written just after the string: it is the same generation or the one before.
        Assert.InRange(g - store.GetInt("generation"), 0, 1);
        return g;
    }

    [Fact]
    public void Killed_at_random_moments_while_saving_every_file_reads_back_as_the_old_or_the_new_version()
    {
        var folder = NewFolder();
        using var world = new Content.TestWorld(); // an engine for the stores' log lines in this process
        var seed = Environment.TickCount;
        var random = new System.Random(seed);
        var budget = Stopwatch.StartNew();
        long lastOnDisk = -1;
        int kills = 0, tornWrites = 0, unacknowledgedOnDisk = 0;
        try
        {
            // At least MinRounds kills however slow the machine is; more while the time allows.
            for (int round = 1; round <= 40 && (round <= MinRounds || budget.Elapsed < TimeSpan.FromSeconds(8)); round++)
            {
                long first = round * 100_000L;
                long acked;
                using (var child = new ChildProcess("save-loop", folder, first.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                {
                    Assert.NotNull(child.NextLine(StartUp)); // the first generation is on disk
                    Thread.Sleep(random.Next(0, 60));
                    child.Kill();
                    kills++;
                    var lines = child.TakeAll();
                    acked = lines.Count > 0 ? long.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture) : first;
                }

                // Every acknowledged write is on disk; at most the one in flight may be there as well.
                long save = SaveGeneration(folder), prefs = PrefsGeneration(folder);
                Assert.True(save == acked || save == acked + 1, $"seed {seed} round {round}: save holds {save}, last acknowledged {acked}");
                Assert.True((prefs == acked || prefs == acked + 1) && prefs <= save, $"seed {seed} round {round}: prefs hold {prefs}, save {save}, last acknowledged {acked}");
                if (Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix).Length > 0) tornWrites++;
                if (save == acked + 1) unacknowledgedOnDisk++;
                Assert.True(save > lastOnDisk);
                lastOnDisk = save;
                Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
            }
            output.WriteLine($"seed {seed}: {kills} kills, {tornWrites} left a torn temporary file, {unacknowledgedOnDisk} had an unacknowledged save on disk");

            // The next start removes what the interrupted writes left, and the files stay as they are.
            AtomicFile.CleanStaleTemporaries(folder);
            Assert.Empty(Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix));
            Assert.Equal(lastOnDisk, SaveGeneration(folder));
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_second_process_on_the_same_folder_is_refused_until_the_first_one_ends()
    {
        var folder = NewFolder();
        try
        {
            using (var first = new ChildProcess("hold-lock", folder))
            {
                Assert.Equal("held", first.NextLine(StartUp));

                using (var second = new ChildProcess("hold-lock", folder))
                {
                    Assert.Equal(4, second.WaitForExit(StartUp));
                    Assert.Equal(new[] { "busy" }, second.TakeAll());
                }
                Assert.Null(InstanceLock.TryAcquire(folder));
                Assert.False(first.HasExited); // the refused copy brought nothing down

                first.CloseInput();
                Assert.Equal(0, first.WaitForExit(StartUp));
            }
            using (var mine = InstanceLock.TryAcquire(folder)) Assert.NotNull(mine);

            // A holder that dies without cleaning up leaves no stale lock.
            using (var crashed = new ChildProcess("hold-lock", folder))
            {
                Assert.Equal("held", crashed.NextLine(StartUp));
                crashed.Kill();
            }
            using (var after = InstanceLock.TryAcquire(folder)) Assert.NotNull(after);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
