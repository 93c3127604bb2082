/*
 * Turns drawing calls in user units into lists of transformed, checked points. MoveTo opens a list
 * in _current, the line, curve and arc methods append to it through Add, and Close or Finish hands
 * it to Subpaths. The caller tracks the pen: the start point given to a curve or arc must be the
 * point the last call ended on, which is not checked here. Finish has to come last, or a subpath
 * still open never reaches Subpaths.
 */
namespace Platform;

/// <summary>
/// Collects the flattened subpaths of one shape in document space (after the element's transform).
/// Curves are cut into straight pieces at evenly spaced parameters; each curve is flattened in a canonical
/// direction, so the same curve drawn forwards by one shape and backwards by another gives the same points.
/// </summary>
internal sealed class SvgOutline
{
    private readonly SvgAffine _m;
    private readonly double _tolerance;
    private readonly SvgImportBudget _budget;
    /// <summary>
    /// The open subpath, or null before the first move-to and after a close; drawing calls throw
    /// while it is null.
    /// </summary>
    private List<(double X, double Y)>? _current;

    public List<(List<(double X, double Y)> Points, bool Closed)> Subpaths { get; } = new();

    public SvgOutline(SvgAffine transform, double tolerance, SvgImportBudget budget)
    {
        _m = transform;
        _tolerance = tolerance;
        _budget = budget;
    }

    public void MoveTo(double x, double y)
    {
        // A move-to without a close before it keeps the previous subpath, marked as open.
        EndSubpath(false);
        var p = _m.Apply(x, y);
        Check(p);
        _budget.TakePoints(1);
        _current = new List<(double, double)> { p };
    }

    public void LineTo(double x, double y)
    {
        if (_current == null) throw new FormatException("a drawing command comes before the first move-to");
        Add(_m.Apply(x, y));
    }

