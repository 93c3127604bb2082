using BenchmarkDotNet.Attributes;
using Game.Struct;
using Game.Utils;
using Platform.Headless;

namespace Bench;

/// <summary>Writing and reading a save with 200 pictures, one of them holding a 625-piece game.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveDataBenchmarks
{
    private HeadlessHost _host = null!;
    private string _folder = null!;
    private SavedData _data = null!;
    private byte[] _bytes = null!;
    private Item _big = null!;

    /// <summary>
    /// "Typical": 200 pictures opened, a third finished, none with pieces except the 625-piece game.
    /// "Heavy": as typical, but every other picture also keeps the pieces of a half-done game (about 5,500 pieces).
    /// </summary>
    [Params("Typical", "Heavy")]
    public string Save { get; set; } = "Typical";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _folder = Path.Combine(Path.GetTempPath(), "jigsaw-bench-" + Guid.NewGuid().ToString("N"));
        _host.Engine.App.PersistentDataPath = _folder;
        _data = new SavedData { FilePath = Path.Combine(_folder, SavedData.FileName) };
        var modes = new[] { PuzzleMode.Five_On_Five, PuzzleMode.Eight_On_Eight, PuzzleMode.Twelve_On_Twelve, PuzzleMode.Twenty_On_Twenty };
        for (int i = 0; i < 200; i++)
        {
            var item = new Item($"picture_{i:000}") { categoryId = 1 + i % 6, typeStr = "Free" };
            _data.SetUnlockedItem(item, false);
            _data.SetUnlockedMode(item, modes[i % modes.Length], false);
            if (i % 3 == 0) _data.SetItemProgress(item, modes[i % modes.Length], 100, false);
            else if (i % 3 == 1 && Save == "Heavy")
            {
                var n = (int)modes[i % modes.Length];
                _data.SetInstalledTilesId(item, Enumerable.Range(0, n * n / 2).Select(t => new InstalledTileInfo(t, t + 1)).ToList(), false);
                _data.SetItemProgress(item, modes[i % modes.Length], 50, false);
            }
        }
        var big = new Item("big_game") { categoryId = 3 };
        _data.SetInstalledTilesId(big, Enumerable.Range(0, 625).Select(t => new InstalledTileInfo((t * 7) % 625, t + 1)).ToList(), false);
        _data.SetItemProgress(big, PuzzleMode.TwentyFive_On_TwentyFive, 99, false);
        _big = big;
        _data.SetUnlockedItem(_big, true);
        _bytes = SavedDataSerializer.Serialize(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        _host.Engine.Dispose();
    }

    /// <summary>A saving operation: serialize and write the file atomically (temporary file, flush to disk, rename).</summary>
    [Benchmark]
    public void Write() => _data.SetUnlockedItem(_big, true);

    /// <summary>Read the file and parse it.</summary>
    [Benchmark]
    public int Read() => SavedData.Load(_data.FilePath).savedItems.Count;

    [Benchmark]
    public int SerializeOnly() => SavedDataSerializer.Serialize(_data).Length;

    [Benchmark]
    public int ParseOnly() => SavedDataSerializer.Deserialize(_bytes).savedItems.Count;
}
