using System.Numerics;

namespace Game.Puzzle;

/// <summary>
/// Quarter turns of a piece as the player sees them: turn k is k × 90° clockwise on screen (0 … 3; 0 is the
/// picture's own orientation). The board's world has x to the right and y up, so a clockwise turn is a negative
/// angle about z.
/// </summary>
public static class QuarterTurn
{
    /// <summary>The turn in 0 … 3 for any whole number of quarter turns.</summary>
    public static int Normalize(int turn) => ((turn % 4) + 4) % 4;

    /// <summary>The angle about z, in degrees, of a turn (counter-clockwise positive).</summary>
    public static float Degrees(int turn) => -90f * Normalize(turn);

    public static Quaternion Rotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>A vector turned about z by an angle in degrees; z is kept.</summary>
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>
    /// Which knobs face up, down, left and right on screen once a piece with the given knobs is turned: after one
    /// clockwise turn the left side faces up.
    /// </summary>
    public static (bool up, bool down, bool left, bool right) Knobs(TileParameters tp, int turn) => Normalize(turn) switch
    {
        1 => (tp.hasLeftConnector, tp.hasRightConnector, tp.hasDownConnector, tp.hasUpConnector),
        2 => (tp.hasDownConnector, tp.hasUpConnector, tp.hasRightConnector, tp.hasLeftConnector),
        3 => (tp.hasRightConnector, tp.hasLeftConnector, tp.hasUpConnector, tp.hasDownConnector),
        _ => (tp.hasUpConnector, tp.hasDownConnector, tp.hasLeftConnector, tp.hasRightConnector),
    };
}
