using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// A baseline JPEG cut at its restart markers into horizontal stripes that decode on their own, so a large picture
/// can be decoded on several threads. Each stripe is a standalone JPEG made of the original tables, a frame header
/// with the stripe's height, the scan header, the stripe's restart intervals (markers renumbered from RST0) and an
/// end-of-image marker.
/// <para>
/// Chroma upsampling looks at the neighbouring chroma rows, so each stripe also decodes one restart interval of
/// context above and below where the picture has one, and keeps only its own rows: the rows kept are exactly those a
/// decode of the whole file gives. The number of stripes follows from the file alone (never from the machine), so
/// the output cannot depend on where it is decoded.
/// </para>
/// <para>
/// <see cref="Plan"/> answers null for any file it cannot cut safely: no restart interval, an interval that is not a
/// whole number of MCU rows, progressive or multi-scan coding, restart markers out of sequence or in the wrong
/// number, any other marker inside the scan, or too few intervals to be worth it. The caller then decodes the whole
/// file as one.
/// </para>
/// </summary>
internal sealed class JpegStripes
{
    /// <summary>The most stripes a picture is cut into.</summary>
    public const int MaxStripes = 8;

    /// <summary>Restart intervals each stripe owns at the least (beside its two of context).</summary>
    public const int MinIntervalsPerStripe = 4;

    /// <summary>One stripe: its standalone JPEG, the picture rows it decodes and the part of them it keeps.</summary>
    /// <param name="Jpeg">The stripe as a JPEG file of the picture's width and <paramref name="Rows"/> rows.</param>
    /// <param name="FirstRow">The picture row (top first) the stripe's first decoded row is.</param>
    /// <param name="Rows">The rows the stripe decodes, context included.</param>
    /// <param name="KeepFrom">The first of its decoded rows that is its own.</param>
    /// <param name="KeepRows">How many of its decoded rows are its own.</param>
    public readonly record struct Stripe(byte[] Jpeg, int FirstRow, int Rows, int KeepFrom, int KeepRows);

