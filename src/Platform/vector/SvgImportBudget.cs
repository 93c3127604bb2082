namespace Platform;

/// <summary>
/// What one import may still spend: outline points per shape and for the whole document, clipping work, mesh
/// vertices, and the coordinate range every point must stay within. Going over raises <see cref="SvgImportException"/>.
/// </summary>
internal sealed class SvgImportBudget
{
    private readonly SvgImportOptions _options;
    private int _documentPoints;
    private int _shapePoints;
    private int _vertices;
    private long _clippingWork;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public SvgImportBudget(SvgImportOptions options)
    {
        _options = options;
        _documentPoints = options.MaxDocumentPoints;
        _vertices = options.MaxDocumentPoints;
        _clippingWork = options.MaxClippingWork;
    }

    public double MaxCoordinate => _options.MaxCoordinate;

    /// <summary>Starts the count of a new shape's outline points.</summary>
    public void BeginShape() => _shapePoints = _options.MaxShapePoints;

    /// <summary>
    /// Spends <paramref name="n"/> outline points, of the shape's own outline unless <paramref name="ofShape"/> is
    /// false (points the clipper added: they count for the document only); throws past a limit.
    /// </summary>
    public void TakePoints(int n, bool ofShape = true)
    {
        if (ofShape) _shapePoints -= n;
        _documentPoints -= n;
        if (_shapePoints < 0) throw new FormatException($"the shape flattens to more than {_options.MaxShapePoints} points");
        if (_documentPoints < 0) throw new SvgImportException($"the document flattens to more than {_options.MaxDocumentPoints} points");
    }

    /// <summary>
    /// Spends the clipping work of an outline of <paramref name="points"/> points, before the clipper runs. A fill
    /// outline must also keep to the per-shape point limit; a stroke's outlines (many small loops, one per segment
    /// and join) only to the document's work.
    /// </summary>
    public void TakeClipping(int points, bool fill)
    {
        if (fill && points > _options.MaxShapePoints) throw new FormatException($"the shape's outline has more than {_options.MaxShapePoints} points");
        _clippingWork -= (long)points * points;
        if (_clippingWork < 0) throw new SvgImportException($"the document needs more clipping work than the limit of {_options.MaxClippingWork}");
    }

    /// <summary>The deadline for the next clipper call: the per-call limit or what is left of the document's time.</summary>
    public TimeSpan NextDeadline()
    {
        var left = _options.MaxImportTime - _clock.Elapsed;
        if (left <= TimeSpan.Zero)
            throw new SvgImportException($"the document takes longer than {_options.MaxImportTime.TotalSeconds:0.#} s to clip");
        return left < _options.TriangulationTimeout ? left : _options.TriangulationTimeout;
    }

    public void TakeVertices(int n)
    {
        _vertices -= n;
        if (_vertices < 0) throw new SvgImportException($"the document's meshes have more than {_options.MaxDocumentPoints} vertices");
    }

    /// <summary>Throws <see cref="FormatException"/> unless the value is finite and within the coordinate range.</summary>
    public void CheckCoordinate(double v, string what)
    {
        if (!(Math.Abs(v) <= _options.MaxCoordinate))
            throw new FormatException($"{what} {Format(v)} is outside ±{_options.MaxCoordinate:G}");
    }

    private static string Format(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}
