namespace Platform;

/// <summary>
/// A tween of a colour's alpha only. Every step reads the colour again and writes it back with the new alpha, so a
/// change of the other channels made meanwhile is kept.
/// </summary>
internal sealed class AlphaTween : TweenCore
{
    internal TweenAccessor<Color> Access;
    internal float To;
    private float _start;
    private float _end;

    protected override void BeginValues()
    {
        _start = Access.Read().A;
        _end = Relative ? _start + To : To;
    }

    protected override void Apply(float eased)
    {
        float a = eased == 1f ? _end : eased == 0f ? _start : _start + (_end - _start) * eased;
        Access.Write(Access.Read().WithAlpha(a));
    }

    protected override void ResetValues()
    {
        Access.Clear();
        To = _start = _end = 0f;
    }
}
