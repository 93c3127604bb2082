namespace Platform;

/// <summary>A tween without a value: a timer whose callbacks do the work (delayed calls).</summary>
internal sealed class CallTween : TweenCore
{
    protected override void BeginValues() { }
    protected override void Apply(float eased) { }
    protected override void ResetValues() { }
}
