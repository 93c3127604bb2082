using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>Conversions between 8-bit pixels and float colour vectors in vector registers.</summary>
internal static class PixelMath
{
    private const float Inv255 = 1f / 255f;

    /// <summary>Channels as floats in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 ToVector(Color32 c) => ToVector255(c) * Inv255;

    /// <summary>Channels as floats in [0, 255].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 ToVector255(Color32 c)
    {
        var bytes = Vector128.CreateScalarUnsafe(Unsafe.As<Color32, uint>(ref c)).AsByte();
        var ints = Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32();
        return Vector128.ConvertToSingle(ints).AsVector4();
    }

    /// <summary>Rounds channels given in [0, 255] (clamped) to a pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color32 FromVector255(Vector4 v)
    {
        v = Vector4.Clamp(v + new Vector4(0.5f), Vector4.Zero, new Vector4(255.49f));
        var ints = Vector128.ConvertToInt32(v.AsVector128()).AsUInt32();
        var shorts = Vector128.Narrow(ints, ints);
        var bytes = Vector128.Narrow(shorts, shorts);
        uint packed = bytes.AsUInt32().ToScalar();
        return Unsafe.As<uint, Color32>(ref packed);
    }
}
