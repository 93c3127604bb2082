namespace Platform;

/// <summary>Where a <see cref="UIParticleSystem"/> emits its particles and in which direction they start.</summary>
public enum ParticleShape
{
    /// <summary>From the pivot, in any direction.</summary>
    Point,
    /// <summary>From a random point of a disc of the shape radius around the pivot, outwards from its centre.</summary>
    Circle,
    /// <summary>From a segment of the shape radius each side of the pivot, across the shape direction, within the shape angle of it.</summary>
    Cone,
    /// <summary>From a random point on the edge of the rect, along the outward normal of that edge.</summary>
    RectangleEdge,
}
