using System.IO.Compression;
using System.Buffers.Binary;
using System.Text;
using Game.Utils;
using Platform;

namespace Fuzz;

/// <summary>The decoders the fuzzer knows, with seeds from the shipped content and small generated files.</summary>
public static class Targets
{
    public static FuzzTarget? Find(string name, string content) => name switch
    {
        "image" => Image(),
        "svg" => Svg(content),
        "grid" => Grid(content),
        "catalog" => Catalog(content),
        _ => null,
    };

    public static readonly string[] Names = { "image", "svg", "grid", "catalog" };

    private static FuzzTarget Image() => new()
    {
        Name = "image",
        Seeds = () =>
        {
            var seeds = new List<byte[]>();
            foreach (var (w, h) in new[] { (1, 1), (16, 16), (33, 7), (64, 64) })
            {
                var tex = Gradient(w, h);
                seeds.Add(ImageCodec.EncodePng(tex));
                seeds.Add(ImageCodec.EncodeJpg(tex, 90));
                seeds.Add(ImageCodec.EncodeJpg(tex, 20));
            }
            foreach (var (colour, depth) in new[] { (0, 8), (0, 1), (0, 16), (2, 8), (2, 16), (3, 8), (4, 8), (6, 16) })
                seeds.Add(Png(12, 9, colour, depth));
            // JPEGs with restart markers, which libjpeg-turbo decodes in stripes
            var restart = Path.Combine(ApplicationState.FindContentFolder(), "..", "tests", "corpus", "restart");
            if (Directory.Exists(restart)) seeds.AddRange(Directory.GetFiles(restart, "*.jpg").Order().Select(File.ReadAllBytes));
            return seeds;
        },
        Dictionary = Words("\x89PNG\r\n\x1a\n", "IHDR", "IDAT", "IEND", "PLTE", "tRNS", "CgBI",
            "\xff\xd8", "\xff\xd9", "\xff\xc0", "\xff\xc2", "\xff\xc4", "\xff\xdb", "\xff\xda", "\xff\xdd", "\xff\xe0\x00\x10",
            "\xff\xe1", "\xff\xfe", "\xff\x00", "\xff\xd0", "\x4e\x20\x4e\x20", "\x00\x00\x4e\x20"),
        Run = data =>
        {
            var tex = ImageCodec.Decode(data, ImageCodec.MaxPixels, out var error);
            return tex != null ? "ok" : Label(error);
        },
        MemoryLimit = ImageCodec.MaxPixels * 12,
    };

    private static FuzzTarget Svg(string content) => new()
    {
        Name = "svg",
        Seeds = () =>
        {
            var seeds = Directory.GetFiles(Path.Combine(content, "icons"), "*.svg").Order().Select(File.ReadAllBytes).ToList();
            seeds.Add(File.ReadAllBytes(Path.Combine(content, "Grids", "5x5_grid.svg")));
            // Self-crossing polygons on a coarse grid: coincident vertices and collinear edges, which clipping and
            // triangulation find hardest.
            var grid = new System.Random(7);
            for (int k = 0; k < 8; k++)
            {
                var pts = string.Join(" ", Enumerable.Range(0, 6 + grid.Next(10)).Select(_ => $"0.00{grid.Next(10)} 0.00{grid.Next(10)}"));
                seeds.Add(Encoding.UTF8.GetBytes($"<svg viewBox='0 0 0.01 0.01'><polygon fill-rule='{(k % 2 == 0 ? "nonzero" : "evenodd")}' points='{pts}'/></svg>"));
            }
            seeds.Add(Encoding.UTF8.GetBytes("<svg viewBox='0 0 100 100'><g id='a' transform='rotate(30 50 50)'><path d='M0 0C10 20 30 40 50 50S90 10 100 0A20 30 10 1 0 0 100Q50 50 0 0Z' fill-rule='evenodd'/></g><g id='b'><circle cx='50' cy='50' r='20' fill='none' stroke='black' stroke-width='3'/><polyline points='0 0 10 10 20 0' fill='none' stroke='red'/></g></svg>"));
            return seeds;
        },
        Dictionary = Words("1e999", "-1e999", "3e14", "1e38", "NaN", "Infinity", "1e-320", "0", "-", ".", "e", ",",
            " L3e14 1", " M0 0", " Z", " A1e9 1e9 0 1 1 ", " C", " Q", " S", " T", " h1e300", " v-1e300",
            "<g>", "</g>", "<g><g><g><g>", "</g></g></g></g>", " transform='skewX(90)'", " transform='scale(1e300)'",
            " transform='matrix(0 0 0 0 0 0)'", " transform='rotate(1e308)'", " stroke='black'", " stroke-width='1e9'",
            " fill='none'", " fill-rule='evenodd'", " viewBox='0 0 1e999 1'", " viewBox='0 0 NaN 4'", "<!DOCTYPE svg [<!ENTITY a 'aaaa'>]>",
            "&a;", "<![CDATA[", "]]>", "<rect width='1e308' height='1e308'/>", "<circle r='1e6'/>",
            "<polygon points='0 0 1e6 0 0 1e6 1e6 1e6 0 0'/>", "<path d='M0 0", "'/>", "\"", "'"),
        Run = data =>
        {
            SvgImporter.Parse(Encoding.UTF8.GetString(data), new SvgImportOptions { TriangulationTimeout = TimeSpan.FromSeconds(2) });
            return "ok";
        },
        Expected = e => e is SvgImportException,
        MemoryLimit = 1L << 30,
    };

