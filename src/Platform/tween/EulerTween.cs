using System.Numerics;

namespace Platform;

/// <summary>A tween of Euler angles in degrees, either the shorter way round each axis or as given.</summary>
internal sealed class EulerTween : TweenCore
{
    internal TweenAccessor<Vector3> Access;
    internal Vector3 To;
    internal RotateMode Mode;
    private Vector3 _start;
    private Vector3 _end;
    private Vector3 _final;

    protected override void BeginValues()
    {
        _start = Access.Read();
        if (Relative) _end = _start + To;
        else if (Mode == RotateMode.Full) _end = To;
        else _end = _start + new Vector3(Wrap(To.X - _start.X), Wrap(To.Y - _start.Y), Wrap(To.Z - _start.Z));
        // The short way may pass 360; the last step still writes the angles as requested.
        _final = Relative || Mode == RotateMode.Full ? _end : To;
    }

    /// <summary>An angle difference brought into [-180, 180]; a difference of exactly half a turn keeps its sign.</summary>
    private static float Wrap(float d)
    {
        float r = d % 360f;
        if (r > 180f) r -= 360f;
        else if (r < -180f) r += 360f;
        return r;
    }

    protected override void Apply(float eased)
    {
        if (eased == 1f) Access.Write(_final);
        else if (eased == 0f) Access.Write(_start);
        else Access.Write(_start + (_end - _start) * eased);
    }

    protected override void ResetValues()
    {
        Access.Clear();
        To = _start = _end = _final = default;
        Mode = RotateMode.Shortest;
    }
}
