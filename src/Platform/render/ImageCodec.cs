using StbImageSharp;
using StbImageWriteSharp;

namespace Platform;

/// <summary>
/// PNG/JPEG decoding and encoding of textures (JPEG through libjpeg-turbo where the system has it, see
/// <see cref="PreferNativeJpeg"/>). Decoding accepts PNG, JPEG and our packed maps
/// (<see cref="PackedImage"/>, which check themselves) only, and checks the file's
/// structure before the decoder sees it (<see cref="ImageHeader"/>): every PNG chunk and JPEG marker segment
/// must fit in the file, and the declared size must stay within a pixel budget, so no file can make the decoder
/// spin or allocate more than the budget allows. Decoding keeps no shared state and may run on any thread;
/// <see cref="DecodeAsync"/> decodes on the thread pool and completes on the main loop.
/// </summary>
public static class ImageCodec
{
    /// <summary>
    /// Largest image the game decodes: 4096 × 4096 pixels (64 MB of RGBA). The game's largest picture is
    /// 2048 × 2048, a quarter of it.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>Longest side the game decodes, whatever the pixel count.</summary>
    public const int MaxSide = 8192;

    /// <summary>Budget for source photographs read by tools (a 48-megapixel camera image fits).</summary>
    public const long MaxSourcePixels = 8192L * 6144L;

    /// <summary>
    /// Whether JPEG files decode through the system's libjpeg-turbo when it is installed (the default; the managed
    /// decoder is the fallback and decodes whatever the native one refuses). Set it before any loading.
    /// </summary>
    public static bool PreferNativeJpeg { get; set; } = true;

    /// <summary>
    /// Whether libjpeg-turbo decodes a JPEG with restart markers every whole number of MCU rows in stripes on several
    /// threads (the default; the pixels are the same either way). Off only for comparisons; set it before any loading.
    /// </summary>
    public static bool StripedJpeg { get; set; } = true;

    /// <summary>The stripes a JPEG would be decoded in by libjpeg-turbo; 0 when it decodes as one.</summary>
    public static int JpegStripeCount(ReadOnlySpan<byte> data) => JpegStripes.Plan(data)?.Stripes.Count ?? 0;

    /// <summary>The decoder JPEG files go to: "libjpeg-turbo" or "StbImageSharp".</summary>
    public static string JpegDecoder => PreferNativeJpeg && TurboJpeg.Available ? "libjpeg-turbo" : "StbImageSharp";

    /// <summary>Decodes PNG, JPEG or packed-map bytes within <see cref="MaxPixels"/>; null when they are no such image.</summary>
    public static Texture2D? TryDecode(byte[] data) => TryDecode(data, MaxPixels);

    /// <summary>Decodes PNG, JPEG or packed-map bytes holding at most <paramref name="maxPixels"/> pixels; null otherwise.</summary>
    public static Texture2D? TryDecode(byte[] data, long maxPixels) => Decode(data, maxPixels, out _);

    /// <summary>
    /// The size a PNG or JPEG declares, read by walking its structure without decoding; null with the reason in
    /// <paramref name="error"/> when the bytes are no sound PNG or JPEG.
    /// </summary>
    public static Vector2Int? ReadSize(byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        var header = ImageHeader.Read(data, out error);
        return header is { } h ? new Vector2Int(h.Width, h.Height) : null;
    }

    /// <summary>
    /// What decoding the bytes allocates at most, from their header alone: the pixels (one byte each for a packed
    /// one-colour map, four otherwise) and, for PNG and JPEG, the decoder's own RGBA buffer; 0 when the bytes are
    /// refused before decoding.
    /// </summary>
    internal static long DecodedBytes(byte[] data)
    {
        if (PackedImage.IsPacked(data)) return PackedImage.DecodedBytes(data);
        return ImageHeader.Read(data, out _) is { } h ? (long)h.Width * h.Height * 8 : 0;
    }

