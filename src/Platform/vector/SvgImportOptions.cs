namespace Platform;

/// <summary>How SVG user units become world units, how finely curves are flattened, and the import's limits.</summary>
public sealed class SvgImportOptions
{
    /// <summary>SVG user units per world unit.</summary>
    public float UnitsPerWorldUnit { get; set; } = 100f;

    /// <summary>Largest distance, in SVG user units, between a curve and the polyline that replaces it.</summary>
    public double Tolerance { get; set; } = 0.25;

    /// <summary>When set, the centre of the view box maps to the world origin; otherwise user (0, 0) does.</summary>
    public bool CenterOnViewBox { get; set; } = true;

    /// <summary>Largest size of a coordinate, a view box edge or a stroke width after transforms, in user units.</summary>
    public double MaxCoordinate { get; set; } = 1e6;

    /// <summary>Deepest nesting of elements in the document (groups inside groups, and any other element).</summary>
    public int MaxDepth { get; set; } = 64;

    /// <summary>Most outline points one shape may flatten to. The game's largest grid piece has under 150.</summary>
    public int MaxShapePoints { get; set; } = 2048;

    /// <summary>
    /// Most clipping work for the whole document: the sum over its shapes (and stroke outlines) of the square of
    /// their point counts, since a self-crossing outline costs the clipper that much. The game's largest grid
    /// needs 7.8 million; a document at the limit costs seconds, not minutes.
    /// </summary>
    public long MaxClippingWork { get; set; } = 16_000_000;

    /// <summary>
    /// Most outline points, and most mesh vertices, the whole document may produce: over three times the
    /// game's largest grid (25 × 25 pieces, about 70,000 vertices).
    /// </summary>
    public int MaxDocumentPoints { get; set; } = 250_000;

    /// <summary>
    /// Longest the clipper's union and the triangulator may each take for one shape (the 25 × 25 grid sheet's
    /// largest piece takes well under a millisecond; a shape at the point limit a second or so).
    /// </summary>
    public TimeSpan TriangulationTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Longest the clipping of a whole document may take, so that many shapes each just inside
    /// <see cref="TriangulationTimeout"/> cannot add up to minutes (the 25 × 25 grid sheet takes under a second).
    /// </summary>
    public TimeSpan MaxImportTime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest document text, in characters.</summary>
    public int MaxTextLength { get; set; } = 16 << 20;

    public static SvgImportOptions Default => new();
}