    public void CubicTo(double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3)
    {
        if (_current == null) throw new FormatException("a drawing command comes before the first move-to");
        var p0 = _m.Apply(x0, y0); var p1 = _m.Apply(x1, y1); var p2 = _m.Apply(x2, y2); var p3 = _m.Apply(x3, y3);
        // Less orders the ends by x, then y, so a curve from (5, 0) to (1, 0) is evaluated from
        // (1, 0) and AddRun turns the points round again. Without this, rounding could give two
        // shapes slightly different points along a shared edge.
        bool reverse = Less(p3, p0);
        if (reverse) (p0, p1, p2, p3) = (p3, p2, p1, p0);
        double m = Math.Max(Len(p0.X - 2 * p1.X + p2.X, p0.Y - 2 * p1.Y + p2.Y),
                            Len(p1.X - 2 * p2.X + p3.X, p1.Y - 2 * p2.Y + p3.Y));
        // A chord over 1/n of the parameter strays at most 1/8 of the largest second derivative
        // over n², and for a cubic that derivative is at most 6m, hence 0.75. With m = 12 and a
        // tolerance of 0.1, √90 ≈ 9.49 gives 10 pieces.
        int n = Segments(Math.Sqrt(0.75 * m / _tolerance));
        var pts = new (double, double)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            double b0 = u * u * u, b1 = 3 * u * u * t, b2 = 3 * u * t * t, b3 = t * t * t;
            pts[i] = (b0 * p0.X + b1 * p1.X + b2 * p2.X + b3 * p3.X, b0 * p0.Y + b1 * p1.Y + b2 * p2.Y + b3 * p3.Y);
        }
        pts[0] = p0; pts[n] = p3;
        AddRun(pts, reverse);
    }

    public void QuadTo(double x0, double y0, double x1, double y1, double x2, double y2)
    {
        if (_current == null) throw new FormatException("a drawing command comes before the first move-to");
        var p0 = _m.Apply(x0, y0); var p1 = _m.Apply(x1, y1); var p2 = _m.Apply(x2, y2);
        bool reverse = Less(p2, p0);
        if (reverse) (p0, p2) = (p2, p0);
        double m = Len(p0.X - 2 * p1.X + p2.X, p0.Y - 2 * p1.Y + p2.Y);
        // The second derivative of a quadratic is the constant 2m, so the factor is 2/8 = 0.25.
        int n = Segments(Math.Sqrt(0.25 * m / _tolerance));
        var pts = new (double, double)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            pts[i] = (u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X, u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y);
        }
        pts[0] = p0; pts[n] = p2;
        AddRun(pts, reverse);
    }

    /// <summary>An elliptical arc from (x0, y0) to (x, y) with the SVG endpoint parameters.</summary>
    public void ArcTo(double x0, double y0, double rx, double ry, double rotationDeg, bool largeArc, bool sweep, double x, double y)
    {
        if (_current == null) throw new FormatException("a drawing command comes before the first move-to");
        if (x0 == x && y0 == y) return;
        rx = Math.Abs(rx); ry = Math.Abs(ry);
        if (rx == 0 || ry == 0) { LineTo(x, y); return; }
        double phi = rotationDeg * Math.PI / 180, cos = Math.Cos(phi), sin = Math.Sin(phi);
        double dx = (x0 - x) / 2, dy = (y0 - y) / 2;
        double x1p = cos * dx + sin * dy, y1p = -sin * dx + cos * dy;
        double lambda = x1p * x1p / (rx * rx) + y1p * y1p / (ry * ry);
        // Radii too short to span the two ends are enlarged just enough: from (0, 0) to (4, 0)
        // with radii of 1, lambda is 4 and both become 2.
        if (lambda > 1) { double s = Math.Sqrt(lambda); rx *= s; ry *= s; }
        double num = rx * rx * ry * ry - rx * rx * y1p * y1p - ry * ry * x1p * x1p;
        double den = rx * rx * y1p * y1p + ry * ry * x1p * x1p;
        // Rounding can push num slightly below zero when the radii only just reach, and the square
        // root would then be NaN.
        double coef = Math.Sqrt(Math.Max(0, num / den)) * (largeArc == sweep ? -1 : 1);
        double cxp = coef * rx * y1p / ry, cyp = -coef * ry * x1p / rx;
        double cx = cos * cxp - sin * cyp + (x0 + x) / 2, cy = sin * cxp + cos * cyp + (y0 + y) / 2;
        double theta1 = Math.Atan2((y1p - cyp) / ry, (x1p - cxp) / rx);
        double theta2 = Math.Atan2((-y1p - cyp) / ry, (-x1p - cxp) / rx);
        double delta = theta2 - theta1;
        // Brings the turn to the side that sweep asks for: from 170° to -170° the difference is
        // -340°, which becomes +20° with sweep set.
        if (sweep && delta < 0) delta += 2 * Math.PI;
        else if (!sweep && delta > 0) delta -= 2 * Math.PI;

        double r = Math.Max(rx, ry) * _m.MaxScale();
        // This step makes the gap between chord and arc equal the tolerance, with r scaled because
        // the tolerance applies after the transform. For r = 10 and 0.1 it is about 0.283, so a
        // half circle takes 12 pieces.
        double step = r > _tolerance ? 2 * Math.Acos(1 - _tolerance / r) : Math.PI / 2;
        int n = Segments(Math.Abs(delta) / step);
        for (int i = 1; i <= n; i++)
        {
            // Ends on the given point itself, so rounding in the angles cannot shift where the
            // next command joins.
            if (i == n) { LineTo(x, y); break; }
            double a = theta1 + delta * i / n;
            double ex = rx * Math.Cos(a), ey = ry * Math.Sin(a);
            LineTo(cos * ex - sin * ey + cx, sin * ex + cos * ey + cy);
        }
    }

    public void Close() => EndSubpath(true);

    public void Finish() => EndSubpath(false);

    private void EndSubpath(bool closed)
    {
        if (_current == null) return;
        // Drops a last point that repeats the first, since the closed flag already implies that
        // edge. A subpath left with a single point is discarded.
        if (_current.Count > 1 && closed && _current[^1] == _current[0]) _current.RemoveAt(_current.Count - 1);
        if (_current.Count > 1) Subpaths.Add((_current, closed));
        _current = null;
    }

    private void Add((double X, double Y) p)
    {
        Check(p);
        // Skips a point equal to the last one before the budget is charged, so stored neighbours
        // always differ.
        if (_current![^1] == p) return;
        _budget.TakePoints(1);
        _current.Add(p);
    }

    /// <summary>Every point lands in Clipper's integer grid, so it must be finite and within range.</summary>
    private void Check((double X, double Y) p)
    {
        _budget.CheckCoordinate(p.X, "coordinate");
        _budget.CheckCoordinate(p.Y, "coordinate");
    }

    private void AddRun((double X, double Y)[] pts, bool reverse)
    {
        if (reverse) Array.Reverse(pts);
        // Starts at 1 because the first point is the pen position, already stored by the previous
        // command.
        for (int i = 1; i < pts.Length; i++) Add(pts[i]);
    }

    /// <summary>
    /// A straight, evenly spaced curve gives 0 and still needs one piece; above 4096 pieces the cap
    /// wins over the tolerance.
    /// </summary>
    private static int Segments(double n) => double.IsFinite(n) ? Math.Clamp((int)Math.Ceiling(n), 1, 4096) : 1;
    private static double Len(double x, double y) => Math.Sqrt(x * x + y * y);
    private static bool Less((double X, double Y) a, (double X, double Y) b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);
}
