namespace Platform;

/// <summary>How SVG user units become world units and how finely curves are flattened.</summary>
public sealed class SvgImportOptions
{
    /// <summary>SVG user units per world unit.</summary>
    public float UnitsPerWorldUnit { get; set; } = 100f;

    /// <summary>Largest distance, in SVG user units, between a curve and the polyline that replaces it.</summary>
    public double Tolerance { get; set; } = 0.25;

    /// <summary>When set, the centre of the view box maps to the world origin; otherwise user (0, 0) does.</summary>
    public bool CenterOnViewBox { get; set; } = true;

    public static SvgImportOptions Default => new();
}
