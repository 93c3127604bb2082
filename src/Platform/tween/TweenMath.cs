/*
 * Supplies the arithmetic of value tweens as stateless structs, passed to TweenManager as the
 * TMath type argument, so the static methods are called without an instance or delegate. The
 * fraction may leave [0, 1] with a custom ease, and Lerp does not clamp it.
 */
using System.Numerics;

namespace Platform;

/// <summary>Interpolation and addition of one animated value type.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
}

/// <summary>Integers interpolate in double precision and round half away from zero.</summary>
internal readonly struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// Widening b to double first keeps b - a from overflowing. Halfway from 0 to 5 is 2.5, which
    /// gives 3.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int a, int b) => a + b;
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    /// <summary>
    /// Alpha is added as well, so an offset that should leave it alone needs A = 0.
    /// </summary>
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
