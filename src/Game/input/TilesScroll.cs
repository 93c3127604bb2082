using System.Collections;
using System.Numerics;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// One tray: a horizontal scroll view whose content row holds one <see cref="TileScrollCell"/> per piece, left
/// to right in sibling order. It slides in from below and out again, and knows whether all its pieces are
/// installed. The list of cells always has the on-screen order.
/// </summary>
public sealed class TilesScroll : Component
{
    public ScrollRect? scrollRect;
    private int _id;
    private List<TileScrollCell> _cells = new();
    private RectTransform? _rect;
    public float yPosToShow;
    public float yPosToHide = -1000f;
    public float tweenTime = 0.2f;
    public bool isCompleted;

    public int id => _id;
    public List<TileScrollCell> cells => _cells;
    public RectTransform? content => scrollRect?.Content;
    public RectTransform? viewport => scrollRect?.Viewport;
    private RectTransform Rect => _rect ??= (RectTransform)Transform;

    public void Init(int id, List<TileScrollCell> cells)
    {
        _id = id;
        _cells = cells;
        _rect = (RectTransform)Transform;
        yPosToShow = _rect.AnchoredPosition.Y;
        Tween.Kill(_rect);
        _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, yPosToHide);
        CheckScrollCompleted(null);
        StartCoroutine(WaitFrameAndDoAction(() =>
        {
            if (scrollRect != null) scrollRect.HorizontalNormalizedPosition = 0f;
            GameObject.SetActive(false);
        }));
    }

    public void CheckScrollCompleted(Action<bool>? onCompleted)
    {
        int installed = _cells.Count(c => c.myTile is { isInstalled: true });
        isCompleted = installed == _cells.Count;
        onCompleted?.Invoke(isCompleted);
    }

    public void ShowScroll(Action? onShowed)
    {
        SetTilesInCells(null);
        GameObject.SetActive(true);
        Tween.Kill(Rect);
        Rect.TweenAnchoredPositionY(yPosToShow, tweenTime).SetDelay(0.1f).OnComplete(() => onShowed?.Invoke());
    }

    /// <summary>Every piece of the tray points to its cell here; pieces in a tray move into these cells at once.</summary>
    public void SetTilesInCells(Action? onComplete)
    {
        foreach (var cell in _cells)
        {
            var tile = cell.myTile;
            if (tile == null) continue;
            if (tile.inScroll)
            {
                cell.ShowImmediately();
                if (tile.myCell != cell.Transform)
                {
                    tile.myCell = cell.Transform;
                    tile.MoveIntoCell(cell.Transform, 0f);
                }
            }
            else
            {
                cell.HideImmediately();
                tile.myCell = cell.Transform;
            }
        }
        onComplete?.Invoke();
    }

    public void HideScroll(Action? onHidden)
    {
        if (!GameObject.ActiveSelf) return;
        Tween.Kill(Rect);
        Rect.TweenAnchoredPositionY(yPosToHide, tweenTime).OnComplete(() =>
        {
            GameObject.SetActive(false);
            onHidden?.Invoke();
        });
    }

    /// <summary>
    /// The order the tray had before it was arranged (edge pieces first, colours); null while it shows its own
    /// order. Turning the arrangement off restores it.
    /// </summary>
    public List<TileScrollCell>? unarrangedOrder;

    /// <summary>Whether the tray shows an arranged order rather than its own.</summary>
    public bool IsArranged => unarrangedOrder != null;

    /// <summary>
    /// Shows the cells in the given order (the same cells, rearranged) and scrolls back to the start; pieces in
    /// the tray move with their cells, hidden cells keep their new places for the pieces that come back.
    /// </summary>
    public void ApplyOrder(List<TileScrollCell> order)
    {
        if (order.Count != _cells.Count || order.Except(_cells).Any()) return;
        for (int i = 0; i < order.Count; i++) order[i].Transform.SetSiblingIndex(i);
        _cells = order.ToList();
        if (scrollRect != null)
        {
            scrollRect.StopMovement();
            scrollRect.HorizontalNormalizedPosition = 0f;
        }
    }

    public void SetCellSiblingIndex(TileScrollCell cell, int newIndex)
    {
        cell.Transform.SetSiblingIndex(newIndex);
        _cells.Remove(cell);
        _cells.Insert(Math.Clamp(newIndex, 0, _cells.Count), cell);
    }

    /// <summary>Stops the scroll view for the rest of the frame, so the drag that pulled a piece out does not scroll it.</summary>
    public void DisableScrollOneFrame()
    {
        if (scrollRect == null || !GameObject.ActiveInHierarchy) return;
        scrollRect.StopMovement();
        scrollRect.Enabled = false;
        StartCoroutine(WaitFrameAndDoAction(() => { if (scrollRect != null) scrollRect.Enabled = true; }));
    }

    // A tray hidden in the frame a piece was pulled out never runs the re-enable; showing it again does.
    protected override void OnEnable()
    {
        if (scrollRect != null) scrollRect.Enabled = true;
    }

    public TileScrollCell? GetCellByTile(Tile tile) => _cells.FirstOrDefault(c => c.myTile == tile);

    public IEnumerator WaitFrameAndDoAction(Action? action)
    {
        yield return new WaitForEndOfFrame();
        action?.Invoke();
    }
}
