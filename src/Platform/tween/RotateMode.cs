namespace Platform;

/// <summary>How a rotation tween gets from the current Euler angles to the requested ones.</summary>
public enum RotateMode
{
    /// <summary>Each axis turns by the shorter way round (at most 180 degrees); the end rotation is equivalent to the request.</summary>
    Shortest,
    /// <summary>The Euler angles are interpolated as given, so a request can spin more than a full turn.</summary>
    Full,
}
