using Game.Struct;
using Platform;
using Platform.Headless;

namespace Game.Tests.Process;

/// <summary>
/// Entry point of this test assembly when it runs as a child process of the crash tests
/// (`dotnet exec Game.Tests.dll MODE DATA-FOLDER ...`). The test runner never calls it.
/// </summary>
internal static class ChildProgram
{
    public const int Records = 200;
    public const int PayloadChars = 16 * 1024;

    public static int Main(string[] args)
    {
        if (args.Length < 2) return 2;
        return args[0] switch
        {
            "save-loop" => SaveLoop(args[1], long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)),
            "hold-lock" => HoldLock(args[1]),
            _ => 2,
        };
    }

    /// <summary>
    /// Writes generation after generation of the save file and the preferences, each version self-consistent,
    /// and prints a generation's number once both of its writes have returned. Runs until it is killed.
    /// </summary>
    private static int SaveLoop(string folder, long firstGeneration)
    {
        using var host = new HeadlessHost();
        host.Engine.App.PersistentDataPath = folder;
        var prefs = PreferencesStore.For(host.Engine);
        var save = new SavedData { FilePath = Path.Combine(folder, SavedData.FileName) };
        for (long g = firstGeneration; ; g++)
        {
            save.savedItems.Clear();
            for (int i = 0; i < Records; i++)
            {
                var record = new SavedItem(new Item("p" + i) { categoryId = Generation(g) }, (int)(g % 100), true, PuzzleMode.Five_On_Five, null, null, null);
                for (int t = 0; t < 20; t++) record.installedTilesInfo.Add(new InstalledTileInfo(t, t + 1));
                save.savedItems.Add(record);
            }
            if (!save.SaveData()) return 3;
            prefs.SetString("state", State(g));
            prefs.SetInt("generation", Generation(g));
            Console.Out.WriteLine(g);
            Console.Out.Flush();
        }
    }

    /// <summary>The generation as stored in the files (fits an int; the tests keep well inside it).</summary>
    public static int Generation(long g) => checked((int)g);

    /// <summary>A preferences value that shows whether it was written whole: its generation, repeated.</summary>
    public static string State(long g)
    {
        var unit = g + ";";
        return string.Concat(Enumerable.Repeat(unit, PayloadChars / unit.Length));
    }

    /// <summary>Takes the data folder's instance lock and holds it until stdin closes; exits 4 when it is taken.</summary>
    private static int HoldLock(string folder)
    {
        using var held = InstanceLock.TryAcquire(folder);
        if (held == null)
        {
            Console.Out.WriteLine("busy");
            return 4;
        }
        Console.Out.WriteLine("held");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }
}
