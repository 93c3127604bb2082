namespace Platform;

/// <summary>A tween of one value type, interpolated linearly between the start and end values on the eased fraction.</summary>
internal sealed class ValueTween<T, TMath> : TweenCore where TMath : ITweenMath<T>
{
    internal TweenAccessor<T> Access;
    internal T To = default!;
    private T _start = default!;
    private T _end = default!;

    protected override void BeginValues()
    {
        _start = Access.Read();
        _end = Relative ? TMath.Add(_start, To) : To;
    }

    protected override void Apply(float eased)
    {
        if (eased == 1f) Access.Write(_end);
        else if (eased == 0f) Access.Write(_start);
        else Access.Write(TMath.Lerp(_start, _end, eased));
    }

    protected override void ResetValues()
    {
        Access.Clear();
        To = _start = _end = default!;
    }
}
