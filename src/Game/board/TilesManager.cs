using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Audio;
using Game.Struct.Grid;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The board: every piece and group of the current puzzle. Loads the five grid and picture assets, builds one
/// piece and one group per layer of the vector grid, restores a resumed game, decides what a dropped group does
/// (join, install or stay), numbers placements, checks completion, runs the finish and replay animations and
/// answers questions about the focus areas.
/// </summary>
public sealed class TilesManager : Component
{
    /// <summary>Stacking depth at which loose groups are renumbered back toward the board, keeping their order.</summary>
    public const float ZFloor = -40f;
    /// <summary>Depth of the first raised group and the step between raised groups.</summary>
    public const float ZStart = -1f, ZStep = 0.001f;

    public Tile? tileTemplate;
    public TilesGroup? tilesGroupTemplate;
    public Material? material;
    public Transform? tilesContainer;
    private readonly List<Tile> _tiles = new();
    private readonly List<TilesGroup> _tilesGroups = new();
    public readonly OrderedDictionary<int, FocusTileData> focusTilesDataById = new();
    public float magnetDistance = 0.25f;
    private float _zPosition = ZStart;
    public Action? onPuzzleCompleted;
    public Action? onTileInstalled;
    public Action? onInitialized;
    public Action? onAssetsLoaded;
    public AssetHandle<VectorDocument>? gridHandle;
    public AssetHandle<Texture2D>? shadowHandle;
    public AssetHandle<Texture2D>? glareHandle;
    public AssetHandle<Texture2D>? pictureHandle;
    public AssetHandle<GridParameters>? parametersHandle;
    public int freeInstallOrderNum;

    /// <summary>Fills the trays with the built pieces and calls back when done.</summary>
    public Action<List<Tile>, Action>? traysInit;
    /// <summary>A loose piece dropped over the trays; the trays take it back.</summary>
    public Action<Tile>? onTileDroppedToTrays;
    /// <summary>After every drop decision (the tools panel hides itself when the drop ended over it).</summary>
    public Action<TilesGroup>? onAfterDrop;

    private GridParameters? _parameters;
    private VectorDocument? _grid;
    private Texture2D? _shadow, _glare, _picture;
    private PuzzleMode _mode = PuzzleMode.None;
    private Rect _baseBounds;

