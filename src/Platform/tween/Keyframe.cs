namespace Platform;

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public readonly record struct Keyframe(float Time, float Value);
