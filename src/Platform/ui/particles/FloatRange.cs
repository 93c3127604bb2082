namespace Platform;

/// <summary>A particle start value: a constant (Min = Max) or a random pick between Min and Max.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }

    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> in [0, 1] between Min and Max.</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;
}
