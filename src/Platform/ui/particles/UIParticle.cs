using System.Numerics;

namespace Platform;

/// <summary>One live particle of a <see cref="UIParticleSystem"/>, in the effect's local rect space (canvas units).</summary>
public struct UIParticle
{
    public Vector2 Position { get; internal set; }
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; internal set; }
    /// <summary>Seconds since it was emitted.</summary>
    public float Age { get; internal set; }
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime { get; internal set; }
    /// <summary>Side of its square at emission, before the size over lifetime.</summary>
    public float StartSize { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get; internal set; }
    /// <summary>Colour at emission, before the colour over lifetime.</summary>
    public Color StartColor { get; internal set; }

    /// <summary>Share of its lifetime gone, in [0, 1).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
