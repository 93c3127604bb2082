using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Our own lossless container for generated RGBA maps (the bevel maps of the grids), which decodes with little
/// more than memory fills and copies instead of inflating and unfiltering a PNG.
/// <para>
/// Layout, little-endian: a 24-byte header ("JPKI", version 1, flags 0, width, height, payload length, CRC-32 of
/// the payload), then four planes R, G, B, A in the texture's own row order (bottom row first). A plane is a mode
/// byte and a base byte: mode 0 is the base value everywhere; mode 1 is followed by the length of its run-length
/// code. The code is a list of runs, each a LEB128 number <c>(count − 1) · 2 + kind</c>: kind 0 copies the next
/// count bytes, kind 1 repeats the next byte count times. Decoding first fills every pixel with the planes' base
/// values, so runs of a base value cost nothing.
/// </para>
/// Every field is checked before it is used: the size against a pixel budget, the file length against the header,
/// the checksum against the payload, and every run against what is left of its plane and of the file, so a damaged
/// or hostile file is refused with its reason and never allocates past the budget or loops.
/// </summary>
public static class PackedImage
{
    /// <summary>File name ending of packed maps.</summary>
    public const string Extension = ".pimg";

    public const int HeaderSize = 24;
    public const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "JPKI"u8;
    private const byte Constant = 0, RunLength = 1;

