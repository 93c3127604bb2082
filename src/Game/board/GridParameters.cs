using Platform;

/// <summary>
/// The data asset of one grid size: piece display sizes, tray cell widths, zoom switches, optimal zoom view sizes
/// per device class, the zoom views and one <see cref="TileParameters"/> per piece (index = piece id).
/// The plain fields are authored data; the underscored ones sit behind init-only properties.
/// </summary>
public sealed class GridParameters
{
    public bool enableZoom;
    public bool enableZoomTablet;
    internal float _connectorWorldSize;
    public Vector2Int optimalViewSize;
    public List<ZoomViewParameters> views = new();
    public Vector2Int optimalViewSizeSlimTablet;
    public Vector2Int optimalViewSizeWideTablet;
    public List<ZoomViewParameters> viewsTablet = new();
    internal float _scrollCellWidthNoConnector;
    internal float _scrollCellWidthOneConnector;
    internal float _scrollCellWidthBothConnectors;
    internal float _scrollCellsSpacing;
    internal float _tileSizeNoConnector;
    internal float _tileSizeOneConnector;
    internal float _tileSizeBothConnectors;
    internal float _tileOffsetY;
    public List<TileParameters> tiles = new();

    public bool isEnableZoom => enableZoom;
    public bool isEnableZoomTablet => enableZoomTablet;
    public Vector2Int OptimalViewSize => optimalViewSize;
    public Vector2Int OptimalViewSizeSlimTablet => optimalViewSizeSlimTablet;
    public Vector2Int OptimalViewSizeWideTablet => optimalViewSizeWideTablet;

    /// <summary>World length by which a focus piece's centre moves away from each of its knobs.</summary>
    public float ConnectorWorldSize { get => _connectorWorldSize; init => _connectorWorldSize = value; }
    /// <summary>Tray cell width (UI units) of a piece with no knob on the left or right.</summary>
    public float ScrollCellWidthNoConnector { get => _scrollCellWidthNoConnector; init => _scrollCellWidthNoConnector = value; }
    /// <summary>Tray cell width of a piece with a knob on exactly one of left and right.</summary>
    public float ScrollCellWidthOneConnector { get => _scrollCellWidthOneConnector; init => _scrollCellWidthOneConnector = value; }
    /// <summary>Tray cell width of a piece with knobs on both left and right.</summary>
    public float ScrollCellWidthBothConnectors { get => _scrollCellWidthBothConnectors; init => _scrollCellWidthBothConnectors = value; }
    /// <summary>Added to every tray cell width.</summary>
    public float ScrollCellsSpacing { get => _scrollCellsSpacing; init => _scrollCellsSpacing = value; }
    /// <summary>World height of a piece in a tray cell with no knob on top or bottom.</summary>
    public float TileSizeNoConnector { get => _tileSizeNoConnector; init => _tileSizeNoConnector = value; }
    /// <summary>The same with a knob on exactly one of top and bottom.</summary>
    public float TileSizeOneConnector { get => _tileSizeOneConnector; init => _tileSizeOneConnector = value; }
    /// <summary>The same with knobs on both top and bottom.</summary>
    public float TileSizeBothConnectors { get => _tileSizeBothConnectors; init => _tileSizeBothConnectors = value; }
    /// <summary>Vertical shift inside a tray cell for a piece with a single top or bottom knob.</summary>
    public float TileOffsetY { get => _tileOffsetY; init => _tileOffsetY = value; }

    public TileParameters GetTileParameters(int elementId) => tiles[elementId];

    /// <summary>The first piece id without any knob (it stands for one plain cell); -1 when every piece has one.</summary>
    public int GetTileIdWithoutConnectors()
    {
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].hasNoConnectors) return i;
        return -1;
    }

    /// <summary>The first zoom view of the phone or tablet list whose size matches exactly; null when none does.</summary>
    public ZoomViewParameters? GetZoomViewParameters(Vector2Int viewSize, bool isTablet)
    {
        foreach (var view in isTablet ? viewsTablet : views)
            if (view.size.X == viewSize.X && view.size.Y == viewSize.Y) return view;
        return null;
    }

    /// <summary>Replaces the piece list by <paramref name="size"/> entries without knobs.</summary>
    public void SetListSize(int size)
    {
        tiles = new List<TileParameters>(Math.Max(0, size));
        for (int i = 0; i < size; i++) tiles.Add(new TileParameters());
    }

    public void SetTileParameters(int index, TileParameters p) => tiles[index] = p;
}
