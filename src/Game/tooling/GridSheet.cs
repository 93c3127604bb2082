namespace DefaultNamespace;

/// <summary>The pieces of one grid size as an SVG document, with the knob sides the cuts gave every piece.</summary>
public sealed class GridSheet
{
    public int N { get; init; }
    /// <summary>The document: a base layer over the whole picture, then one layer per piece in id order.</summary>
    public string Svg { get; init; } = "";
    /// <summary>Per piece id (row × n + column, row 0 at the top): which sides carry an outward tab.</summary>
    public List<TileParameters> Connectors { get; init; } = new();
    /// <summary>Side of the square sheet in user units.</summary>
    public double Size { get; init; }
    public int Seed { get; init; }
    public double TabPercent { get; init; }
    public double JitterPercent { get; init; }
}