    public List<Tile> Tiles => _tiles;
    public List<TilesGroup> TilesGroups => _tilesGroups;
    public GridParameters? gridParameters => _parameters;
    public PuzzleMode Mode => _mode;
    public Rect BaseBounds => _baseBounds;
    public float ZPosition { get => _zPosition; internal set => _zPosition = value; }
    public Vector2 zoomViewSize
    {
        get
        {
            var s = Session?.zoomViewSize ?? default;
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>The session this board belongs to (the scene's <see cref="PuzzleManager"/>); null for a bare board.</summary>
    public PuzzleManager? Session { get; set; }

    /// <summary>The context (picture, grid size, save data) the board loads and restores from.</summary>
    public PuzzleContext Context { get; set; } = new();

    public Texture2D? GetPictureTexture() => _picture;

    // ---- loading ----

    public void Init() => StartCoroutine(Init_Co(Context.item, Context.mode));

    /// <summary>The asset keys of the board for a picture and grid size: picture, grid, shadow, parameters, glare.</summary>
    public static (string picture, string grid, string shadow, string parameters, string glare) AssetKeys(Item? item, PuzzleMode mode, string fallbackPicture)
    {
        var m = ScriptUtils.ConvertPuzzleModeToString(mode);
        var picture = item == null || string.IsNullOrEmpty(item.itemName)
            ? fallbackPicture + ".jpg"
            : Pathes.GetPathToAssetContent(item.categoryId, item.itemName);
        return (picture, Pathes.GetPathToAssetGridSVG(m), Pathes.GetPathToAssetGridShadow(m),
            Pathes.GetPathToAssetGridParameters(m), Pathes.GetPathToAssetGridGlare(m));
    }

    public IEnumerator Init_Co(Item? item, PuzzleMode mode)
    {
        if (mode == PuzzleMode.None)
        {
            mode = Session?.mode ?? PuzzleMode.Five_On_Five;
            GameSessionData.Mode = mode;
            Context.mode = mode;
        }
        _mode = mode;
        magnetDistance = ScriptUtils.GetTileMagnetDistanceByMode(mode);
        var keys = AssetKeys(item, mode, Session?.pictureAssetKey ?? "");
        var failed = new List<string>();

        // The picture's decoding is the longest of the five loads: it is queued first, so it takes the first free
        // worker. The board waits for all five, so the order they start in changes nothing else.
        var pictureLoad = StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(keys.picture, h => pictureHandle = h, () => failed.Add(keys.picture)));
        var paramsLoad = StartCoroutine(ScriptUtils.LoadAsset_Co<GridParameters>(keys.parameters, h => parametersHandle = h, () => failed.Add(keys.parameters)));
        var gridLoad = StartCoroutine(ScriptUtils.LoadAsset_Co<VectorDocument>(keys.grid, h => gridHandle = h, () => failed.Add(keys.grid)));
        // The bevel maps load from their packed form (no PNG decoding); the PNG is the fallback.
        var shadowLoad = StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(Pathes.PackedMapKey(keys.shadow), keys.shadow, h => shadowHandle = h, () => failed.Add(keys.shadow)));
        var glareLoad = StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(Pathes.PackedMapKey(keys.glare), keys.glare, h => glareHandle = h, () => failed.Add(keys.glare)));
        yield return paramsLoad;
        yield return gridLoad;
        yield return shadowLoad;
        yield return glareLoad;
        yield return pictureLoad;

        if (failed.Count > 0)
        {
            Fail("[Puzzle] Could not load " + string.Join(", ", failed));
            yield break;
        }
        var problem = CheckAssets(parametersHandle!.Result, gridHandle!.Result, mode);
        if (problem != null)
        {
            Fail("[Puzzle] " + problem);
            yield break;
        }
        _parameters = parametersHandle.Result;
        _grid = gridHandle.Result;
        _shadow = shadowHandle!.Result;
        _glare = glareHandle!.Result;
        _picture = pictureHandle!.Result;

        onAssetsLoaded?.Invoke();
        if (Session is { isZoomEnabled: true })
        {
            var focusProblem = CalculateFocusTilesIDs();
            if (focusProblem != null)
            {
                Fail("[Puzzle] " + focusProblem);
                yield break;
            }
        }
        InstantiateMeshes(new GridStruct(_grid, _shadow, _glare), maskInBackground: true);
        FinishBuilding();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Puzzle] Board built: {0} pieces, {1} installed", _tiles.Count, _tiles.Count(t => t.isInstalled)));
    }

    private void Fail(string message)
    {
        Debug.LogError(message);
        Context.onLoadFailed?.Invoke(message);
    }

    /// <summary>
    /// Whether a parameters asset fits its grid: n² piece entries and as many piece layers; null when it does.
    /// </summary>
    public static string? CheckAssets(GridParameters? parameters, VectorDocument? grid, PuzzleMode mode)
    {
        int n = (int)mode;
        if (parameters == null) return "The grid parameters are empty";
        if (grid == null) return "The vector grid is empty";
        if (parameters.tiles.Count != n * n)
            return string.Format(CultureInfo.InvariantCulture, "The grid parameters list {0} pieces; a {1}x{1} grid has {2}", parameters.tiles.Count, n, n * n);
        int layers = CountPieceLayers(grid);
        if (layers != n * n)
            return string.Format(CultureInfo.InvariantCulture, "The vector grid has {0} piece layers; a {1}x{1} grid has {2}", layers, n, n * n);
        return null;
    }

    private static int CountPieceLayers(VectorDocument grid)
    {
        int best = FindBaseLayer(grid, out var b);
        int count = 0;
        for (int i = 0; i < grid.Layers.Count; i++)
        {
            if (grid.Layers[i].Shapes.Count == 0) continue;
            if (best >= 0 && Vector2.DistanceSquared(grid.Layers[i].Shapes[0].Bounds.Size, b.Size) < 1e-10f) continue;
            count++;
        }
        return count;
    }

    /// <summary>Builds the board at once from loaded assets (benchmarks, tools and tests); no trays, no reveal.</summary>
    public void BuildFromAssets(GridParameters parameters, VectorDocument grid, Texture2D shadow, Texture2D glare, Texture2D picture, PuzzleMode mode)
    {
        _parameters = parameters;
        _grid = grid;
        _shadow = shadow;
        _glare = glare;
        _picture = picture;
        _mode = mode;
        magnetDistance = ScriptUtils.GetTileMagnetDistanceByMode(mode);
        InstantiateMeshes(new GridStruct(grid, shadow, glare));
        if (Context.isResume) SetInstalledTiles();
        DealTurns();
    }

    // ---- building ----

    /// <summary>The layer whose first shape's bounds are strictly wider and taller than every earlier winner's; -1 when none.</summary>
    public static int FindBaseLayer(VectorDocument doc, out Rect baseBound)
    {
        int best = -1;
        var size = Vector2.Zero;
        baseBound = default;
        for (int i = 0; i < doc.Layers.Count; i++)
        {
            if (doc.Layers[i].Shapes.Count == 0) continue;
            var b = doc.Layers[i].Shapes[0].Bounds;
            if (b.Width > size.X && b.Height > size.Y)
            {
                size = b.Size;
                best = i;
                baseBound = b;
            }
        }
        return best;
    }

    /// <summary>A piece layer's first shape as a mesh in board coordinates, the picture spread over the base rectangle.</summary>
    public static Mesh GetMesh(VectorLayer layer, Rect baseBound)
    {
        var shape = layer.Shapes[0];
        var src = shape.Vertices;
        var vertices = new Vector3[src.Length];
        var uv = new Vector2[src.Length];
        float ix = 1f / baseBound.Width, iy = 1f / baseBound.Height;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            vertices[i] = new Vector3(v.X, v.Y, 0);
            uv[i] = new Vector2((v.X - baseBound.XMin) * ix, (v.Y - baseBound.YMin) * iy);
        }
        var mesh = new Mesh { Name = layer.Name, Vertices = vertices, Uv = uv, Triangles = (int[])shape.Triangles.Clone() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Ids of the grid neighbours in the order right, left, below, above; missing ones left out.</summary>
    public static List<int> CalculateNeighboringTiles(int id, int width, int height)
    {
        var result = new List<int>(4);
        int row = id / width;
        int right = id + 1, left = id - 1, below = id + width, above = id - width;
        if (row * width <= right && right < (row + 1) * width) result.Add(right);
        if (row * width <= left && left < (row + 1) * width) result.Add(left);
        if (below >= 0 && below < width * height) result.Add(below);
        if (above >= 0 && above < width * height) result.Add(above);
        return result;
    }

    private void InstantiateMeshes(GridStruct grid, bool maskInBackground = false)
    {
        var doc = grid.gridSVG!;
        FindBaseLayer(doc, out var b);
        _baseBounds = b;
        InputController.SetMaxAndMinCamOrthoSize(b.Size);
        int n = ScriptUtils.GetSizeOneSideGrid(_mode);
        var tileTemplateLocal = tileTemplate ?? Tile.CreateTemplate(Transform);
        tileTemplate = tileTemplateLocal;
        var groupTemplateLocal = tilesGroupTemplate ?? TilesGroup.CreateTemplate(Transform);
        tilesGroupTemplate = groupTemplateLocal;
        var container = tilesContainer ?? Transform;
        var shared = material ?? new Material(Shader.Piece) { Name = "Piece" };
        int k = 0;
        foreach (var layer in doc.Layers)
        {
            if (layer.Shapes.Count == 0) continue;
            var r = layer.Shapes[0].Bounds;
            if (Vector2.DistanceSquared(r.Size, b.Size) < 1e-10f) continue;

            var tile = Tile.Instantiate(tileTemplateLocal, Transform);
            tile.GameObject.SetActive(true);
            _tiles.Add(tile);
            var center = new Vector3(r.Center.X, r.Center.Y, 0f);
            tile.SetCenter(center);
            tile.GameObject.Name = k.ToString(CultureInfo.InvariantCulture) + "_tile";
            tile.mode = _mode;

            var group = TilesGroup.Instantiate(groupTemplateLocal, container);
            group.GameObject.SetActive(true);
            group.GameObject.Name = k.ToString(CultureInfo.InvariantCulture) + "_group";
            group.Board = this;
            _tilesGroups.Add(group);

            tile.Transform.SetParent(group.Transform, true);
            tile.tilesGroup = group;
            tile.id = k;
            tile.neighboringTileIndices = CalculateNeighboringTiles(k, n, n);
            group.Tiles.Add(tile);
            group.SetCenter(center);
            group.onBeginDrag.AddListener(RaiseTileGroup);
            group.onEndDrag.AddListener(OnEndDragTilesGroup);

            tile.SetMesh(GetMesh(layer, b));
            tile.ShowShadow();
            tile.SetMaterial(new Material(shared), _picture, grid.shadowTexture, grid.glareTexture, 1f, 1f, 1f, 1f);
            k++;
            if (focusTilesDataById.ContainsKey(tile.id)) SaveFocusTilePosition(tile);
        }
        if (Session is { isZoomEnabled: true } && focusTilesDataById.Count > 0)
            InputController.SetMaxAndMinCamPosition(focusTilesDataById.GetAt(0).Value, focusTilesDataById.GetAt(focusTilesDataById.Count - 1).Value);
        UseMask(n, maskInBackground);
    }

    /// <summary>The board's piece mask, or null while the pieces draw as their outline meshes.</summary>
    public PieceMask? Mask { get; private set; }

    /// <summary>
    /// Every piece draws as its bounding quad cut out by one mask built from the outlines (far fewer triangles,
    /// anti-aliased edges). In the game the mask is built on a worker thread while the board already plays with the
    /// outline meshes, and the pieces switch over on the main loop when it is ready (the outlines are not changed
    /// after building, so the worker only reads them).
    /// </summary>
    private void UseMask(int n, bool inBackground)
    {
        var outlines = _tiles.Select(t => t.Mesh).OfType<Mesh>().ToList();
        if (outlines.Count != _tiles.Count) return;
        var picture = _baseBounds;
        if (!inBackground)
        {
            if (PieceMask.Build(outlines, picture, n) is { } built) ApplyMask(built, n, outlines);
            return;
        }
        var engine = GameObject.Engine;
        Task.Run(() => PieceMask.Build(outlines, picture, n)).ContinueWith(t => engine.MainThread.Post(() =>
        {
            if (t.Exception is { } e) Debug.LogWarning($"[Puzzle] The piece mask could not be built, pieces keep their outlines: {e.InnerException?.Message}");
            else if (t.Result is { } mask && !IsDestroyed) ApplyMask(mask, n, outlines);
        }), TaskScheduler.Default);
    }

    private void ApplyMask(PieceMask mask, int n, List<Mesh> outlines)
    {
        // The board was rebuilt meanwhile: this mask belongs to other outlines.
        if (outlines.Count != _tiles.Count || _tiles.Where((t, i) => t.IsDestroyed || !ReferenceEquals(t.Mesh, outlines[i])).Any()) return;
        Mask = mask;
        foreach (var tile in _tiles)
        {
            var outline = tile.Mesh!;
            var c = outline.Bounds.Center;
            tile.UseMask(mask, mask.Quad(outline, PieceMask.ChannelOf(new Vector2(c.X, c.Y), _baseBounds, n)));
        }
    }

    private void FinishBuilding()
    {
        if (Context.isResume) SetInstalledTiles();
        DealTurns();
        void Filled()
        {
            onInitialized?.Invoke();
            void Revealed() => InputController.isLock = false;
            if (Context.showScene != null) Context.showScene(1f, Revealed);
            else StartCoroutine(Reveal_Co(1f, Revealed));
        }
        if (traysInit != null) traysInit(_tiles, Filled);
        else Filled();
    }

    private static IEnumerator Reveal_Co(float delay, Action done)
    {
        yield return new WaitForSeconds(delay);
        done();
    }

    /// <summary>Restores the saved pieces of a resumed game; ids not on the board are skipped with a warning.</summary>
    public void SetInstalledTiles()
    {
        var item = Context.item;
        if (item == null) return;
        int highest = -1;
        foreach (var info in Context.savedData.GetInstalledTilesId(item))
        {
            if (info == null || info.id < 0 || info.id >= _tiles.Count)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Puzzle] Saved piece {0} is not on this board; skipped", info?.id ?? -1));
                continue;
            }
            var tile = _tiles[info.id];
            tile.MarkInstalled(info.order);
            tile.tilesGroup?.MarkInstalled();
            if (info.order > highest) highest = info.order;
        }
        freeInstallOrderNum = highest + 1;
        if (freeInstallOrderNum < 0) freeInstallOrderNum = 0;
    }

    /// <summary>
    /// With rotation on: the saved turns of a resumed game (when they fit this board), else a random quarter turn
    /// per piece from the engine's random source, so a seeded run deals the same turns. Loose pieces show their
    /// turn; installed ones keep theirs for the finish replay. Nothing happens with rotation off.
    /// </summary>
    public void DealTurns()
    {
        if (!Context.isRotation) return;
        var saved = Context.isResume && Context.item != null ? Context.savedData.GetTileTurns(Context.item) : null;
        bool restore = saved != null && saved.Count == _tiles.Count;
        if (saved is { Count: > 0 } && !restore)
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Puzzle] Saved turns list {0} pieces; the board has {1}: dealt anew", saved.Count, _tiles.Count));
        int turned = 0;
        if (!restore) PuzzleSeed.Reseed();
        foreach (var t in _tiles)
        {
            int turn = restore ? QuarterTurn.Normalize(saved![t.id]) : Platform.Random.Range(0, 4);
            t.startTurn = turn;
            if (t.isInstalled || t.tilesGroup == null) continue;
            t.tilesGroup.SetTurn(turn);
            if (turn != 0) turned++;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Puzzle] Rotation on: {0} of {1} pieces turned", turned, _tiles.Count));
    }

    /// <summary>One turn per piece in id order, as the save file keeps them: a loose piece's turn, an installed one's dealt turn.</summary>
    public List<int> GetTileTurns() => _tiles.Select(t => t.isInstalled ? t.startTurn : t.Turn).ToList();

    /// <summary>One record per installed piece, in id order.</summary>
    public List<InstalledTileInfo> GetInstalledTilesInfo()
    {
        var list = new List<InstalledTileInfo>();
        foreach (var t in _tiles)
            if (t.isInstalled) list.Add(new InstalledTileInfo(t.id, t.installOrderNum));
        return list;
    }

    /// <summary>Share of installed pieces in percent: 0 only with none, 100 only with all.</summary>
    public int GetCurrentProgress() => Progress(_tiles.Count(t => t.isInstalled), _tiles.Count);

    public static int Progress(int installed, int count)
    {
        if (count <= 0) return 0;
        int p = (int)MathF.Round((float)installed / count * 100f, MidpointRounding.ToEven);
        if (p == 0 && installed > 0) p = 1;
        if (p == 100 && installed < count) p = 99;
        return p;
    }

    public void ReleaseLoadedAssets()
    {
        ScriptUtils.ReleaseAssets(new AssetOperation?[] { gridHandle, shadowHandle, glareHandle, pictureHandle, parametersHandle });
        gridHandle = null;
        shadowHandle = null;
        glareHandle = null;
        pictureHandle = null;
        parametersHandle = null;
    }

    protected override void OnDestroy() => ReleaseLoadedAssets();

    internal void PlayPop() => SoundsManager.Instance?.PlayPop();

    // ---- snapping and connection ----

    /// <summary>Brings a group in front of every group raised before it.</summary>
    public void RaiseTileGroup(TilesGroup group)
    {
        if (_zPosition - ZStep < ZFloor) RenumberDepths();
        _zPosition -= ZStep;
        group.Raise(_zPosition);
    }

    /// <summary>
    /// Gives the loose groups on the board fresh depths from the start depth on, nearest last, keeping their
    /// order, so that the stacking depth never leaves the camera's range however long the game.
    /// </summary>
    internal void RenumberDepths()
    {
        var loose = _tilesGroups.Where(g => g.Tiles.Count > 0 && !g.IsInstalled && g.Transform.Parent == (tilesContainer ?? Transform))
            .OrderByDescending(g => g.Transform.Position.Z - (g.IsDragging ? -TilesGroup.DragLift : 0f)).ToList();
        _zPosition = ZStart + ZStep;
        foreach (var g in loose)
        {
            _zPosition -= ZStep;
            float z = g.IsDragging ? _zPosition - TilesGroup.DragLift : _zPosition;
            g.Raise(z);
        }
    }

    public void OnEndDragTilesGroup(TilesGroup group)
    {
        SearchNearGroup(group);
        onAfterDrop?.Invoke(group);
    }

    /// <summary>The drop decision: join a fitting neighbour, else install near the true place, else stay.</summary>
    public void SearchNearGroup(TilesGroup group)
    {
        // A turned group lies where the player left it until it is turned right.
        var candidate = group.Turn == 0 ? Search(group.Tiles) : null;
        if (candidate == null)
        {
            var p = group.Transform.Position;
            float d = new Vector2(p.X, p.Y).Length();
            if (d < magnetDistance && group.Turn == 0)
            {
                group.Install(freeInstallOrderNum, true);
            }
            else
            {
                StartCoroutine(CheckFinish(0f));
                return;
            }
        }
        else
        {
            candidate.Connect(group.Tiles, group.scaledCenter, freeInstallOrderNum);
            group.Tiles.Clear();
        }
        freeInstallOrderNum++;
        onTileInstalled?.Invoke();
        StartCoroutine(CheckFinish(0f));
    }

    /// <summary>The group of the first other piece (id order) that is a grid neighbour of a dropped piece and lies within the snap distance of it.</summary>
    public TilesGroup? Search(List<Tile> dropped)
    {
        foreach (var t in dropped)
        {
            var tp = t.Transform.Position;
            foreach (var o in _tiles)
            {
                if (!o.GameObject.ActiveSelf || o.tilesGroup == t.tilesGroup || dropped.Contains(o) || o.Turn != 0) continue;
                foreach (var nid in t.neighboringTileIndices)
                {
                    if (nid != o.id) continue;
                    var op = o.Transform.Position;
                    float dx = tp.X - op.X, dy = tp.Y - op.Y;
                    if (MathF.Sqrt(dx * dx + dy * dy) < magnetDistance) return o.tilesGroup;
                }
            }
        }
        return null;
    }

    /// <summary>The broom's pieces: in no tray, not installed and alone in their group, in id order.</summary>
    public List<Tile> GetTilesForBroom() =>
        _tiles.Where(t => !t.inScroll && !t.isInstalled && t.tilesGroup is { Tiles.Count: 1 }).OrderBy(t => t.id).ToList();

    /// <summary>The magnet places one piece: raised, flown to its place, numbered; completion checked after 0.5 s.</summary>
    public void InstallMagneticTile(Tile tile, float time)
    {
        if (tile.tilesGroup == null) return;
        RaiseTileGroup(tile.tilesGroup);
        tile.tilesGroup.InstallMagnetic(freeInstallOrderNum, time);
        freeInstallOrderNum++;
        onTileInstalled?.Invoke();
        StartCoroutine(CheckFinish(0.5f));
    }

    /// <summary>Takes the completion state now and raises completion after the delay (never in the same frame).</summary>
    public IEnumerator CheckFinish(float delay)
    {
        bool isEnd = _tiles.Count > 0 && _tiles.All(t => t.isInstalled);
        yield return new WaitForSeconds(delay);
        if (isEnd) onPuzzleCompleted?.Invoke();
    }

    // ---- finish and replay animations ----

    public void PlayDiagonalFinishAnimation(Action? onCompleted) => StartCoroutine(DiagonalWave_Co(onCompleted));

    public void ShowReplay(Action? onCompleted) => StartCoroutine(Replay_Co(onCompleted));

    public void PlayLineFinishAnimation(bool isFirstAnimation, Action? onCompleted) => StartCoroutine(LineWave_Co(onCompleted));

    public void SetActiveTiles(bool state)
    {
        foreach (var t in _tiles) t.GameObject.SetActive(state);
    }

    /// <summary>Columns and rows read from the pieces: the last piece's smallest neighbour id gives the row length.</summary>
    internal (int columns, int rows) GridShape()
    {
        int count = _tiles.Count;
        if (count == 0) return (0, 0);
        var last = _tiles[count - 1].neighboringTileIndices;
        int columns = last.Count == 0 ? 1 : count - (last.Min() + 1);
        if (columns <= 0) columns = 1;
        return (columns, count / columns);
    }

    private IEnumerator DiagonalWave_Co(Action? onCompleted)
    {
        var (columns, rows) = GridShape();
        int cycles = columns + rows - 1;
        if (cycles <= 0) { onCompleted?.Invoke(); yield break; }
        float delay = 1f / cycles;
        for (int c = 0; c < cycles; c++)
        {
            if (c > 0) yield return new WaitForSeconds(delay);
            for (int r = 0; r < rows; r++)
            {
                int col = c - r;
                if (col < 0 || col >= columns) continue;
                int id = r * columns + col;
                if (id < _tiles.Count) _tiles[id].Animate();
            }
        }
        yield return new WaitForSeconds(0.3f);
        onCompleted?.Invoke();
    }

    private IEnumerator Replay_Co(Action? onCompleted)
    {
        foreach (var t in _tiles) t.DoFadeAlpha(0.2f, 0.4f);
        // A game of turned pieces replays each piece from the turn it was dealt.
        if (Context.isRotation)
            foreach (var t in _tiles)
                if (t.startTurn != 0) t.ShowTurnedInPlace(t.startTurn);
        yield return new WaitForSeconds(0.6f);
        float delay = _tiles.Count == 0 ? 0f : 2.5f / _tiles.Count;
        var byOrder = new Dictionary<int, List<Tile>>();
        foreach (var t in _tiles)
        {
            if (!byOrder.TryGetValue(t.installOrderNum, out var list)) byOrder[t.installOrderNum] = list = new List<Tile>();
            list.Add(t);
        }
        for (int i = 0; i < freeInstallOrderNum; i++)
        {
            if (!byOrder.TryGetValue(i, out var pieces)) continue;
            foreach (var t in pieces)
            {
                t.TurnBackInPlace(ReplayTurnTime);
                t.Animate();
            }
            yield return new WaitForSeconds(delay);
        }
        yield return new WaitForSeconds(Context.isRotation ? ReplayTurnTime : 0.3f);
        onCompleted?.Invoke();
    }

    /// <summary>Seconds a turned piece of the finish replay takes to turn into place.</summary>
    public const float ReplayTurnTime = 0.35f;

    private IEnumerator LineWave_Co(Action? onCompleted)
    {
        float delay = _tiles.Count == 0 ? 0f : 1f / _tiles.Count;
        foreach (var t in _tiles)
        {
            t.Animate();
            yield return new WaitForSeconds(delay);
        }
        yield return new WaitForSeconds(0.3f);
        onCompleted?.Invoke();
    }

    // ---- focus areas ----

    /// <summary>Fills the focus areas from the zoom view of the session's view size; a problem text when the view does not fit the grid.</summary>
    public string? CalculateFocusTilesIDs()
    {
        focusTilesDataById.Clear();
        var s = Session?.zoomViewSize ?? default;
        var view = _parameters?.GetZoomViewParameters(s, Session?.isTablet ?? false);
        if (view == null)
            return string.Format(CultureInfo.InvariantCulture, "The grid parameters have no zoom view of {0}x{1}", s.X, s.Y);
        int n = ScriptUtils.GetSizeOneSideGrid(_mode);
        foreach (var pt in view.focusPoints)
        {
            if (pt.X < 0 || pt.Y < 0 || pt.X >= n || pt.Y >= n)
                return string.Format(CultureInfo.InvariantCulture, "Focus point ({0}, {1}) lies off the {2}x{2} board", pt.X, pt.Y, n);
            int id = n * pt.Y + pt.X;
            if (!focusTilesDataById.TryAdd(id, new FocusTileData(id, Vector2.Zero, pt)))
                return string.Format(CultureInfo.InvariantCulture, "Focus point ({0}, {1}) is listed twice", pt.X, pt.Y);
        }
        return null;
    }

    /// <summary>The camera point of a focus area: the focus piece's cell centre, moved onto a cell border for even view sides.</summary>
    public void SaveFocusTilePosition(Tile tile)
    {
        if (_parameters == null || !focusTilesDataById.TryGetValue(tile.id, out var data)) return;
        var c3 = tile.tilesGroup?.Center ?? tile.Center;
        var p = new Vector2(c3.X, c3.Y);
        float c = _parameters.ConnectorWorldSize;
        var tp = _parameters.GetTileParameters(tile.id);
        if (tp.hasUpConnector) p.Y -= c;
        if (tp.hasDownConnector) p.Y += c;
        if (tp.hasLeftConnector) p.X += c;
        if (tp.hasRightConnector) p.X -= c;
        var view = Session?.zoomViewSize ?? default;
        if (view.X % 2 == 0 || view.Y % 2 == 0)
        {
            int plain = _parameters.GetTileIdWithoutConnectors();
            var s = plain >= 0 && plain < _tiles.Count ? _tiles[plain].GetWorldSize() : CellSize();
            if (view.X % 2 == 0) p.X += s.X / 2f;
            if (view.Y % 2 == 0) p.Y -= s.Y / 2f;
        }
        data.position = p;
    }

    // A plain piece may be built after the focus piece; its cell size is the base side over n then.
    private Vector2 CellSize()
    {
        int n = Math.Max(1, ScriptUtils.GetSizeOneSideGrid(_mode));
        return new Vector2(_baseBounds.Width / n, _baseBounds.Height / n);
    }

    public List<FocusTileData> GetFocusTilesData() => focusTilesDataById.Values.ToList();

    /// <summary>The pieces of a focus area, in id order.</summary>
    public List<Tile> GetTilesAroundFocusTile(int focusTileId)
    {
        var s = Session?.zoomViewSize ?? default;
        int n = ScriptUtils.GetSizeOneSideGrid(_mode);
        var result = new List<Tile>();
        foreach (var id in TilesAround(focusTileId, s.X, s.Y, n))
            if (id < _tiles.Count) result.Add(_tiles[id]);
        return result;
    }

    /// <summary>Ids of the pieces of a w × h view around a focus piece on an n × n grid, in id order.</summary>
    public static List<int> TilesAround(int focusTileId, int w, int h, int n)
    {
        int row = focusTileId / n, column = focusTileId % n;
        int above = h % 2 == 1 ? (h - 1) / 2 : h / 2 - 1;
        int below = h % 2 == 1 ? (h - 1) / 2 : h / 2;
        int left = w % 2 == 1 ? (w - 1) / 2 : w / 2 - 1;
        int right = w % 2 == 1 ? (w - 1) / 2 : w / 2;
        int r0 = Math.Max(0, row - above), r1 = Math.Min(n - 1, row + below);
        int c0 = Math.Max(0, column - left), c1 = Math.Min(n - 1, column + right);
        var ids = new List<int>();
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                ids.Add(r * n + c);
        return ids;
    }

    public FocusTileData? GetClosestFocusTile(Vector2 position)
    {
        FocusTileData? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var f in focusTilesDataById.Values)
        {
            float d = Vector2.DistanceSquared(f.position, position);
            if (d < bestD) { bestD = d; best = f; }
        }
        return best;
    }

    public FocusTileData? GetClosestFocusTileByDirection(FocusTileData current, DirectionMoveType dir) =>
        ClosestByDirection(focusTilesDataById.Values, current, dir);

    public static FocusTileData? ClosestByDirection(IEnumerable<FocusTileData> areas, FocusTileData current, DirectionMoveType dir)
    {
        if (dir == DirectionMoveType.None) return current;
        var cur = current.coordinates;
        Func<Vector2Int, bool>? accept = dir switch
        {
            DirectionMoveType.Up => p => p.X == cur.X && p.Y < cur.Y,
            DirectionMoveType.Down => p => p.X == cur.X && p.Y > cur.Y,
            DirectionMoveType.Left => p => p.X < cur.X && p.Y == cur.Y,
            DirectionMoveType.Right => p => p.X > cur.X && p.Y == cur.Y,
            DirectionMoveType.UpLeft => p => p.X < cur.X && p.Y < cur.Y,
            DirectionMoveType.UpRight => p => p.X > cur.X && p.Y < cur.Y,
            DirectionMoveType.DownLeft => p => p.X < cur.X && p.Y > cur.Y,
            DirectionMoveType.DownRight => p => p.X > cur.X && p.Y > cur.Y,
            _ => null,
        };
        if (accept == null) return null;
        FocusTileData? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var f in areas)
        {
            if (!accept(f.coordinates)) continue;
            float dx = f.coordinates.X - cur.X, dy = f.coordinates.Y - cur.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < bestD) { bestD = d; best = f; }
        }
        return best;
    }
}
