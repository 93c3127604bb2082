using System.Globalization;
using System.Numerics;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// One slot of a tray, for one piece. The cell only refers to its piece (the piece refers back through
/// <see cref="Tile.myCell"/>); the tray's horizontal layout places cells side by side by their widths, so a cell
/// collapsed to width 0 closes the gap a pulled-out piece leaves and an opened one makes room for a returning one.
/// </summary>
public sealed class TileScrollCell : Component
{
    public Tile? myTile;
    public TilesScroll? myScroll;
    /// <summary>The open width in canvas units.</summary>
    public float width;
    /// <summary>The cell is open: active and at (or animating to) full width.</summary>
    public bool isShowed = true;

    public RectTransform rect => (RectTransform)Transform;

    public void Init(Tile tile, TilesScroll scroll, DeviceUtils.PhoneType phoneType)
    {
        myTile = tile;
        myScroll = scroll;
        GameObject.Name = string.Format(CultureInfo.InvariantCulture, "Cell_{0}", tile.id);
        SetWidth(phoneType);
    }

    public void SetWidth(DeviceUtils.PhoneType phoneType)
    {
        var p = PuzzleManager.Instance?.gridParameters ?? myTile?.tilesGroup?.Board?.gridParameters;
        if (p == null || myTile == null || myTile.id < 0 || myTile.id >= p.tiles.Count) return;
        var knobs = QuarterTurn.Knobs(p.GetTileParameters(myTile.id), myTile.Turn);
        width = Width(knobs.left, knobs.right, p, phoneType);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    /// <summary>Base width by the piece's left and right knobs, plus the spacing, times the device factor.</summary>
    public static float Width(TileParameters tp, GridParameters p, DeviceUtils.PhoneType phoneType) =>
        Width(tp.hasLeftConnector, tp.hasRightConnector, p, phoneType);

    /// <summary>The width for the knobs a piece shows on its left and right (a turned piece shows others).</summary>
    public static float Width(bool left, bool right, GridParameters p, DeviceUtils.PhoneType phoneType)
    {
        float b = left != right ? p.ScrollCellWidthOneConnector
            : left ? p.ScrollCellWidthBothConnectors
            : p.ScrollCellWidthNoConnector;
        float factor = phoneType switch
        {
            DeviceUtils.PhoneType.TabletWide => 0.95f,
            DeviceUtils.PhoneType.TabletSlim => 0.9f,
            _ => 1f,
        };
        return (b + p.ScrollCellsSpacing) * factor;
    }

    public void Show(float duration)
    {
        if (isShowed) return;
        isShowed = true;
        GameObject.SetActive(true);
        TweenWidth(width, duration, null);
    }

    public void Hide(float duration)
    {
        if (!isShowed) return;
        isShowed = false;
        TweenWidth(0f, duration, () => GameObject.SetActive(false));
    }

    public void ShowImmediately()
    {
        if (isShowed) return;
        isShowed = true;
        Tween.Kill(rect);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        GameObject.SetActive(true);
    }

    public void HideImmediately()
    {
        if (!isShowed) return;
        isShowed = false;
        Tween.Kill(rect);
        GameObject.SetActive(false);
        rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
    }

    private void TweenWidth(float to, float duration, Action? onComplete)
    {
        Tween.Kill(rect);
        if (duration <= 0f)
        {
            rect.SizeDelta = new Vector2(to, rect.SizeDelta.Y);
            onComplete?.Invoke();
            return;
        }
        var t = rect.TweenSizeDelta(new Vector2(to, rect.SizeDelta.Y), duration);
        if (onComplete != null) t.OnComplete(onComplete);
    }

    /// <summary>
    /// Whether the whole cell lies horizontally inside a rectangle given by its world corners (bottom-left,
    /// top-left, top-right, bottom-right); heights are not compared.
    /// </summary>
    public bool IsVisibleInViewport(Vector3[] viewportWorldCorners)
    {
        var own = rect.GetWorldCorners();
        return own[0].X >= viewportWorldCorners[0].X && own[3].X <= viewportWorldCorners[3].X;
    }
}