    /// <summary>Whether the bytes start like a packed image (they may still be damaged).</summary>
    public static bool IsPacked(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Packs a texture; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var px = MemoryMarshal.AsBytes(tex.Pixels.AsSpan());
        int count = tex.Width * tex.Height;
        using var payload = new MemoryStream();
        var plane = new byte[count];
        Span<byte> len = stackalloc byte[4];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < count; i++) plane[i] = px[i * 4 + c];
            byte baseValue = MostCommon(plane);
            if (plane.AsSpan().IndexOfAnyExcept(baseValue) < 0)
            {
                payload.WriteByte(Constant);
                payload.WriteByte(baseValue);
                continue;
            }
            var code = EncodeRuns(plane, baseValue);
            payload.WriteByte(RunLength);
            payload.WriteByte(baseValue);
            BinaryPrimitives.WriteInt32LittleEndian(len, code.Length);
            payload.Write(len);
            payload.Write(code);
        }
        var body = payload.ToArray();
        var file = new byte[HeaderSize + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), tex.Width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), tex.Height);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(body));
        body.CopyTo(file, HeaderSize);
        return file;
    }

    /// <summary>
    /// Unpacks within <paramref name="maxPixels"/> pixels (and <see cref="ImageCodec.MaxSide"/> a side); null with the
    /// reason in <paramref name="error"/> when the bytes are refused.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, long maxPixels, out string? error)
    {
        error = Check(data, maxPixels, out int w, out int h);
        if (error != null) return null;
        int count = w * h;
        var body = data[HeaderSize..];
        // Bases first: they decide the fill, and every plane is checked before the pixels are allocated.
        Span<byte> bases = stackalloc byte[4];
        Span<int> starts = stackalloc int[4];
        Span<int> lengths = stackalloc int[4];
        int at = 0;
        for (int c = 0; c < 4; c++)
        {
            if (body.Length - at < 2) return Refuse(out error, $"plane {c} is cut short");
            byte mode = body[at];
            bases[c] = body[at + 1];
            at += 2;
            if (mode == Constant) { lengths[c] = -1; continue; }
            if (mode != RunLength) return Refuse(out error, $"plane {c} has the unknown mode {mode}");
            if (body.Length - at < 4) return Refuse(out error, $"plane {c} is cut short");
            int len = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (len < 0 || len > body.Length - at) return Refuse(out error, $"plane {c} declares {len} bytes but {body.Length - at} remain");
            starts[c] = at;
            lengths[c] = len;
            at += len;
        }
        if (at != body.Length) return Refuse(out error, $"{body.Length - at} bytes follow the last plane");

        var fill = new Color32(bases[0], bases[1], bases[2], bases[3]);
        if (lengths[0] < 0 && lengths[1] < 0 && lengths[2] < 0)
        {
            // One colour with varying alpha (the bevel maps): only the alpha plane is kept.
            var alpha = new byte[count];
            if (bases[3] != 0) alpha.AsSpan().Fill(bases[3]);
            if (lengths[3] >= 0)
            {
                var problem = DecodeRuns(body.Slice(starts[3], lengths[3]), alpha, 0, 1, count, bases[3]);
                if (problem != null) return Refuse(out error, $"plane 3: {problem}");
            }
            return new Texture2D(w, h, fill, alpha);
        }
        var pixels = new Color32[count];
        if (fill != default) pixels.AsSpan().Fill(fill);
        var dst = MemoryMarshal.AsBytes(pixels.AsSpan());
        for (int c = 0; c < 4; c++)
        {
            if (lengths[c] < 0) continue;
            var problem = DecodeRuns(body.Slice(starts[c], lengths[c]), dst, c, 4, count, bases[c]);
            if (problem != null) return Refuse(out error, $"plane {c}: {problem}");
        }
        return new Texture2D(w, h, pixels);
    }

    /// <summary>
    /// Bytes <see cref="Decode"/> allocates for these bytes, read from the header and the plane modes without checking
    /// the rest: one a pixel when the colour planes are constant, four otherwise; 0 for a header cut short.
    /// </summary>
    internal static long DecodedBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize) return 0;
        long pixels = (long)Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(data[8..])) * Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(data[12..]));
        var body = data[HeaderSize..];
        // Constant planes are two bytes each, so the first three are at 0, 2 and 4 when all are constant.
        bool oneColour = body.Length >= 6 && body[0] == Constant && body[2] == Constant && body[4] == Constant;
        return pixels * (oneColour ? 1 : 4);
    }

    /// <summary>The header's size, or the reason the bytes are refused before any pixel is touched.</summary>
    private static string? Check(ReadOnlySpan<byte> data, long maxPixels, out int w, out int h)
    {
        w = h = 0;
        const string what = "packed image";
        if (data.Length < HeaderSize) return $"{what}: {data.Length} bytes are shorter than the {HeaderSize}-byte header";
        if (!IsPacked(data)) return $"{what}: the file does not start with \"JPKI\"";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) return $"{what}: version {version} is not supported (only {Version})";
        w = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        h = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || (long)w * h > maxPixels)
            return $"{what}: {w}x{h} pixels is outside the budget of {maxPixels} pixels ({ImageCodec.MaxSide} a side)";
        int length = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        if (length != data.Length - HeaderSize)
            return $"{what}: the header declares {length} payload bytes but the file holds {data.Length - HeaderSize}";
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
        uint actual = Crc32.HashToUInt32(data[HeaderSize..]);
        if (stored != actual) return $"{what}: checksum mismatch (stored {stored:x8}, computed {actual:x8}): the file is damaged";
        return null;
    }

    private static Texture2D? Refuse(out string? error, string reason)
    {
        error = "packed image: " + reason;
        return null;
    }

    /// <summary>
    /// Writes one plane's runs into byte <paramref name="c"/> of every <paramref name="stride"/> bytes of
    /// <paramref name="dst"/>; null when they fit exactly.
    /// </summary>
    private static string? DecodeRuns(ReadOnlySpan<byte> code, Span<byte> dst, int c, int stride, int count, byte baseValue)
    {
        int o = 0, at = 0;
        while (at < code.Length)
        {
            uint v = 0;
            int shift = 0;
            while (true)
            {
                if (at >= code.Length) return "a run header is cut short";
                if (shift > 28) return "a run header is too long";
                byte b = code[at++];
                v |= (uint)(b & 0x7f) << shift;
                if (b < 0x80) break;
                shift += 7;
            }
            long n = (v >> 1) + 1L;
            if (n > count - o) return $"a run of {n} bytes passes the end of the plane at {o} of {count}";
            int run = (int)n;
            if ((v & 1) == 0)
            {
                if (run > code.Length - at) return "a copied run passes the end of the file";
                var src = code.Slice(at, run);
                if (stride == 1) src.CopyTo(dst.Slice(o, run));
                else
                    for (int k = 0, d = o * stride + c; k < run; k++, d += stride) dst[d] = src[k];
                at += run;
            }
            else
            {
                if (at >= code.Length) return "a repeated run has no value";
                byte value = code[at++];
                if (value != baseValue && stride == 1) dst.Slice(o, run).Fill(value);
                else if (value != baseValue)
                    for (int k = 0, d = o * stride + c; k < run; k++, d += stride) dst[d] = value;
            }
            o += run;
        }
        return o == count ? null : $"the runs fill {o} of {count} pixels";
    }

    private static byte MostCommon(byte[] plane)
    {
        Span<int> counts = stackalloc int[256];
        foreach (var b in plane) counts[b]++;
        int best = 0;
        for (int i = 1; i < 256; i++) if (counts[i] > counts[best]) best = i;
        return (byte)best;
    }

    /// <summary>
    /// Runs of at least three equal bytes (two for the base value, which decoding skips) are repeated runs; the rest
    /// are copied.
    /// </summary>
    private static byte[] EncodeRuns(byte[] plane, byte baseValue)
    {
        using var ms = new MemoryStream();
        int i = 0, literalStart = 0;
        void Header(long count, int kind)
        {
            uint v = (uint)((count - 1) * 2 + kind);
            while (v >= 0x80) { ms.WriteByte((byte)(v | 0x80)); v >>= 7; }
            ms.WriteByte((byte)v);
        }
        void FlushLiteral(int end)
        {
            if (end <= literalStart) return;
            Header(end - literalStart, 0);
            ms.Write(plane, literalStart, end - literalStart);
        }
        while (i < plane.Length)
        {
            byte value = plane[i];
            int j = i + 1;
            while (j < plane.Length && plane[j] == value) j++;
            int run = j - i;
            if (run >= 3 || (run >= 2 && value == baseValue))
            {
                FlushLiteral(i);
                Header(run, 1);
                ms.WriteByte(value);
                literalStart = j;
            }
            i = j;
        }
        FlushLiteral(plane.Length);
        return ms.ToArray();
    }
}