    /// <summary>Decodes PNG, JPEG or packed-map bytes; null with the reason in <paramref name="error"/> when they are refused.</summary>
    public static Texture2D? Decode(byte[] data, long maxPixels, out string? error) => Decode(data, maxPixels, out error, PreferNativeJpeg);

    /// <summary>
    /// <see cref="Decode(byte[], long, out string?)"/> with the JPEG decoder chosen for this call: libjpeg-turbo when
    /// <paramref name="nativeJpeg"/> and the library loads, else StbImageSharp (for comparisons of the two).
    /// </summary>
    public static Texture2D? Decode(byte[] data, long maxPixels, out string? error, bool nativeJpeg)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (PackedImage.IsPacked(data)) return PackedImage.Decode(data, maxPixels, out error);
        var header = ImageHeader.Read(data, out error);
        if (header is null) return null;
        var h0 = header.Value;
        if (h0.Width > MaxSide || h0.Height > MaxSide || (long)h0.Width * h0.Height > maxPixels)
        {
            error = $"{h0.Format} of {h0.Width}x{h0.Height} pixels is above the budget of {maxPixels} pixels ({MaxSide} a side)";
            return null;
        }
        if (h0.Format == "JPEG" && nativeJpeg && TurboJpeg.Available
            && TurboJpeg.Decode(data, h0.Width, h0.Height, out _) is { } fast)
        {
            error = null;
            return new Texture2D(h0.Width, h0.Height, fast);
        }
        // PNG, or a JPEG the native decoder is missing for or refused: the managed decoder has the last word.
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{h0.Format} data is damaged: {e.Message}";
            return null;
        }
        int w = img.Width, h = img.Height;
        var src = img.Data;
        if (w != h0.Width || h != h0.Height || src is null || src.Length < (long)w * h * 4)
        {
            error = $"{h0.Format} decoded to {w}x{h}, not the declared {h0.Width}x{h0.Height}";
            return null;
        }
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4; // files store the top row first
            int dst = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = srcRow + x * 4;
                pixels[dst + x] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
            }
        }
        error = null;
        return new Texture2D(w, h, pixels);
    }

    /// <summary>
    /// Decodes on the thread pool; the operation completes on the main loop of <paramref name="engine"/> with the
    /// texture, or with an error when the bytes are refused.
    /// </summary>
    public static ImageDecodeOperation DecodeAsync(Engine engine, byte[] data, long maxPixels = MaxPixels)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        var op = new ImageDecodeOperation();
        var main = engine.MainThread;
        _ = Task.Run(() =>
        {
            Texture2D? tex = null;
            string? error;
            try { tex = Decode(data, maxPixels, out error); }
            catch (Exception e) { error = $"image decoding failed: {e.Message}"; }
            main.Post(() => op.Finish(tex, error));
        });
        return op;
    }

    public static Texture2D? TryLoadFile(string path) => TryLoadFile(path, MaxPixels);

    /// <summary>Reads and decodes an image file; null when it cannot be read, is too large or is no PNG/JPEG.</summary>
    public static Texture2D? TryLoadFile(string path, long maxPixels)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes(maxPixels)) return null;
            var tex = TryDecode(File.ReadAllBytes(path), maxPixels);
            if (tex != null) tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>No valid file within the pixel budget is larger than its raw RGBA pixels plus headroom.</summary>
    internal static long MaxFileBytes(long maxPixels) => maxPixels * 4 + (16 << 20);

    /// <summary>Pixels as RGBA bytes, top row first (file order).</summary>
    public static byte[] ToTopDownRgba(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var bytes = new byte[w * h * 4];
        var px = tex.Pixels;
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w;
            int dst = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = px[src + x];
                int i = dst + x * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
            }
        }
        return bytes;
    }

    public static byte[] EncodePng(Texture2D tex)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(tex), tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(Texture2D tex, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(ToTopDownRgba(tex), tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
