using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// JPEG decoding through the system's libjpeg-turbo (its TurboJPEG interface), several times faster than the managed
/// decoder. It writes RGBA rows bottom first straight into the texture's pixels, so no second full-size buffer is
/// made. Unavailable (and <see cref="ImageCodec"/> keeps its managed decoder) when the library cannot be loaded.
/// A handle is made per decode, so decodes on several threads never share state.
/// </summary>
internal static unsafe class TurboJpeg
{
    private const int PixelFormatRgba = 7;
    private const int FlagBottomUp = 2, FlagStopOnWarning = 8192, FlagLimitScans = 32768;

    private static readonly delegate* unmanaged<nint> InitDecompress;
    private static readonly delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int> DecompressHeader;
    private static readonly delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int> Decompress;
    private static readonly delegate* unmanaged<nint, byte*> ErrorText;
    private static readonly delegate* unmanaged<nint, int> Destroy;

    static TurboJpeg()
    {
        foreach (var name in new[] { "libturbojpeg.so.0", "libturbojpeg.so", "turbojpeg", "libturbojpeg.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(TurboJpeg).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "tjInitDecompress", out var init)
                && NativeLibrary.TryGetExport(lib, "tjDecompressHeader3", out var header)
                && NativeLibrary.TryGetExport(lib, "tjDecompress2", out var decompress)
                && NativeLibrary.TryGetExport(lib, "tjGetErrorStr2", out var error)
                && NativeLibrary.TryGetExport(lib, "tjDestroy", out var destroy))
            {
                InitDecompress = (delegate* unmanaged<nint>)init;
                DecompressHeader = (delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int>)header;
                Decompress = (delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int>)decompress;
                ErrorText = (delegate* unmanaged<nint, byte*>)error;
                Destroy = (delegate* unmanaged<nint, int>)destroy;
                return;
            }
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>Whether the library was found with every function this uses.</summary>
    public static bool Available => Destroy != null;

    /// <summary>
    /// Decodes a JPEG whose frame header declared <paramref name="width"/> × <paramref name="height"/> (already checked
    /// against the pixel budget) into RGBA pixels, bottom row first; null with the reason when the library refuses the
    /// data, warns about it (a cut or damaged file) or finds another size.
    /// </summary>
    public static Color32[]? Decode(ReadOnlySpan<byte> data, int width, int height, out string? error)
    {
        if (!Available) { error = "libjpeg-turbo is not available"; return null; }
        nint handle = InitDecompress();
        if (handle == 0) { error = "libjpeg-turbo could not start a decoder"; return null; }
        try
        {
            fixed (byte* src = data)
            {
                int w, h, subsampling, colourSpace;
                if (DecompressHeader(handle, src, new CULong((nuint)data.Length), &w, &h, &subsampling, &colourSpace) != 0)
                    return Fail(handle, out error);
                if (w != width || h != height)
                {
                    error = $"JPEG decodes to {w}x{h}, not the declared {width}x{height}";
                    return null;
                }
                // every pixel is written by the decoder, so the 16 MB of a picture need no clearing first
                var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
                fixed (Color32* dst = pixels)
                {
                    if (Decompress(handle, src, new CULong((nuint)data.Length), (byte*)dst, width, width * 4, height,
                            PixelFormatRgba, FlagBottomUp | FlagStopOnWarning | FlagLimitScans) != 0)
                        return Fail(handle, out error);
                }
                error = null;
                return pixels;
            }
        }
        finally
        {
            Destroy(handle);
        }
    }

    private static Color32[]? Fail(nint handle, out string? error)
    {
        var text = Marshal.PtrToStringUTF8((nint)ErrorText(handle));
        error = $"JPEG data is damaged: {text}";
        return null;
    }
}
