using System.Collections;
using System.Globalization;
using Game.Common;
using Game.Struct.Grid;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// Every tray of a puzzle: the main tray with all pieces and one tray per focus area with the pieces of that
/// area, each in its own shuffled order. Shows the tray of the area the camera looks at, takes back pieces
/// dropped over the tray panel, tells which focus area still has pieces and picks the magnet's pieces.
/// </summary>
public sealed class TilesScrollManager : Component
{
    /// <summary>Makes a cell under a tray's content row (the scene's cell template).</summary>
    public Func<RectTransform, TileScrollCell>? tileScrollCellTemplate;
    /// <summary>Makes a tray under the holder (the scene's tray template).</summary>
    public Func<RectTransform, TilesScroll>? tilesScrollTemplate;
    /// <summary>Parent of all trays; its world rectangle is the visible tray area.</summary>
    public RectTransform? scrollsHolder;
    /// <summary>The board whose pieces the trays hold.</summary>
    public TilesManager? tilesManager;

    private readonly List<TilesScroll> _scrolls = new();
    private List<FocusTileData> focusTiles = new();
    private TilesScroll? curScroll;
    private DeviceUtils.PhoneType phoneType;

    public IReadOnlyList<TilesScroll> Scrolls => _scrolls;

    /// <summary>The trays show the edge pieces first (stored preference, off by default).</summary>
    public bool EdgesFirst { get; private set; } = PlayerPrefs.GetInt(CommonStrings.TrayEdgesFirstKey, 0) == 1;
    /// <summary>With <see cref="EdgesFirst"/>, each part of a tray is sorted by the pieces' main colour (stored preference).</summary>
    public bool ColourSort { get; private set; } = PlayerPrefs.GetInt(CommonStrings.TrayColourSortKey, 0) == 1;
    /// <summary>Raised after the arrangement changed (the switch buttons follow it).</summary>
    public Action? onArrangementChanged;

    private float[]? _colourKeys;

    protected override void Awake()
    {
        InputController.onFocusTileChangeStart += HideCurScroll;
        InputController.onFocusTileChangeEnd += ShowNewScroll;
    }

    protected override void OnDestroy()
    {
        InputController.onFocusTileChangeStart -= HideCurScroll;
        InputController.onFocusTileChangeEnd -= ShowNewScroll;
    }

    /// <summary>Connects the manager to a board: it fills the trays when the pieces exist and takes back dropped pieces.</summary>
    public void Attach(TilesManager board)
    {
        tilesManager = board;
        board.traysInit = Init;
        board.onTileDroppedToTrays = OnDropTileToScroll;
    }

    public void Init(List<Tile> tiles, Action? onCompleted) => StartCoroutine(Init_Co(tiles, onCompleted));

    private IEnumerator Init_Co(List<Tile> tiles, Action? onCompleted)
    {
        PuzzleSeed.Reseed();
        phoneType = DeviceUtils.GetPhoneType();
        focusTiles = tilesManager?.GetFocusTilesData() ?? new List<FocusTileData>();
        StartCoroutine(MainScroll_Co(tiles));
        yield return new WaitForEndOfFrame();
        CreateOtherScrolls();
        onCompleted?.Invoke();
    }

    private IEnumerator MainScroll_Co(List<Tile> tiles)
    {
        var main = CreateScroll();
        main.GameObject.Name = "Scroll_Main";
        var cells = new List<TileScrollCell>(tiles.Count);
        foreach (var tile in tiles)
        {
            var cell = CreateCell(tile, main);
            tile.myCell = cell.Transform;
            cells.Add(cell);
        }
        ShuffleCells(cells);
        main.Init(0, cells);
        Arrange(main);
        curScroll = main;
        yield return new WaitForEndOfFrame();
        InsertTilesInScrollCells(tiles);
        yield return new WaitForEndOfFrame();
        main.ShowScroll(null);
    }

