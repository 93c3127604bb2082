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
    /// data, warns about it (a cut or damaged file) or finds another size. A baseline file with restart markers every
    /// whole number of MCU rows is decoded in stripes on several threads (<see cref="JpegStripes"/>), giving the same
    /// bytes; when any stripe is refused the whole file is decoded as one, so its error is the usual one.
    /// </summary>
    public static Color32[]? Decode(ReadOnlySpan<byte> data, int width, int height, out string? error)
    {
        if (!Available) { error = "libjpeg-turbo is not available"; return null; }
        if (ImageCodec.StripedJpeg && JpegStripes.Plan(data) is { } plan && plan.Width == width && plan.Height == height
            && DecodeStripes(plan) is { } striped)
        {
            error = null;
            return striped;
        }
        return DecodeWhole(data, width, height, out error);
    }

    /// <summary><see cref="Decode"/> of the whole file on the calling thread, never in stripes.</summary>
    public static Color32[]? DecodeWhole(ReadOnlySpan<byte> data, int width, int height, out string? error)
    {
        if (!Available) { error = "libjpeg-turbo is not available"; return null; }
        // every pixel is written by the decoder, so the 16 MB of a picture need no clearing first
        var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
        fixed (Color32* dst = pixels)
            return DecodeInto(data, width, height, (byte*)dst, out error) ? pixels : null;
    }

    /// <summary>
    /// Decodes the stripes in parallel; null when any stripe is refused. Rows are bottom first, so each stripe's rows,
    /// context included, are one block of the picture. Even stripes decode straight into their place: their context
    /// rows land on the first and last rows of the odd neighbours (every stripe owns more rows than a context), and
    /// the outermost of those is not the picture's. Odd stripes decode into buffers of their own, and the last of an
    /// odd stripe and its two neighbours to finish copies its own rows over the picture, so they are written after
    /// whatever the neighbours spilled there.
    /// </summary>
    private static Color32[]? DecodeStripes(JpegStripes plan)
    {
        int width = plan.Width, height = plan.Height, rowBytes = width * 4, count = plan.Stripes.Count;
        var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
        var buffers = new nint[count];
        var pending = new int[count];
        for (int j = 1; j < count; j += 2) pending[j] = j + 1 < count ? 3 : 2;
        int failed = 0;
        fixed (Color32* picture = pixels)
        {
            byte* bottom = (byte*)picture;
            void CopyOwnRows(int j)
            {
                var stripe = plan.Stripes[j];
                // the stripe's row r is at its buffer row (Rows - 1 - r), the picture's row y at (height - 1 - y)
                int from = stripe.Rows - stripe.KeepFrom - stripe.KeepRows;
                int to = height - (stripe.FirstRow + stripe.KeepFrom + stripe.KeepRows);
                var buffer = (byte*)buffers[j];
                Buffer.MemoryCopy(buffer + (nint)from * rowBytes, bottom + (nint)to * rowBytes,
                    (long)(height - to) * rowBytes, (long)stripe.KeepRows * rowBytes);
                buffers[j] = 0;
                NativeMemory.Free(buffer);
            }
            void Finished(int j)
            {
                if (j >= 0 && j < count && Interlocked.Decrement(ref pending[j]) == 0) CopyOwnRows(j);
            }
            try
            {
                Parallel.For(0, count, (i, state) =>
                {
                    var stripe = plan.Stripes[i];
                    byte* dst;
                    if (i % 2 == 0) dst = bottom + (nint)(height - stripe.FirstRow - stripe.Rows) * rowBytes;
                    else buffers[i] = (nint)(dst = (byte*)NativeMemory.Alloc((nuint)rowBytes * (nuint)stripe.Rows));
                    if (!DecodeInto(stripe.Jpeg, width, stripe.Rows, dst, out _))
                    {
                        Interlocked.Exchange(ref failed, 1);
                        state.Stop();
                        return;
                    }
                    if (i % 2 == 1) Finished(i);
                    else { Finished(i - 1); Finished(i + 1); }
                });
            }
            finally
            {
                // what a refused stripe or a stopped loop left behind
                foreach (var buffer in buffers)
                    if (buffer != 0) NativeMemory.Free((void*)buffer);
            }
        }
        return failed == 0 ? pixels : null;
    }

    /// <summary>Decodes into <paramref name="dst"/> (width × height RGBA, bottom row first); false with the reason.</summary>
    private static bool DecodeInto(ReadOnlySpan<byte> data, int width, int height, byte* dst, out string? error)
    {
        nint handle = InitDecompress();
        if (handle == 0) { error = "libjpeg-turbo could not start a decoder"; return false; }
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
                    return false;
                }
                if (Decompress(handle, src, new CULong((nuint)data.Length), dst, width, width * 4, height,
                        PixelFormatRgba, FlagBottomUp | FlagStopOnWarning | FlagLimitScans) != 0)
                    return Fail(handle, out error);
                error = null;
                return true;
            }
        }
        finally
        {
            Destroy(handle);
        }
    }

    private static bool Fail(nint handle, out string? error)
    {
        var text = Marshal.PtrToStringUTF8((nint)ErrorText(handle));
        error = $"JPEG data is damaged: {text}";
        return false;
    }
}
