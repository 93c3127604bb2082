using System.Numerics;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Board;

/// <summary>Board tests share process-wide navigation state, so they run one at a time.</summary>
[CollectionDefinition("Board", DisableParallelization = true)]
public sealed class BoardCollection { }

/// <summary>
/// A headless engine holding one board built from the shipped grid assets of a size (parameters and vector
/// grid read from content/Grids, plain textures for picture, shadow and glare), with a captured log and helpers
/// that drop groups through the board's own end-of-drag path.
/// </summary>
public sealed class BareBoard : IDisposable
{
    public HeadlessHost Host { get; } = new(540, 960);
    public CaptureLogSink Log { get; } = new();
    public TilesManager Board { get; }
    public int Installs { get; private set; }
    public int Completions { get; private set; }

    public BareBoard(PuzzleMode mode, PuzzleContext? context = null)
    {
        Host.Engine.LogSinks.Add(Log);
        var m = ScriptUtils.ConvertPuzzleModeToString(mode);
        var folder = Path.Combine(Application.ContentPath, "Grids");
        var parameters = GridParametersAsset.Parse(File.ReadAllText(Path.Combine(folder, m + "_params.asset")))!;
        var grid = VectorDocumentSerializer.Deserialize(File.ReadAllBytes(Path.Combine(folder, m + "_grid.asset")));
        var go = new GameObject("Board");
        Board = go.AddComponent<TilesManager>();
        Board.tilesContainer = new GameObject("TilesContainer").Transform;
        Board.tilesContainer.SetParent(go.Transform, false);
        if (context != null) Board.Context = context;
        Board.onTileInstalled += () => Installs++;
        Board.onPuzzleCompleted += () => Completions++;
        Board.BuildFromAssets(parameters, grid, Plain(), Plain(), Plain(), mode);
    }

    public static Texture2D Plain()
    {
        var px = new Color32[8 * 8];
        Array.Fill(px, new Color32(180, 170, 160, 255));
        return new Texture2D(8, 8, px);
    }

    public Tile Tile(int id) => Board.Tiles[id];
    public TilesGroup Group(int id) => Board.Tiles[id].tilesGroup!;

    /// <summary>Drags the group of the piece and lets it go at the given offset from its true place.</summary>
    public void Drop(int id, Vector2 offset) => Drop(Group(id), offset);

    public void Drop(TilesGroup group, Vector2 offset)
    {
        var touch = new Touch(0, new Vector2(3f, 4f), Vector2.Zero, TouchPhase.Began);
        group.OnBeginDragInBoard(touch);
        group.Transform.Position = new Vector3(offset, group.Transform.Position.Z);
        group.OnEndDragInBoard();
    }

    /// <summary>Moves a loose group to an offset without a drop (setting up a scene).</summary>
    public void Put(int id, Vector2 offset)
    {
        var g = Group(id);
        g.Transform.Position = new Vector3(offset, g.Transform.Position.Z);
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The real "Puzzle" scene on the headless host, loading the shipped picture and grid assets through the asset
/// store, with its own data folder and a captured log.
/// </summary>
public sealed class SceneWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public string DataPath { get; }
    public PuzzleManager Session { get; private set; } = null!;
    public PuzzleContext Context { get; private set; } = null!;
    public string? Failure { get; private set; }

    public static readonly Item Picture = new("aitzgorri_meadow") { categoryId = 1 };

    public SceneWorld(string? dataPath = null, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        _ownsData = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "jigsaw-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host.Engine.App.PersistentDataPath = DataPath;
        Host.Engine.LogSinks.Add(Log);
    }

    private readonly bool _ownsData;

    public TilesManager Board => Session.tilesManager!;

    /// <summary>Loads the scene for a picture and grid size and runs until the board is built (or its load failed).</summary>
    /// <remarks><paramref name="rotation"/> is the player's choice for a new game; a resumed game plays as it was saved.</remarks>
    public bool Open(PuzzleMode mode, bool resume = false, Item? item = null, string? contentPath = null, SavedData? saved = null, bool rotation = false)
    {
        if (contentPath != null) Host.Engine.App.ContentPath = contentPath;
        saved ??= SavedData.Load(Path.Combine(DataPath, SavedData.FileName));
        Context = new PuzzleContext
        {
            item = item ?? Picture,
            mode = mode,
            isResume = resume,
            isRotation = PuzzleContext.RotationFor(item ?? Picture, resume, saved, rotation),
            savedData = saved,
            onLoadFailed = m => Failure = m,
        };
        Host.Engine.Scenes.Register("Puzzle", s => Session = Game.Common.PuzzleScene.Build(s, Context));
        Host.Engine.Scenes.LoadSceneAsync("Puzzle");
        return RunUntil(() => Failure != null || (Session != null && Board.Tiles.Count > 0 && !InputController.isLock));
    }

    /// <summary>
    /// Runs frames, sleeping briefly so asset reads on the thread pool can finish, for waits that need other threads.
    /// The real-time limit only guards against a hang (see <see cref="Boot.BootFixture.HangSeconds"/>).
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds = Boot.BootFixture.HangSeconds) => Boot.BootFixture.RunUntil(Host, done, seconds);

    /// <summary>
    /// Runs frames for at most <paramref name="gameSeconds"/> of game time, for waits on the game's own timing
    /// (flights, the finish wave, fades): they take the same frames however busy the machine is.
    /// </summary>
    public bool RunGameTimeUntil(Func<bool> done, float gameSeconds) => Boot.BootFixture.RunGameTimeUntil(Host, done, gameSeconds);

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { DeleteData(); }
    }

    private void DeleteData()
    {
        if (!_ownsData) return;
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
