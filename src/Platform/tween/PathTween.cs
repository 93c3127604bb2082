using System.Numerics;

namespace Platform;

/// <summary>
/// Moves a position along a Catmull-Rom curve that starts at the position read when the tween begins and passes
/// through every waypoint. The curve is measured with <see cref="Resolution"/> straight segments per section, so
/// the eased fraction maps to a fraction of the path's length (constant speed under a linear ease).
/// </summary>
internal sealed class PathTween : TweenCore
{
    internal TweenAccessor<Vector3> Access;
    internal int Resolution = 10;
    private readonly List<Vector3> _waypoints = new();
    private readonly List<Vector3> _points = new();
    private readonly List<float> _lengths = new();

    internal void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        _waypoints.Clear();
        foreach (var p in waypoints) _waypoints.Add(p);
    }

    protected override void BeginValues()
    {
        var start = Access.Read();
        _points.Clear();
        _points.Add(start);
        foreach (var p in _waypoints) _points.Add(Relative ? start + p : p);
        _lengths.Clear();
        _lengths.Add(0f);
        int sections = _points.Count - 1;
        float total = 0f;
        for (int s = 0; s < sections; s++)
        {
            var prev = _points[s];
            for (int k = 1; k <= Resolution; k++)
            {
                var p = Point(s, (float)k / Resolution);
                total += Vector3.Distance(prev, p);
                _lengths.Add(total);
                prev = p;
            }
        }
    }

    protected override void Apply(float eased)
    {
        int sections = _points.Count - 1;
        if (sections == 0 || eased <= 0f) { Access.Write(_points[0]); return; }
        if (eased >= 1f) { Access.Write(_points[sections]); return; }
        float total = _lengths[^1];
        if (total <= 0f) { Access.Write(_points[0]); return; }
        float dist = eased * total;
        int lo = 0, hi = _lengths.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= dist) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float sample = lo + (span > 0f ? (dist - _lengths[lo]) / span : 0f);
        int section = Math.Min((int)(sample / Resolution), sections - 1);
        Access.Write(Point(section, sample / Resolution - section));
    }

    /// <summary>The uniform Catmull-Rom point at <paramref name="u"/> in [0, 1] of a section; the ends are mirrored.</summary>
    private Vector3 Point(int section, float u)
    {
        int last = _points.Count - 1;
        var p1 = _points[section];
        var p2 = _points[section + 1];
        var p0 = section > 0 ? _points[section - 1] : 2f * p1 - p2;
        var p3 = section + 2 <= last ? _points[section + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    protected override void ResetValues()
    {
        Access.Clear();
        Resolution = 10;
        _waypoints.Clear();
        _points.Clear();
        _lengths.Clear();
    }
}
