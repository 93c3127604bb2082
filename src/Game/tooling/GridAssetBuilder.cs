using DefaultNamespace;
using Platform;

namespace Game.Configurator;

/// <summary>
/// Builds the asset set of every grid size from fixed seeds: "{m}_grid.svg" (the sheet), "{m}_grid.asset" (the
/// imported layers in binary form), "{m}_shadow.png" and "{m}_glare.png" with their packed twins
/// "{m}_shadow.pimg" and "{m}_glare.pimg" (<see cref="PackedImage"/>: what the board loads, no PNG decoding; the PNG
/// stays as the fallback and for people), and "{m}_params.asset". The same build always writes the same bytes.
/// </summary>
public static class GridAssetBuilder
{
    public static readonly int[] Sides = { 5, 6, 8, 10, 12, 15, 20, 25 };

    /// <summary>The asset name part of a grid side: "5x5" … "25x25".</summary>
    public static string ModeName(int n) => $"{n}x{n}";

    /// <summary>The first seed tried for a grid side.</summary>
    public static int BaseSeed(int n) => 1000 * n + 1;

    public sealed class Report
    {
        public int N { get; init; }
        public int Seed { get; init; }
        public int Layers { get; init; }
        public int Vertices { get; init; }
        public int Triangles { get; init; }
        public double CoveredFraction { get; init; }
        public int UncoveredPixels { get; init; }
        public int OverlappingPixels { get; init; }
        public GridParameters Parameters { get; init; } = null!;
        public override string ToString() =>
            $"{ModeName(N)}: seed {Seed}, {Layers} layers, {Vertices} vertices, {Triangles} triangles, " +
            $"pieces cover {CoveredFraction:P3} of the base, texture pixels uncovered {UncoveredPixels}, doubly covered {OverlappingPixels}";
    }

    /// <summary>
    /// The sheet of a grid side: the first seed from <see cref="BaseSeed"/> whose pieces include one without knobs
    /// when a zoom view has an even number of columns or rows (the focus positions are corrected by such a piece).
    /// </summary>
    public static GridSheet Sheet(int n)
    {
        var (phone, slim, wide) = GridParametersDesigner.OptimalSizes(n);
        bool needsPlain = GridParametersDesigner.ZoomEnabled(n) && new[] { phone, slim, wide }
            .SelectMany(GridParametersDesigner.ReachableSizes).Any(s => s.X % 2 == 0 || s.Y % 2 == 0);
        for (int seed = BaseSeed(n); ; seed++)
        {
            var sheet = GridSheetBuilder.Build(n, seed);
            if (!needsPlain || sheet.Connectors.Any(t => t.hasNoConnectors)) return sheet;
        }
    }

    public static Report BuildSet(int n, string folder, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        string m = ModeName(n);
        var sheet = Sheet(n);
        Write(Path.Combine(folder, m + "_grid.svg"), System.Text.Encoding.UTF8.GetBytes(sheet.Svg));
        var doc = SvgImporter.Parse(sheet.Svg);
        doc.Name = m + "_grid";
        Write(Path.Combine(folder, m + "_grid.asset"), VectorDocumentSerializer.Serialize(doc));
        log?.Invoke($"{m}: sheet and grid asset written");

        var tex = GridTextureBuilder.Build(doc, n, GridTextureBuilder.ResolutionFor(n));
        Write(Path.Combine(folder, m + "_shadow.png"), tex.Shadow.EncodeToPNG());
        Write(Path.Combine(folder, m + "_glare.png"), tex.Glare.EncodeToPNG());
        Write(Path.Combine(folder, m + "_shadow" + PackedImage.Extension), PackedImage.Encode(tex.Shadow));
        Write(Path.Combine(folder, m + "_glare" + PackedImage.Extension), PackedImage.Encode(tex.Glare));
        log?.Invoke($"{m}: shadow and glare textures written ({tex.Shadow.Width} px, PNG and packed)");

        var p = GridParametersDesigner.Design(n, doc, sheet.Connectors);
        Write(Path.Combine(folder, m + "_params.asset"), System.Text.Encoding.UTF8.GetBytes(GridParametersAsset.Write(p)));

        double baseArea = doc.Layers[0].Shapes[0].Area();
        double pieces = doc.Layers.Skip(1).Sum(l => l.Shapes[0].Area());
        return new Report
        {
            N = n, Seed = sheet.Seed, Layers = doc.Layers.Count,
            Vertices = doc.Layers.Sum(l => l.Shapes.Sum(s => s.Vertices.Length)),
            Triangles = doc.Layers.Sum(l => l.Shapes.Sum(s => s.Triangles.Length / 3)),
            CoveredFraction = pieces / baseArea,
            UncoveredPixels = tex.Uncovered, OverlappingPixels = tex.Overlapping,
            Parameters = p,
        };
    }

    /// <summary>Writes only when the content differs, so an unchanged set leaves the files untouched.</summary>
    private static void Write(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
