namespace Platform.Tests.Tweens;

/// <summary>A value to animate that records every write with the frame it happened in.</summary>
internal sealed class Probe
{
    public float Value;
    public readonly List<(int frame, float value)> Writes = new();
    public readonly List<string> Events = new();

    public float Get() => Value;

    public void Set(float v)
    {
        Value = v;
        Writes.Add((Time.FrameCount, v));
    }

    /// <summary>A tween of <see cref="Value"/> that logs its callbacks into <see cref="Events"/> with the frame number.</summary>
    public Tweener To(float end, float duration, Ease ease = Ease.Linear) =>
        Tween.To(Get, Set, end, duration).SetEase(ease)
            .OnStart(() => Events.Add($"start@{Time.FrameCount}"))
            .OnComplete(() => Events.Add($"complete@{Time.FrameCount}"))
            .OnKill(() => Events.Add($"kill@{Time.FrameCount}"));
}

/// <summary>Runs an action in its Update on one chosen frame.</summary>
internal sealed class UpdateHook : Component
{
    public int Frame;
    public Action? Action;
    protected override void Update()
    {
        if (Time.FrameCount == Frame) Action?.Invoke();
    }
}
