using Platform;

/// <summary>
/// One zoom view layout: how many pieces a view shows (columns, rows) and the focus piece (column, row) at the
/// centre of each view. The first focus point is the top-left one and the last the bottom-right one.
/// </summary>
public sealed class ZoomViewParameters
{
    private readonly Vector2Int _size;
    private readonly List<Vector2Int> _focusPoints;

    public ZoomViewParameters() : this(Vector2Int.Zero) { }

    public ZoomViewParameters(Vector2Int size, IEnumerable<Vector2Int>? focusPoints = null)
    {
        _size = size;
        _focusPoints = focusPoints is null ? new List<Vector2Int>() : new List<Vector2Int>(focusPoints);
    }

    public Vector2Int size => _size;
    public List<Vector2Int> focusPoints => _focusPoints;
}