    private void CreateOtherScrolls()
    {
        if (tilesManager == null) return;
        foreach (var focus in focusTiles)
        {
            var around = tilesManager.GetTilesAroundFocusTile(focus.id);
            var scroll = CreateScroll();
            scroll.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "Scroll_{0}", focus.id);
            var cells = around.Select(t => CreateCell(t, scroll)).ToList();
            ShuffleCells(cells);
            scroll.Init(focus.id, cells);
            Arrange(scroll);
        }
    }

    /// <summary>
    /// Switches the arrangement of every tray and stores it: edge pieces first (a stable partition of the tray's
    /// order), and with it the colour sort. Off restores each tray's own order.
    /// </summary>
    public void SetArrangement(bool edgesFirst, bool colourSort)
    {
        if (edgesFirst == EdgesFirst && colourSort == ColourSort) return;
        EdgesFirst = edgesFirst;
        ColourSort = colourSort;
        PlayerPrefs.SetInt(CommonStrings.TrayEdgesFirstKey, edgesFirst ? 1 : 0);
        PlayerPrefs.SetInt(CommonStrings.TrayColourSortKey, colourSort ? 1 : 0);
        foreach (var scroll in _scrolls) Arrange(scroll);
        onArrangementChanged?.Invoke();
    }

    /// <summary>Puts a tray into the current arrangement, from the order it had before any arrangement.</summary>
    private void Arrange(TilesScroll scroll)
    {
        if (!EdgesFirst)
        {
            if (scroll.unarrangedOrder is { } own) scroll.ApplyOrder(own);
            scroll.unarrangedOrder = null;
            return;
        }
        var source = scroll.unarrangedOrder ??= scroll.cells.ToList();
        int n = (int)(tilesManager?.Mode ?? PuzzleMode.None);
        var order = TrayOrder.Arrange(source, c => c.myTile?.id ?? -1, n, true, ColourSort ? ColourKeys() : null);
        scroll.ApplyOrder(order);
    }

    /// <summary>The pieces' colour sort keys, computed once per game from the picture.</summary>
    private float[]? ColourKeys()
    {
        if (_colourKeys != null) return _colourKeys;
        var picture = tilesManager?.GetPictureTexture();
        if (picture == null || tilesManager == null) return null;
        return _colourKeys = TrayOrder.ColourKeys(picture, (int)tilesManager.Mode);
    }

    private TilesScroll CreateScroll()
    {
        var holder = scrollsHolder ?? (RectTransform)Transform;
        var scroll = tilesScrollTemplate != null ? tilesScrollTemplate(holder) : TrayTemplates.Tray(holder);
        _scrolls.Add(scroll);
        return scroll;
    }

    private TileScrollCell CreateCell(Tile tile, TilesScroll scroll)
    {
        var row = scroll.content ?? (RectTransform)scroll.Transform;
        var cell = tileScrollCellTemplate != null ? tileScrollCellTemplate(row) : TrayTemplates.Cell(row);
        cell.Init(tile, scroll, phoneType);
        return cell;
    }

    /// <summary>Moves each cell, in snapshot order, to a random sibling position 0 … n − 2; the list follows the elements.</summary>
    public static void ShuffleCells(List<TileScrollCell> cells)
    {
        var snapshot = cells.ToList();
        int n = snapshot.Count;
        foreach (var cell in snapshot)
        {
            int index = n <= 2 ? 0 : Platform.Random.Range(0, n - 1);
            cell.Transform.SetSiblingIndex(index);
            cells.Remove(cell);
            cells.Insert(Math.Min(index, cells.Count), cell);
        }
    }

    private static void InsertTilesInScrollCells(List<Tile> tiles)
    {
        foreach (var tile in tiles)
        {
            if (tile.isInstalled || tile.myCell == null) continue;
            tile.FitInCell(tile.myCell);
            tile.SetActiveShadow(false);
            tile.SetActiveCollider(false);
            tile.inScroll = true;
        }
    }

    public TilesScroll? GetCurrentScroll() => curScroll;

    public TilesScroll? GetScroll(int id) => _scrolls.FirstOrDefault(s => s.id == id);

    public FocusTileData? GetNextFocusTile()
    {
        foreach (var focus in focusTiles)
        {
            var scroll = GetScroll(focus.id);
            if (scroll == null || scroll.isCompleted) continue;
            scroll.CheckScrollCompleted(null);
            if (!scroll.isCompleted) return focus;
        }
        return null;
    }

    /// <summary>Whether the current tray has just been emptied, and the next focus area with pieces left.</summary>
    public (bool trayDone, FocusTileData? area) NextArea()
    {
        if (curScroll == null) return (false, null);
        curScroll.CheckScrollCompleted(null);
        return curScroll.isCompleted ? (true, GetNextFocusTile()) : (false, null);
    }

    /// <summary>
    /// A loose piece let go over the tray panel goes back into a tray: into its hidden tray at once when its cell
    /// is not in the tray on screen, else next to the open cell nearest the finger, on the finger's side. The
    /// last piece of a tray, with no other open cell, goes back into its own cell where it was.
    /// </summary>
    public void OnDropTileToScroll(Tile tile)
    {
        var cell = tile.myCell?.GetComponent<TileScrollCell>();
        if (cell == null || tile.myCell == null) return;
        if (cell.myScroll != curScroll || curScroll == null)
        {
            tile.MoveIntoCell(tile.myCell, 0f);
            cell.ShowImmediately();
            return;
        }
        var scroll = curScroll;
        int own = scroll.cells.IndexOf(cell);
        var nearest = FindNearestCellToTouchPosition(scroll.cells.Where(c => c != cell).ToList(), out bool isLeft);
        int target = own;
        if (nearest != null)
        {
            int n = scroll.cells.IndexOf(nearest);
            target = own > n && isLeft ? n + 1 : own < n && !isLeft ? n - 1 : n;
            target = Math.Clamp(target, 0, scroll.cells.Count - 1);
        }
        cell.GameObject.SetActive(true);
        // An arranged tray keeps its order: the piece goes back to its own place in it.
        if (!scroll.IsArranged) scroll.SetCellSiblingIndex(cell, target);
        StartCoroutine(WaitFrameAndDoAction_Co(() =>
        {
            if (tile.myCell != null && !tile.isInstalled && !tile.tilesGroup!.IsDragging) tile.MoveIntoCell(tile.myCell, 0.2f);
            ScrollTo(scroll, cell);
        }));
    }

    /// <summary>Scrolls the tray so the cell is inside its view (the drop of the last open cell may land off screen).</summary>
    private static void ScrollTo(TilesScroll scroll, TileScrollCell cell)
    {
        if (scroll.scrollRect == null || scroll.content == null) return;
        var view = scroll.viewport!.Rect.Width;
        var total = scroll.content.Rect.Width;
        if (total <= view) return;
        float left = 0f;
        foreach (var c in scroll.cells)
        {
            if (c == cell) break;
            if (c.isShowed) left += c.width;
        }
        float pos = scroll.scrollRect.HorizontalNormalizedPosition * (total - view);
        if (left >= pos && left + cell.width <= pos + view) return;
        float want = Math.Clamp(left + cell.width / 2f - view / 2f, 0f, total - view);
        scroll.scrollRect.StopMovement();
        scroll.scrollRect.HorizontalNormalizedPosition = want / (total - view);
    }

    private static TileScrollCell? FindNearestCellToTouchPosition(List<TileScrollCell> cells, out bool isLeftThenTouchPos)
    {
        isLeftThenTouchPos = false;
        var cam = Camera.Main;
        if (cam == null) return null;
        var p = cam.ScreenToWorldPoint(InputController._touchPos);
        TileScrollCell? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var c in cells)
        {
            if (!c.isShowed) continue;
            var w = c.Transform.Position;
            float d = (w.X - p.X) * (w.X - p.X) + (w.Y - p.Y) * (w.Y - p.Y);
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best != null) isLeftThenTouchPos = best.Transform.Position.X < p.X;
        return best;
    }

    /// <summary>Up to <paramref name="count"/> loose single pieces for the magnet, in the order they are to be placed.</summary>
    public List<Tile> GetTilesToMagnetic(int count)
    {
        var result = new List<Tile>();
        if (curScroll == null || count <= 0) return result;
        var area = (scrollsHolder ?? (RectTransform)curScroll.Transform).GetWorldCorners();
        var candidates = curScroll.cells.Where(c => c.myTile is { isInstalledOrConnected: false }).ToList();
        int firstVisible = -1;
        for (int i = 0; i < candidates.Count && result.Count < count; i++)
        {
            var c = candidates[i];
            var tile = c.myTile!;
            if (firstVisible >= 0) { result.Add(tile); continue; }
            if (!tile.inScroll) result.Add(tile);
            else if (c.IsVisibleInViewport(area))
            {
                firstVisible = i;
                result.Add(tile);
            }
        }
        if (result.Count < count && result.Count < candidates.Count && firstVisible > 0)
            for (int i = firstVisible - 1; i >= 0 && result.Count < count; i--)
                if (!result.Contains(candidates[i].myTile!)) result.Add(candidates[i].myTile!);
        return result;
    }

    // An engine thrown away without destroying its scene leaves its handlers behind on the thread.
    private bool IsLive => !IsDestroyed && GameObject.Engine == Engine.Current;

    public void HideCurScroll(int focusTileId)
    {
        if (!IsLive) return;
        if (curScroll != null && focusTileId != curScroll.id) curScroll.HideScroll(null);
    }

    public void ShowNewScroll(int focusTileId)
    {
        if (!IsLive) return;
        if (curScroll != null && focusTileId == curScroll.id) return;
        var scroll = GetScroll(focusTileId);
        if (scroll == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Scroll by id {0} not found!", focusTileId));
            return;
        }
        scroll.ShowScroll(null);
        curScroll = scroll;
    }

    private static IEnumerator WaitFrameAndDoAction_Co(Action? action)
    {
        yield return new WaitForEndOfFrame();
        action?.Invoke();
    }
}
