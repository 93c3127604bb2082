using System.Numerics;
using Platform;

namespace Game.Struct.Grid;

/// <summary>One focus area: the focus piece's id, the world point the camera centres on, the focus piece's (column, row).</summary>
public sealed class FocusTileData
{
    public int id;
    public Vector2 position;
    public Vector2Int coordinates;

    public FocusTileData(int id, Vector2 position, Vector2Int coordinates)
    {
        this.id = id;
        this.position = position;
        this.coordinates = coordinates;
    }
}
