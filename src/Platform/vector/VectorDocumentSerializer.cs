using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Compact binary form of an imported vector document, so that a game loads it without parsing SVG or
/// triangulating. Little-endian: "JVEC", int32 version (1), view box (4 × float32), int32 layer count; per layer
/// a UTF-8 name (int32 byte count, bytes) and int32 shape count; per shape its bounds (x, y, width, height as
/// float32), int32 vertex count, the vertices (x, y float32 pairs), int32 index count, the indices (int32).
/// Every float read must be finite and within ±<see cref="MaxCoordinate"/>; sizes must be non-negative.
/// </summary>
public static class VectorDocumentSerializer
{
    private static ReadOnlySpan<byte> Magic => "JVEC"u8;
    public const int Version = 1;

    /// <summary>Largest coordinate a document may hold, in world units.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Largest file <see cref="Load"/> reads.</summary>
    public const long MaxFileBytes = 64L << 20;

    public static byte[] Serialize(VectorDocument doc)
    {
        using var ms = new MemoryStream();
        Write(doc, ms);
        return ms.ToArray();
    }

    public static void Write(VectorDocument doc, Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        WriteRect(w, doc.ViewBox);
        w.Write(doc.Layers.Count);
        foreach (var layer in doc.Layers)
        {
            var name = Encoding.UTF8.GetBytes(layer.Name);
            w.Write(name.Length);
            w.Write(name);
            w.Write(layer.Shapes.Count);
            foreach (var s in layer.Shapes)
            {
                WriteRect(w, s.Bounds);
                w.Write(s.Vertices.Length);
                w.Write(MemoryMarshal.AsBytes(s.Vertices.AsSpan()));
                w.Write(s.Triangles.Length);
                w.Write(MemoryMarshal.AsBytes(s.Triangles.AsSpan()));
            }
        }
    }

    public static void Save(VectorDocument doc, string path) => AtomicFile.WriteAllBytes(path, Serialize(doc));

    public static VectorDocument Load(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxFileBytes) throw new InvalidDataException($"vector document of {length} bytes is larger than {MaxFileBytes}");
        var doc = Deserialize(File.ReadAllBytes(path));
        doc.Name = Path.GetFileNameWithoutExtension(path);
        return doc;
    }

    /// <summary>True when the data starts like a document of this format.</summary>
    public static bool IsVectorDocument(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    /// <summary>Reads a document; a damaged or truncated one raises <see cref="InvalidDataException"/>.</summary>
    public static VectorDocument Deserialize(ReadOnlySpan<byte> data)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("vector documents are read on little-endian machines only");
        var r = new Reader(data);
        if (!IsVectorDocument(data)) throw new InvalidDataException("not a vector document (bad header)");
        r.Skip(4);
        int version = r.Int();
        if (version != Version) throw new InvalidDataException($"vector document version {version} is not supported");
        var doc = new VectorDocument { ViewBox = r.Rect() };
        int layers = r.Count(8);
        for (int i = 0; i < layers; i++)
        {
            int nameLen = r.Count(1);
            var layer = new VectorLayer(Encoding.UTF8.GetString(r.Bytes(nameLen)));
            int shapes = r.Count(24);
            for (int k = 0; k < shapes; k++)
            {
                var bounds = r.Rect();
                int vc = r.Count(8);
                var vertices = MemoryMarshal.Cast<byte, Vector2>(r.Bytes(vc * 8)).ToArray();
                foreach (var v in vertices)
                    if (!InRange(v.X) || !InRange(v.Y)) throw new InvalidDataException($"layer '{layer.Name}': vertex ({v.X}, {v.Y}) is not a finite coordinate within ±{MaxCoordinate:G}");
                int tc = r.Count(4);
                var tris = MemoryMarshal.Cast<byte, int>(r.Bytes(tc * 4)).ToArray();
                if (tc % 3 != 0) throw new InvalidDataException($"layer '{layer.Name}': index count {tc} is not a multiple of 3");
                foreach (var t in tris)
                    if ((uint)t >= (uint)vc) throw new InvalidDataException($"layer '{layer.Name}': triangle index {t} out of range");
                layer.Shapes.Add(new VectorShape { Bounds = bounds, Vertices = vertices, Triangles = tris });
            }
            doc.Layers.Add(layer);
        }
        if (!r.AtEnd) throw new InvalidDataException("unexpected data after the last layer");
        return doc;
    }

    private static bool InRange(float v) => Math.Abs(v) <= MaxCoordinate; // false for NaN

    private static void WriteRect(BinaryWriter w, Rect r)
    {
        w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

        public readonly bool AtEnd => _pos == _data.Length;

        public void Skip(int n) => Bytes(n);

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n < 0 || _data.Length - _pos < n) throw new InvalidDataException($"vector document is truncated at byte {_pos}");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        /// <summary>A count of items at least <paramref name="minItemSize"/> bytes each, checked against the data left.</summary>
        public int Count(int minItemSize)
        {
            int n = Int();
            if (n < 0 || (long)n * minItemSize > _data.Length - _pos) throw new InvalidDataException($"vector document has a bad count {n} at byte {_pos - 4}");
            return n;
        }

        /// <summary>A rectangle of finite coordinates in range and a non-negative size.</summary>
        public Rect Rect()
        {
            int at = _pos;
            var b = Bytes(16);
            float x = BinaryPrimitives.ReadSingleLittleEndian(b), y = BinaryPrimitives.ReadSingleLittleEndian(b[4..]);
            float w = BinaryPrimitives.ReadSingleLittleEndian(b[8..]), h = BinaryPrimitives.ReadSingleLittleEndian(b[12..]);
            if (!InRange(x) || !InRange(y) || !InRange(w) || !InRange(h) || w < 0 || h < 0)
                throw new InvalidDataException($"vector document has a bad rectangle ({x}, {y}, {w}, {h}) at byte {at}");
            return new Rect(x, y, w, h);
        }
    }
}
