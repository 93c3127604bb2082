using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Puzzle;
using Game.Utils;
using Platform;

namespace Game.Configurator;

/// <summary>
/// Authoring scene component that analyses the pieces of one grid: it builds every piece mesh from the grid's
/// vector sheet exactly as the board does, renders each piece alone, finds its square body in the picture and
/// tells from it on which sides a knob sticks out, and stores one <see cref="TileParameters"/> per piece in the
/// grid's parameter asset.
/// </summary>
public sealed class Configurator : Component
{
    public bool showTiles;
    public bool saveTilePreviews;
    public Texture2D? pictureTex;
    public VectorDocument? gridSVG;
    public Texture2D? shadowTex;
    public Texture2D? glareTex;
    public Camera? configuratorCamera;
    /// <summary>Parent of the groups.</summary>
    public Transform? tilesContainer;
    /// <summary>Copied for every piece.</summary>
    public Material? material;
    /// <summary>The board's piece and group templates; made at start when unset.</summary>
    public Tile? tileTemplate;
    public TilesGroup? tilesGroupTemplate;
    public Text? progressText;
    public Button? saveConfigureButton;
    public GameObject? resaveDialog;

    // World size one rendered piece picture covers: 1.6 cells of the 13.44-unit board. Knobs reach 0.3 cells out,
    // so a body-centred piece fits; in the first, bounds-centred picture a body shifted by its knobs still has
    // its corners within 0.44 cells (70 pixels of a 256-pixel picture) of the edges, inside the corner windows.
    public float maxTileSize_5x5 = 4.301f;
    public float maxTileSize_6x6 = 3.584f;
    public float maxTileSize_8x8 = 2.688f;
    public float maxTileSize_10x10 = 2.15f;
    public float maxTileSize_12x12 = 1.792f;
    public float maxTileSize_15x15 = 1.434f;
    public float maxTileSize_20x20 = 1.075f;
    public float maxTileSize_25x25 = 0.86f;

    /// <summary>Folder the parameter asset is written to; the content folder's "Grids" when empty.</summary>
    public string paramsFolder = "";

    private readonly List<Tile> _tiles = new();
    private readonly List<TilesGroup> _tilesGroups = new();
    public List<TileParameters> parametersList = new();
    public float maxSize;
    private GridParameters? _params;
    private string _path = "";

    /// <summary>The analysis has finished (the save action is usable).</summary>
    public bool isDone { get; private set; }

    public IReadOnlyList<Tile> Tiles => _tiles;
    public IReadOnlyList<TilesGroup> TilesGroups => _tilesGroups;
    public string ParamsPath => _path;

    public const int CornerWindow = 75;
    public const int ConnectorThreshold = 10;

