namespace Platform;

/// <summary>A particle start colour: a constant (Min = Max) or a random blend between Min and Max.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color constant) : this(constant, constant) { }

    public static implicit operator ColorRange(Color constant) => new(constant, constant);

    public Color Lerp(float t) => Color.LerpUnclamped(Min, Max, t);
}
