using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Game.Puzzle;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// Board set-up of the shipped grids: building every piece, group, mesh and material copy from loaded assets
/// (the grid, its parameters, its bevel maps and a shipped picture), for 10 × 10 and 25 × 25; and the five asset
/// loads of a board through the asset store, all started at once, up to the last completed handle.
/// The built board is destroyed after each build, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
public class BoardBuildBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly Dictionary<PuzzleMode, (GridParameters p, VectorDocument grid, Texture2D shadow, Texture2D glare)> _sets = new();
    private Texture2D _picture = null!;
    private GameObject? _root;

    [Params(PuzzleMode.Ten_On_Ten, PuzzleMode.TwentyFive_On_TwentyFive)]
    public PuzzleMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var content = ApplicationState.FindContentFolder();
        foreach (var mode in new[] { PuzzleMode.Ten_On_Ten, PuzzleMode.TwentyFive_On_TwentyFive })
        {
            var m = ScriptUtils.ConvertPuzzleModeToString(mode);
            var grids = Path.Combine(content, "Grids");
            _sets[mode] = (GridParametersAsset.Parse(File.ReadAllText(Path.Combine(grids, m + "_params.asset")))!,
                VectorDocumentSerializer.Load(Path.Combine(grids, m + "_grid.asset")),
                ImageCodec.TryLoadFile(Path.Combine(grids, m + "_shadow.png"))!,
                ImageCodec.TryLoadFile(Path.Combine(grids, m + "_glare.png"))!);
        }
        _picture = ImageCodec.TryLoadFile(Path.Combine(content, "1", "aitzgorri_meadow.jpg"))!;
        GameAssetLoaders.Register(AssetStore.For(_host.Engine));
    }

    [Benchmark]
    public int Build()
    {
        var (p, grid, shadow, glare) = _sets[Mode];
        _root = new GameObject("Board", _host.Engine);
        var board = _root.AddComponent<TilesManager>();
        board.tilesContainer = new GameObject("TilesContainer", _host.Engine).Transform;
        board.tilesContainer.SetParent(_root.Transform, false);
        board.BuildFromAssets(p, grid, shadow, glare, _picture, Mode);
        return board.Tiles.Count;
    }

    [IterationCleanup(Target = nameof(Build))]
    public void DestroyBoard()
    {
        GameObject.DestroyImmediate(_root);
        _root = null;
    }

    [Benchmark]
    public int FiveLoads()
    {
        var store = AssetStore.For(_host.Engine);
        var keys = TilesManager.AssetKeys(new Game.Struct.Item("aitzgorri_meadow") { categoryId = 1 }, Mode, "");
        var handles = new AssetOperation[]
        {
            store.LoadAssetAsync<GridParameters>(keys.parameters), store.LoadAssetAsync<VectorDocument>(keys.grid),
            store.LoadAssetAsync<Texture2D>(keys.shadow), store.LoadAssetAsync<Texture2D>(keys.glare),
            store.LoadAssetAsync<Texture2D>(keys.picture),
        };
        while (handles.Any(h => !h.IsDone))
        {
            Thread.Yield();
            _host.Step(); // completions arrive through the main loop
        }
        int ok = handles.Count(h => h.Status == AsyncOperationStatus.Succeeded);
        foreach (var h in handles) h.Release();
        return ok;
    }
}
