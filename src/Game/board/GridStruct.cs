using Platform;

namespace Game.Struct.Grid;

/// <summary>The three grid assets board building starts from: the cut sheet (one layer per piece plus the base layer), shadow and glare.</summary>
public sealed class GridStruct
{
    public VectorDocument? gridSVG;
    public Texture2D? shadowTexture;
    public Texture2D? glareTexture;

    public GridStruct() { }

    public GridStruct(VectorDocument? gridSVG, Texture2D? shadowTexture, Texture2D? glareTexture)
    {
        this.gridSVG = gridSVG;
        this.shadowTexture = shadowTexture;
        this.glareTexture = glareTexture;
    }
}
