namespace Game.Struct;

/// <summary>A piece installed on the board: its id in the grid and its install order number.</summary>
public class InstalledTileInfo
{
    public int id;
    public int order;

    public InstalledTileInfo() { }

    public InstalledTileInfo(int id, int order)
    {
        this.id = id;
        this.order = order;
    }
}