    public float maxTileSize
    {
        get
        {
            var name = gridSVG?.Name ?? "";
            int x = name.IndexOf('x');
            int n = x > 0 && int.TryParse(name.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            switch (n)
            {
                case 5: return maxTileSize_5x5;
                case 6: return maxTileSize_6x6;
                case 8: return maxTileSize_8x8;
                case 10: return maxTileSize_10x10;
                case 12: return maxTileSize_12x12;
                case 15: return maxTileSize_15x15;
                case 20: return maxTileSize_20x20;
                case 25: return maxTileSize_25x25;
                default:
                    Debug.LogError("Grid num not valide!");
                    return maxTileSize_5x5;
            }
        }
    }

    protected override void Start()
    {
        LoadAssets();
    }

    private void LoadAssets()
    {
        if (gridSVG == null || pictureTex == null || shadowTex == null || glareTex == null)
        {
            Debug.LogError("Some reference asset is null!");
            return;
        }
        if (saveConfigureButton != null) saveConfigureButton.Interactable = false;
        InstantiateMeshes();
        StartCoroutine(Configure());
    }

    private void InstantiateMeshes()
    {
        var doc = gridSVG!;
        TilesManager.FindBaseLayer(doc, out var baseBound);
        var pieceTemplate = tileTemplate ??= Tile.CreateTemplate(Transform);
        var groupTemplate = tilesGroupTemplate ??= TilesGroup.CreateTemplate(Transform);
        int id = 0;
        foreach (var layer in doc.Layers)
        {
            if (layer.Shapes.Count == 0) continue;
            var r = layer.Shapes[0].Bounds;
            if (Vector2.DistanceSquared(r.Size, baseBound.Size) < 1e-10f) continue;

            var tile = Tile.Instantiate(pieceTemplate, Transform);
            tile.GameObject.Name = id + "_tile";
            tile.id = id;
            var centre = new Vector3(r.Center.X, r.Center.Y, 0);
            tile.SetCenter(centre);
            var group = TilesGroup.Instantiate(groupTemplate, tilesContainer ?? Transform);
            group.GameObject.Name = id + "_group";
            group.GameObject.SetActive(true);
            tile.Transform.SetParent(group.Transform, true);
            tile.tilesGroup = group;
            group.Tiles.Add(tile);
            // The group's origin sits at the piece's centre; the piece keeps its world placement.
            group.SetOriginCenter(centre);
            group.Transform.Position = centre;
            tile.Transform.Position = Vector3.Zero;
            tile.SetMesh(TilesManager.GetMesh(layer, baseBound));
            var copy = material != null ? new Material(material) : new Material(Platform.Shader.Piece);
            tile.SetMaterial(copy, pictureTex, shadowTex, glareTex, 1f, 1f, 1f, 1f);
            tile.GameObject.SetActive(false);
            var size = tile.Mesh!.Bounds.Size;
            maxSize = Math.Max(maxSize, Math.Max(size.X, size.Y));
            _tiles.Add(tile);
            _tilesGroups.Add(group);
            id++;
        }
        Debug.LogWarning("max size = " + maxSize.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "Progress - {0} %" for the piece at the index: its share of the pieces, rounded half to even. The hundredfold
    /// count is divided once, so a share that is exactly half a percent stays exact (218 of 400 is 54.5, not a
    /// hair above it as 218 / 400 × 100 would give).
    /// </summary>
    internal static string ProgressText(int index, int count) =>
        string.Format(CultureInfo.InvariantCulture, "Progress - {0} %",
            (int)Math.Round((index + 1) * 100.0 / count, MidpointRounding.ToEven));

    private IEnumerator Configure()
    {
        for (int i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (progressText != null) progressText.Value = ProgressText(i, _tiles.Count);
            yield return new WaitForEndOfFrame();
            var first = CreateTileTexture(tile, Vector2.Zero);
            var offset = CalculateTileBodyCenterOffset(first, out _);
            var texture = CreateTileTexture(tile, offset);
            CheckConnectors(texture);
            if (saveTilePreviews) SaveTexture(texture, tile.GameObject.Name);
        }
        if (showTiles)
            foreach (var t in _tiles) t.GameObject.SetActive(true);
        if (saveConfigureButton != null) saveConfigureButton.Interactable = true;
        isDone = true;
    }

    private Texture2D CreateTileTexture(Tile tile, Vector2 centerOffset)
    {
        var camera = configuratorCamera!;
        tile.GameObject.SetActive(true);
        SetCameraOnTile(tile, centerOffset);
        camera.Render();
        var target = camera.TargetTexture!;
        int s = target.Width;
        var copy = new Texture2D(s, s);
        var src = target.Pixels;
        var dst = copy.Pixels;
        for (int y = 0; y < s; y++)
            Array.Copy(src, y * target.Width, dst, y * s, s);
        copy.Apply();
        tile.GameObject.SetActive(false);
        return copy;
    }

    private void SetCameraOnTile(Tile tile, Vector2 offset)
    {
        var camera = configuratorCamera!;
        var size = tile.Mesh!.Bounds.Size;
        camera.Transform.Position = new Vector3(tile.Center.X + offset.X * size.X, tile.Center.Y + offset.Y * size.Y, -10f);
        float m = maxTileSize;
        camera.OrthographicSize = Math.Max(m, m / camera.Aspect) * 0.5f;
    }

    /// <summary>
    /// Finds the four body corners in the corner windows (bottom-left, top-left, top-right, bottom-right) and
    /// returns the offset of the diagonals' crossing from the picture's centre, in fractions of the picture.
    /// </summary>
    internal static Vector2 CalculateTileBodyCenterOffset(Texture2D texture, out Vector2[] bodyCorners)
    {
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        bool Opaque(int x, int y) => px[y * w + x].A == 255;
        int win = CornerWindow;
        // First column (scanning xs in order) with an opaque pixel among the rows ys, and the same for rows.
        int Column(IEnumerable<int> xs, int y0, int y1)
        {
            foreach (int x in xs)
                for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
                    if (Opaque(x, y)) return x;
            return 0;
        }
        int Row(IEnumerable<int> ys, int x0, int x1)
        {
            foreach (int y in ys)
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                    if (Opaque(x, y)) return y;
            return 0;
        }
        IEnumerable<int> Up(int from, int to) { for (int i = from; i <= to; i++) yield return i; }
        IEnumerable<int> Down(int from, int to) { for (int i = from; i >= to; i--) yield return i; }

        int lo = win - 1, hx = w - win, hy = h - win;
        bodyCorners = new[]
        {
            new Vector2(Column(Up(0, lo), 0, lo), Row(Up(0, lo), 0, lo)),
            new Vector2(Column(Up(0, lo), h - 1, hy), Row(Down(h - 1, hy), 0, lo)),
            new Vector2(Column(Down(w - 1, hx), h - 1, hy), Row(Down(h - 1, hy), w - 1, hx)),
            new Vector2(Column(Down(w - 1, hx), 0, lo), Row(Up(0, lo), w - 1, hx)),
        };
        var p = ScriptUtils.FindIntersectionPointCoordinates(bodyCorners[0], bodyCorners[2], bodyCorners[1], bodyCorners[3], out bool found);
        if (!found) return Vector2.Zero;
        return new Vector2(
            (float)Math.Round((p.X - w / 2f) / w, 2, MidpointRounding.ToEven),
            (float)Math.Round((p.Y - h / 2f) / h, 2, MidpointRounding.ToEven));
    }

    /// <summary>Reads the knob flags of the (body-centred) piece picture and appends them to the result list.</summary>
    internal TileParameters CheckConnectors(Texture2D texture)
    {
        var p = Connectors(texture);
        parametersList.Add(p);
        return p;
    }

    /// <summary>Marks the body corners and centre in the picture, then scans the middle row and column from the edges.</summary>
    internal static TileParameters Connectors(Texture2D texture)
    {
        CalculateTileBodyCenterOffset(texture, out var corners);
        int w = texture.Width, h = texture.Height;
        var centre = ScriptUtils.FindIntersectionPointCoordinates(corners[0], corners[2], corners[1], corners[3], out _);
        var white = new Color32(255, 255, 255, 255);
        void Mark(Vector2 v)
        {
            int x = (int)Math.Round(v.X, MidpointRounding.ToEven), y = (int)Math.Round(v.Y, MidpointRounding.ToEven);
            if (x >= 0 && y >= 0 && x < w && y < h) texture.SetPixel(x, y, white);
        }
        Mark(centre);
        foreach (var c in corners) Mark(c);
        texture.Apply();

        var px = texture.Pixels;
        bool Opaque(int x, int y) => px[y * w + x].A == 255;
        int cx = w / 2, cy = h / 2;
        var result = new TileParameters();
        for (int x = 0; x <= cx - 1; x++)
            if (Opaque(x, cy)) { if (x < corners[0].X - ConnectorThreshold) result.SetLeftConnector(); break; }
        for (int x = w - 1; x >= cx + 1; x--)
            if (Opaque(x, cy)) { if (x > corners[2].X + ConnectorThreshold) result.SetRightConnector(); break; }
        for (int y = 0; y <= cy - 1; y++)
            if (Opaque(cx, y)) { if (y < corners[0].Y - ConnectorThreshold) result.SetDownConnector(); break; }
        for (int y = h - 1; y >= cy + 1; y--)
            if (Opaque(cx, y)) { if (y > corners[2].Y + ConnectorThreshold) result.SetUpConnector(); break; }
        return result;
    }

    private void SaveTexture(Texture2D texture, string fileName)
    {
        var folder = Application.PersistentDataPath + "/configuration/" + gridSVG!.Name;
        AtomicFile.WriteAllBytes(Path.Combine(folder, fileName + ".png"), texture.EncodeToPNG());
    }

    /// <summary>Save action: asks before overwriting an existing parameter asset, otherwise writes it.</summary>
    public void OnSaveConfigClick()
    {
        if (!isDone || gridSVG == null) return;
        var name = gridSVG.Name;
        int u = name.IndexOf('_');
        var prefix = u >= 0 ? name[..u] : name;
        _params = new GridParameters();
        var folder = string.IsNullOrEmpty(paramsFolder) ? Path.Combine(Application.ContentPath, "Grids") : paramsFolder;
        _path = Path.Combine(folder, prefix + "_params.asset");
        if (File.Exists(_path))
        {
            if (resaveDialog != null) resaveDialog.SetActive(true);
            return;
        }
        WriteParameters(null);
    }

    /// <summary>Overwrites the tile list of the existing asset and keeps its hand-set values.</summary>
    public void OnResaveYesClick()
    {
        if (resaveDialog != null) resaveDialog.SetActive(false);
        if (string.IsNullOrEmpty(_path)) return;
        GridParameters? existing = null;
        if (File.Exists(_path)) existing = GridParametersAsset.Read(File.ReadAllText(_path), _path);
        if (existing == null) Debug.LogWarning($"[Configurator] {_path} could not be read; its hand-set values are not kept");
        WriteParameters(existing);
    }

    /// <summary>Keeps the existing asset unchanged.</summary>
    public void OnResaveNoClick()
    {
        if (resaveDialog != null) resaveDialog.SetActive(false);
        if (progressText != null) progressText.Value = "Kept " + Path.GetFileName(_path);
    }

    private void WriteParameters(GridParameters? keep)
    {
        var p = keep ?? _params ?? new GridParameters();
        p.SetListSize(parametersList.Count);
        for (int i = 0; i < parametersList.Count; i++) p.SetTileParameters(i, parametersList[i]);
        AtomicFile.WriteAllText(_path, GridParametersAsset.Write(p));
        Debug.Log($"[Configurator] Saved {parametersList.Count} tile parameters to {_path}");
        if (progressText != null) progressText.Value = "Saved " + Path.GetFileName(_path);
    }
}
