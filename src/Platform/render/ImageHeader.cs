using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// The format and declared size of a PNG or JPEG file, read by walking its structure without decoding:
/// every PNG chunk and every JPEG marker segment must lie inside the file, the PNG must end with IEND and the
/// JPEG must reach its end-of-image marker. Anything else (other formats, truncated or inconsistent files) is
/// refused with a reason, so the decoder only ever sees files whose framing is sound.
/// </summary>
internal readonly record struct ImageHeader(string Format, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageHeader? Read(ReadOnlySpan<byte> data, out string? error)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ReadPng(data, out error);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return ReadJpeg(data, out error);
        error = "the data is not a PNG or JPEG image";
        return null;
    }

    private static ImageHeader? ReadPng(ReadOnlySpan<byte> data, out string? error)
    {
        int pos = 8;
        int width = 0, height = 0;
        bool sawData = false;
        while (true)
        {
            if (data.Length - pos < 12) return Fail($"PNG is truncated at byte {pos} (no IEND chunk)", out error);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            foreach (var c in type)
                if (!(c is >= (byte)'A' and <= (byte)'Z' || c is >= (byte)'a' and <= (byte)'z'))
                    return Fail($"PNG has a bad chunk type at byte {pos + 4}", out error);
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
                return Fail($"PNG chunk at byte {pos} claims {length} bytes, more than the file holds", out error);
            var body = data.Slice(pos + 8, (int)length);
            bool first = pos == 8;
            if (first != type.SequenceEqual("IHDR"u8)) return Fail("PNG does not start with its IHDR chunk", out error);
            if (first)
            {
                if (length != 13) return Fail($"PNG IHDR chunk has {length} bytes, not 13", out error);
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return Fail($"PNG declares a bad size {w}x{h}", out error);
                byte depth = body[8], colour = body[9];
                bool valid = colour switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!valid || body[10] != 0 || body[11] != 0 || body[12] > 1)
                    return Fail($"PNG declares an unsupported pixel format (colour type {colour}, depth {depth})", out error);
                width = (int)w; height = (int)h;
            }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData) return Fail("PNG has no image data", out error);
                error = null;
                return new ImageHeader("PNG", width, height);
            }
            pos += 12 + (int)length;
        }
    }

    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data, out string? error)
    {
        int pos = 2;
        int width = 0, height = 0;
        bool sawFrame = false, sawScan = false;
        while (true)
        {
            if (pos >= data.Length) return Fail($"JPEG is truncated at byte {pos} (no end-of-image marker)", out error);
            if (data[pos] != 0xFF) return Fail($"JPEG has no marker at byte {pos}", out error);
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) return Fail("JPEG is truncated inside a marker", out error);
            byte marker = data[pos++];
            if (marker == 0xD9)
            {
                if (!sawFrame || !sawScan) return Fail("JPEG ends before its frame and scan", out error);
                error = null;
                return new ImageHeader("JPEG", width, height);
            }
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue; // markers without a segment
            if (marker is 0x00 or 0xD8) return Fail($"JPEG has a misplaced marker 0x{marker:X2} at byte {pos - 1}", out error);
            if (data.Length - pos < 2) return Fail($"JPEG is truncated in the length of marker 0x{marker:X2}", out error);
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2) return Fail($"JPEG marker 0x{marker:X2} at byte {pos - 2} has a bad length {length}", out error);
            if (length > data.Length - pos)
                return Fail($"JPEG segment 0x{marker:X2} at byte {pos - 2} claims {length} bytes, the file holds {data.Length - pos}", out error);
            var body = data.Slice(pos + 2, length - 2);
            pos += length;

            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (sawFrame) return Fail("JPEG has a second frame header", out error);
                if (marker is not (0xC0 or 0xC1 or 0xC2)) return Fail($"JPEG coding 0x{marker:X2} is not supported (baseline and progressive only)", out error);
                if (body.Length < 6) return Fail("JPEG frame header is too short", out error);
                height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                int components = body[5];
                if (width == 0 || height == 0) return Fail($"JPEG declares a bad size {width}x{height}", out error);
                if (components is not (1 or 3 or 4) || body.Length != 6 + 3 * components)
                    return Fail($"JPEG frame header with {components} components is malformed", out error);
                sawFrame = true;
            }
            else if (marker == 0xDA)
            {
                if (!sawFrame) return Fail("JPEG scan comes before its frame header", out error);
                sawScan = true;
                pos = SkipEntropyData(data, pos);
            }
        }
    }

    /// <summary>Position of the next marker after entropy-coded data (stuffed 0xFF 0x00 and restarts belong to it).</summary>
    private static int SkipEntropyData(ReadOnlySpan<byte> data, int pos)
    {
        while (true)
        {
            int ff = data[pos..].IndexOf((byte)0xFF);
            if (ff < 0) return data.Length;
            pos += ff;
            if (pos + 1 >= data.Length) return data.Length;
            byte next = data[pos + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7) { pos += 2; continue; }
            if (next == 0xFF) { pos++; continue; }
            return pos;
        }
    }

    private static ImageHeader? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