    private JpegStripes(int width, int height, Stripe[] stripes)
    {
        Width = width;
        Height = height;
        Stripes = stripes;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The stripes, top of the picture first; their kept rows cover the picture once, in order.</summary>
    public IReadOnlyList<Stripe> Stripes { get; }

    private readonly record struct Segment(int Start, int Length);

    /// <summary>
    /// The stripes of a baseline JPEG with restart markers every whole number of MCU rows; null when the file has no
    /// such structure (see the class notes), in which case it must be decoded whole.
    /// </summary>
    public static JpegStripes? Plan(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        var header = new List<Segment>();
        int frameIndex = -1, width = 0, height = 0, components = 0, restart = 0;
        int hMax = 1, vMax = 1;
        int pos = 2;
        while (true)
        {
            if (data.Length - pos < 4 || data[pos] != 0xFF) return null;
            byte marker = data[pos + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2 || length > data.Length - pos - 2) return null;
            var body = data.Slice(pos + 4, length - 2);
            var segment = new Segment(pos, length + 2);
            pos += length + 2;
            switch (marker)
            {
                case 0xC0 or 0xC1: // baseline / extended sequential, Huffman coded
                    if (frameIndex >= 0 || body.Length < 6 || body[0] != 8) return null;
                    height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                    components = body[5];
                    if (width == 0 || height == 0 || components is not (1 or 3) || body.Length != 6 + 3 * components) return null;
                    for (int c = 0; c < components; c++)
                    {
                        int h = body[7 + 3 * c] >> 4, v = body[7 + 3 * c] & 15;
                        if (h is < 1 or > 4 || v is < 1 or > 4) return null;
                        hMax = Math.Max(hMax, h);
                        vMax = Math.Max(vMax, v);
                    }
                    frameIndex = header.Count;
                    header.Add(segment);
                    break;
                case 0xC4 or 0xDB: // Huffman and quantisation tables
                    header.Add(segment);
                    break;
                case 0xDD:
                    if (body.Length != 2) return null;
                    restart = BinaryPrimitives.ReadUInt16BigEndian(body);
                    header.Add(segment);
                    break;
                case 0xE0 or 0xEE: // JFIF and Adobe segments steer the colour space the decoder assumes
                    header.Add(segment);
                    break;
                case >= 0xE1 and <= 0xEF or 0xFE: // other application data and comments: not needed to decode
                    break;
                case 0xDA:
                    if (frameIndex < 0 || body.Length < 1 || body[0] != components) return null;
                    return Cut(data, header, frameIndex, segment, pos, width, height, components, hMax, vMax, restart);
                default:
                    return null; // progressive or arithmetic coding, DNL, hierarchical markers...
            }
        }
    }

    private static JpegStripes? Cut(ReadOnlySpan<byte> data, List<Segment> header, int frameIndex, Segment scan, int pos,
        int width, int height, int components, int hMax, int vMax, int restart)
    {
        // a single-component scan is not interleaved: its MCU is one block whatever the sampling factors say
        int mcuWidth = components == 1 ? 8 : 8 * hMax, mcuHeight = components == 1 ? 8 : 8 * vMax;
        int mcusPerRow = (width + mcuWidth - 1) / mcuWidth, mcuRows = (height + mcuHeight - 1) / mcuHeight;
        if (restart == 0 || restart % mcusPerRow != 0) return null;
        int rowsPerInterval = restart / mcusPerRow;
        int intervals = (mcuRows + rowsPerInterval - 1) / rowsPerInterval;
        int stripeCount = Math.Min(MaxStripes, intervals / MinIntervalsPerStripe);
        if (stripeCount < 2) return null;

        // the entropy-coded data of each restart interval, between the markers
        var bounds = new Segment[intervals];
        int found = 0, start = pos;
        while (true)
        {
            int ff = data[pos..].IndexOf((byte)0xFF);
            if (ff < 0) return null;
            int p = pos + ff;
            if (p + 1 >= data.Length) return null;
            if (data[p + 1] == 0x00) { pos = p + 2; continue; } // a stuffed 0xFF byte of the data
            int q = p + 1;
            while (q < data.Length && data[q] == 0xFF) q++; // fill bytes before a marker
            if (q >= data.Length) return null;
            byte marker = data[q];
            bool last = marker == 0xD9;
            if (!last && marker != 0xD0 + found % 8) return null; // out of sequence, or another marker in the scan
            if (p == start || found == intervals) return null;
            bounds[found++] = new Segment(start, p - start);
            if (last) break;
            pos = start = q + 1;
        }
        if (found != intervals) return null;

        var stripes = new Stripe[stripeCount];
        int rowsPer = rowsPerInterval * mcuHeight;
        for (int s = 0; s < stripeCount; s++)
        {
            int own0 = s * intervals / stripeCount, own1 = (s + 1) * intervals / stripeCount;
            int first = Math.Max(own0 - 1, 0), end = Math.Min(own1 + 1, intervals);
            int firstRow = first * rowsPer, rows = Math.Min(end * rowsPer, height) - firstRow;
            int keepFrom = own0 * rowsPer - firstRow, keepRows = Math.Min(own1 * rowsPer, height) - own0 * rowsPer;
            stripes[s] = new Stripe(Build(data, header, frameIndex, scan, bounds.AsSpan(first, end - first), rows),
                firstRow, rows, keepFrom, keepRows);
        }
        return new JpegStripes(width, height, stripes);
    }

    private static byte[] Build(ReadOnlySpan<byte> data, List<Segment> header, int frameIndex, Segment scan,
        ReadOnlySpan<Segment> intervals, int rows)
    {
        int size = 2 + scan.Length + 2 * intervals.Length + 2;
        foreach (var h in header) size += h.Length;
        foreach (var i in intervals) size += i.Length;
        var jpeg = new byte[size];
        var span = jpeg.AsSpan();
        span[0] = 0xFF; span[1] = 0xD8;
        int at = 2;
        for (int h = 0; h < header.Count; h++)
        {
            data.Slice(header[h].Start, header[h].Length).CopyTo(span[at..]);
            if (h == frameIndex) BinaryPrimitives.WriteUInt16BigEndian(span[(at + 5)..], (ushort)rows);
            at += header[h].Length;
        }
        data.Slice(scan.Start, scan.Length).CopyTo(span[at..]);
        at += scan.Length;
        for (int i = 0; i < intervals.Length; i++)
        {
            data.Slice(intervals[i].Start, intervals[i].Length).CopyTo(span[at..]);
            at += intervals[i].Length;
            span[at++] = 0xFF;
            span[at++] = i == intervals.Length - 1 ? (byte)0xD9 : (byte)(0xD0 + i % 8);
        }
        return jpeg;
    }
}
