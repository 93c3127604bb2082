using System.Buffers.Binary;
using System.IO.Hashing;

namespace Platform.Tests.Render;

public class PackedImageTests
{
    /// <summary>A map like the grids' bevel maps: one colour everywhere, the strength in alpha along soft bands.</summary>
    private static Texture2D Band(int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int d = Math.Min(x % 16, 15 - x % 16);
                t.Pixels[y * w + x] = colour with { A = (byte)(d < 4 ? 200 - d * 50 : 0) };
            }
        return t;
    }

    private static Texture2D Noise(int w, int h, int seed)
    {
        var rng = new System.Random(seed);
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        return t;
    }

    private static Texture2D Filled(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.Pixels, c);
        return t;
    }

    public static TheoryData<string, Texture2D> Images => new()
    {
        { "black band in alpha (shadow)", Band(64, 48, new Color32(0, 0, 0, 0)) },
        { "white band in alpha (glare)", Band(33, 17, new Color32(255, 255, 255, 0)) },
        { "noise in every channel", Noise(29, 31, 3) },
        { "one pixel", Filled(1, 1, new Color32(1, 2, 3, 4)) },
        { "one colour, not black", Filled(5, 7, new Color32(9, 200, 9, 255)) },
        // a long run of one non-base value: 300 equal bytes among others of a different most-common value
        { "long runs longer than one header byte", LongRuns() },
    };

    private static Texture2D LongRuns()
    {
        var t = Filled(40, 20, new Color32(0, 0, 0, 7));
        for (int i = 100; i < 400; i++) t.Pixels[i] = new Color32(0, 0, 0, 99);
        t.Pixels[^1] = new Color32(1, 0, 0, 7);
        return t;
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void Pack_and_unpack_give_the_same_pixels_and_the_codec_reads_packed_files(string name, Texture2D source)
    {
        var bytes = PackedImage.Encode(source);
        Assert.True(PackedImage.IsPacked(bytes), name);
        Assert.Equal(bytes, PackedImage.Encode(source)); // the same pixels, the same bytes

        var back = PackedImage.Decode(bytes, ImageCodec.MaxPixels, out var error);
        Assert.True(back != null, error);
        Assert.Equal((source.Width, source.Height), (back!.Width, back.Height));
        Assert.Equal(source.Pixels, back.Pixels);

        var viaCodec = ImageCodec.Decode(bytes, ImageCodec.MaxPixels, out error);
        Assert.True(viaCodec != null, error);
        Assert.Equal(source.Pixels, viaCodec!.Pixels);
    }

    public static TheoryData<string, Texture2D, bool> Forms => new()
    {
        { "black band in alpha (shadow)", Band(64, 48, new Color32(0, 0, 0, 0)), true },
        { "white band in alpha (glare)", Band(33, 17, new Color32(255, 255, 255, 0)), true },
        { "one colour, not black", Filled(5, 7, new Color32(9, 200, 9, 255)), true },
        { "noise in every channel", Noise(29, 31, 3), false },
        { "one pixel of another red among one colour", LongRuns(), false },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void One_colour_images_unpack_to_their_alpha_plane_alone(string name, Texture2D source, bool plane)
    {
        var bytes = PackedImage.Encode(source);
        var back = PackedImage.Decode(bytes, ImageCodec.MaxPixels, out var error);
        Assert.True(back != null, error);
        Assert.Equal(plane, back!.AlphaPlane != null);
        // the decode budget's estimate, from the header alone, is what the decoder allocates
        Assert.Equal((long)source.Width * source.Height * (plane ? 1 : 4), ImageCodec.DecodedBytes(bytes));
        if (plane)
        {
            Assert.Equal(source.Pixels.Select(p => p.A), back.AlphaPlane!);
            Assert.Equal(source.Pixels[0] with { A = 0 }, back.PlaneColour);
        }
        Assert.Equal(source.Pixels, back.Pixels);
        Assert.True(back.AlphaPlane == null, name); // expanded by the read
    }

    [Fact]
    public void A_mostly_empty_map_packs_much_smaller_than_its_pixels()
    {
        var bytes = PackedImage.Encode(Band(512, 512, new Color32(0, 0, 0, 0)));
        Assert.True(bytes.Length < 512 * 512, $"{bytes.Length} bytes for 512 x 512 pixels");
    }

    /// <summary>A file with a correct header and checksum around the given payload, so the checks behind them are reached.</summary>
    private static byte[] Forge(int w, int h, byte[] payload, ushort version = PackedImage.Version)
    {
        var file = new byte[PackedImage.HeaderSize + payload.Length];
        "JPKI"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), w);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), h);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(payload));
        payload.CopyTo(file, PackedImage.HeaderSize);
        return file;
    }

    private static readonly byte[] ThreeConstantPlanes = [0, 0, 0, 0, 0, 0];

    /// <summary>Three constant planes, then an alpha plane of run-length code.</summary>
    private static byte[] AlphaRuns(params byte[] code)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, code.Length);
        return [.. ThreeConstantPlanes, 1, 0, .. len, .. code];
    }

    private static byte[] Damaged(Func<byte[], byte[]> damage) => damage(PackedImage.Encode(Band(16, 16, new Color32(0, 0, 0, 0))));

    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "shorter than the header", "JPKI"u8.ToArray(), "shorter than the 24-byte header" },
        { "another version", Forge(2, 2, [.. ThreeConstantPlanes, 0, 0], version: 9), "version 9 is not supported" },
        { "zero width", Forge(0, 2, [.. ThreeConstantPlanes, 0, 0]), "outside the budget" },
        { "negative height", Forge(2, -1, [.. ThreeConstantPlanes, 0, 0]), "outside the budget" },
        { "above the pixel budget", Forge(8192, 8192, [.. ThreeConstantPlanes, 0, 0]), "outside the budget" },
        { "cut short", Damaged(b => b[..^10]), "the header declares" },
        { "bytes appended", Damaged(b => [.. b, 1, 2, 3]), "the header declares" },
        { "a payload byte flipped", Damaged(b => { b[^5] ^= 0x40; return b; }), "checksum mismatch" },
        { "an unknown plane mode", Forge(2, 2, [7, 0, .. ThreeConstantPlanes]), "unknown mode 7" },
        { "a plane missing", Forge(2, 2, ThreeConstantPlanes), "plane 3 is cut short" },
        { "a plane longer than the file", Forge(2, 2, [.. ThreeConstantPlanes, 1, 0, 100, 0, 0, 0, 1]), "declares 100 bytes" },
        { "bytes after the last plane", Forge(2, 2, [.. ThreeConstantPlanes, 0, 0, 5]), "1 bytes follow the last plane" },
        // 4 pixels; a repeated run of 5 ((5 - 1) * 2 + 1 = 9)
        { "a run past the end of the plane", Forge(2, 2, AlphaRuns(9, 1)), "passes the end of the plane" },
        // a repeated run of 3 of 4 pixels
        { "runs that leave pixels unwritten", Forge(2, 2, AlphaRuns(5, 1)), "fill 3 of 4 pixels" },
        // a copied run of 4 with two bytes
        { "a copied run past the end of the file", Forge(2, 2, AlphaRuns(6, 1, 2)), "passes the end of the file" },
        { "a run header that never ends", Forge(2, 2, AlphaRuns(0x80, 0x80, 0x80, 0x80, 0x80, 0x80)), "too long" },
        { "a repeated run without its value", Forge(2, 2, AlphaRuns(7)), "has no value" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_with_their_reason(string name, byte[] bytes, string reason)
    {
        Assert.Null(PackedImage.Decode(bytes, ImageCodec.MaxPixels, out var error));
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        Assert.StartsWith("packed image", error);
        Assert.Null(ImageCodec.TryDecode(bytes)); // what the asset store's loader sees
        _ = name;
    }

    [Fact]
    public void The_pixel_budget_of_the_caller_is_kept()
    {
        var bytes = PackedImage.Encode(Filled(64, 64, new Color32(1, 1, 1, 1)));
        Assert.Null(PackedImage.Decode(bytes, 64 * 63, out var error));
        Assert.Contains("outside the budget of 4032 pixels", error);
        Assert.NotNull(PackedImage.Decode(bytes, 64 * 64, out _));
    }
}
