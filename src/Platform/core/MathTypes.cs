/*
 * Value types and static helpers for grid, colour, rectangle, box and rotation arithmetic.
 * Operations return new values, except that Bounds.Encapsulate rewrites the value it is called on.
 * Colours are blended as floats and stored as bytes, and the implicit conversions between Color
 * and Color32 join the two forms. Rotations pass between quaternions and Euler degrees through a
 * pair of VectorExt methods that must keep the same axis order.
 */
using System.Numerics;

namespace Platform;

/// <summary>Integer pair (columns/rows, pixels).</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => new(0, 0);
    public static Vector2Int One => new(1, 1);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>Linear RGBA colour with float channels in [0, 1].</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates, so channels can leave [0, 1]; Lerp clamps t first.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The length is checked before any digits are read. "#FF8000" becomes bytes 255, 128, 0
        // with alpha 255, then converts implicitly to floats. Non-hex digits throw FormatException
        // from Convert.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return s.Length switch
        {
            6 => new Color32(P(0), P(2), P(4), 255),
            8 => new Color32(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"Bad colour '{hex}'"),
        };
    }

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>8-bit RGBA colour, the pixel format of textures.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Rounding rather than truncating lets a byte survive the trip through float and back.
    /// Clamping comes before the byte cast, so 1.2 gives 306 and then 255 instead of wrapping to
    /// 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Axis-aligned rectangle: position is the minimum corner.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// The maximum edges are excluded, so a point on the border between two adjacent rectangles
    /// belongs to one of them, and a rectangle of zero size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>Axis-aligned box given by centre and extents (half size).</summary>
public record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, (max - min) / 2f);

    /// <summary>
    /// Unlike Rect.Contains, both ends are included, so a box with zero extents still contains its
    /// centre.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Grows these bounds to include <paramref name="p"/> (in place) and returns them.</summary>
    public Bounds Encapsulate(Vector3 p)
    {
        // Centre 0 and extents 1 with p = (3, 0, 0) give centre (1, 0, 0) and extents (2, 1, 1). A
        // default Bounds already holds the origin, so start from the first point when fitting a
        // set.
        this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
        return this;
    }
}

/// <summary>Float helpers in the style game code expects.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The equality test avoids dividing by zero. Reversed ranges work: from 10 to 0, the value 4
    /// gives 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance scales with the larger magnitude, about 0.001 at 1000. The Epsilon floor makes
    /// 0 equal to 0, since the comparison is strict.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    /// <summary>
    /// Returns the target itself once it is within reach, so a step cannot overshoot: 2 towards 10
    /// by 3 gives 5.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}

/// <summary>Vector helpers missing from System.Numerics.</summary>
public static class VectorExt
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vector3 ToEulerDegrees(this Quaternion q)
    {
        // Rotation order Z, X, Y (engine convention): q = qY * qX * qZ.
        q = Quaternion.Normalize(q);
        // Sine of the X angle. Rounding can push it slightly past 1, where Asin would return NaN;
        // the branch below catches that too.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.999999f)
        {
            // Gimbal lock (x = ±90°): only y ∓ z is defined, and the usual y and z terms are both near 0/0.
            // Put the whole turn into y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            // With x = 90°, y = 30° and z = 10° this yields y = 20°, the same rotation with z = 0.
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        // The remainder keeps the sign of its input, so negative angles need a full turn added:
        // -30 becomes 330.
        static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    /// <summary>
    /// Concatenate applies its first argument first, giving the Z, X, Y order that ToEulerDegrees
    /// assumes. A round trip keeps the rotation but not always the angles: (100, 0, 0) comes back
    /// as about (80, 180, 180).
    /// </summary>
    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Mathf.Deg2Rad);
        // System.Numerics composes right-to-left as q2 * q1 applies q1 first when used with Vector3.Transform(v, q) ... use Concatenate for clarity.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }
}