    private static FuzzTarget Grid(string content) => new()
    {
        Name = "grid",
        Seeds = () =>
        {
            var full = VectorDocumentSerializer.Deserialize(File.ReadAllBytes(Path.Combine(content, "Grids", "5x5_grid.asset")));
            var small = new VectorDocument { ViewBox = full.ViewBox };
            foreach (var layer in full.Layers.Take(3)) small.Layers.Add(layer);
            var empty = new VectorDocument();
            return new List<byte[]> { VectorDocumentSerializer.Serialize(small), VectorDocumentSerializer.Serialize(empty) };
        },
        Dictionary = Words("JVEC", "\x01\x00\x00\x00", "\xff\xff\xff\xff", "\x00\x00\xc0\x7f", "\x00\x00\x80\x7f", "\x00\x00\x80\xff", "\xff\xff\x7f\x7f"),
        Run = data =>
        {
            var doc = VectorDocumentSerializer.Deserialize(data);
            return doc.Layers.Count == 0 ? "ok-empty" : "ok";
        },
        Expected = e => e is InvalidDataException,
    };

    private static FuzzTarget Catalog(string content) => new()
    {
        Name = "catalog",
        Seeds = () => new List<byte[]>
        {
            File.ReadAllBytes(Path.Combine(content, "resources", "my_data_test.xml")),
            File.ReadAllBytes(Path.Combine(content, "resources", "my_tabs.xml")),
        },
        Dictionary = Words("<data>", "</data>", "<item name='a' category='1'>", "</item>", "<tabs>", "</tabs>", "<tab name='x' order='1'/>",
            "<tab categoryId='3'>t</tab>", "<x><x><x><x><x><x><x><x>", "</x></x></x></x></x></x></x></x>", "<!DOCTYPE data [<!ENTITY a 'x'>]>",
            "&a;", "&amp;", "&#0;", "&#x10FFFF;", "<![CDATA[", "]]>", "<?pi x?>", "<!--", "-->", "xmlns='urn:x'", " price='99999999999'",
            " new='yes'", "\xef\xbb\xbf"),
        Run = data =>
        {
            var text = Encoding.UTF8.GetString(data);
            if (text.Contains("<tabs", StringComparison.Ordinal) && !text.Contains("<data", StringComparison.Ordinal))
                return "tabs:" + CatalogXml.ParseTabs(text).tabs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
            return "data:" + CatalogXml.ParseData(text).items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        },
        Expected = e => e is InvalidDataException,
    };

    /// <summary>The words of a refusal without element names, numbers and quoted text, so that outcomes group by kind.</summary>
    public static string Label(string? message)
    {
        if (message == null) return "null";
        int cut = message.IndexOf("): ", StringComparison.Ordinal);
        if (message.StartsWith('<') && cut > 0) message = message[(cut + 3)..];
        var sb = new StringBuilder();
        foreach (var c in message)
        {
            if (c is ':' or '"' or '\'' or '(' or '<' || sb.Length >= 40) break;
            if (!char.IsDigit(c) && c != '-') sb.Append(c);
        }
        return sb.ToString().TrimEnd();
    }

    private static byte[][] Words(params string[] words) => words.Select(w => w.Select(c => (byte)c).ToArray()).ToArray();

    private static Texture2D Gradient(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), (byte)((x ^ y) * 17), (byte)(255 - x));
        return new Texture2D(w, h, px);
    }

    /// <summary>A small PNG in any colour type and depth (the encoder only writes RGBA).</summary>
    private static byte[] Png(int w, int h, int colour, int depth)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int rowBytes = (w * channels * depth + 7) / 8;
        var raw = new byte[(rowBytes + 1) * h];
        for (int y = 0; y < h; y++)
        {
            raw[y * (rowBytes + 1)] = (byte)(y % 5); // every filter type
            for (int i = 0; i < rowBytes; i++) raw[y * (rowBytes + 1) + 1 + i] = (byte)(i * 31 + y * 7);
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colour;
        Chunk(ms, "IHDR", ihdr);
        if (colour == 3) Chunk(ms, "PLTE", Enumerable.Range(0, 256 * 3).Select(i => (byte)i).ToArray());
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }
}
