using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game.Promo;
using Platform;

namespace App.Tools;

/// <summary>
/// The promotion directory the game's cross-promotion downloads: "promo/data.json" (a version and the promoted
/// apps) and one PNG icon per app, built from "promo/promo.json" in the content folder. Each source item names its
/// icon file, app id and name, and draws its icon as a rounded tile of <c>color</c> ("#RRGGBB") with the interface
/// icon <c>symbol</c> (content/icons/SYMBOL.svg) in white. The version is a hash of the items and the icon bytes,
/// so any change makes the game download every icon again and an unchanged catalogue downloads nothing.
/// </summary>
public static class PromoPublisher
{
    public const string FolderName = "promo";
    public const string SourceFileName = "promo.json";
    public const string CatalogueFileName = "data.json";
    public const int IconSize = 192;
    private const int MaxItems = 32;
    private const long MaxSourceBytes = 64 * 1024;

    /// <summary>The catalogue text and the icons by file name, or null when the content folder has no source.</summary>
    public sealed record Directory(string Catalogue, IReadOnlyList<(string Name, byte[] Png)> Icons, string Version);

    private sealed class SourceItem
    {
        public string icon { get; set; } = "";
        public string app { get; set; } = "";
        public string name { get; set; } = "";
        public string symbol { get; set; } = "";
        public string color { get; set; } = "";
    }

    private sealed class Source
    {
        public List<SourceItem>? items { get; set; }
    }

    /// <summary>
    /// Builds the directory from <paramref name="content"/>/promo/promo.json; null when there is none. A source
    /// that does not parse, or an item with a bad icon name, symbol or colour, throws <see cref="InvalidDataException"/>
    /// naming it, so nothing is written.
    /// </summary>
    public static Directory? Build(string content)
    {
        var path = Path.Combine(content, FolderName, SourceFileName);
        if (!File.Exists(path)) return null;
        if (new FileInfo(path).Length > MaxSourceBytes) throw new InvalidDataException($"{path} is larger than {MaxSourceBytes} bytes");
        Source? source;
        try { source = JsonSerializer.Deserialize<Source>(File.ReadAllText(path), new JsonSerializerOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new InvalidDataException($"{path} does not parse: {e.Message}", e); }
        if (source?.items is not { Count: > 0 and <= MaxItems } items)
            throw new InvalidDataException($"{path}: \"items\" must list 1 to {MaxItems} apps");

        var icons = new List<(string Name, byte[] Png)>();
        var published = new List<PromoItem>();
        foreach (var item in items)
        {
            if (item is null) throw new InvalidDataException($"{path}: an item is null");
            if (!OnlinePromo.IsPlainFileName(item.icon) || !item.icon.EndsWith(".png", StringComparison.Ordinal))
                throw new InvalidDataException($"{path}: icon '{item.icon}' is not a plain file name ending in .png");
            if (icons.Any(i => i.Name == item.icon)) throw new InvalidDataException($"{path}: icon '{item.icon}' is listed twice");
            if (string.IsNullOrWhiteSpace(item.app) || string.IsNullOrWhiteSpace(item.name))
                throw new InvalidDataException($"{path}: '{item.icon}' needs an app id and a name");
            icons.Add((item.icon, RenderIcon(content, item, path)));
            published.Add(new PromoItem { icon = item.icon, app = item.app, name = item.name });
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(published)));
        foreach (var (_, png) in icons) hash.AppendData(png);
        var version = Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
        var catalogue = JsonSerializer.Serialize(new PromoStruct { version = version, items = published }, new JsonSerializerOptions { WriteIndented = true });
        return new Directory(catalogue + "\n", icons, version);
    }

    /// <summary>Writes the directory under <paramref name="output"/>/promo/, removing icons it no longer lists.</summary>
    public static void Write(Directory directory, string output)
    {
        var folder = System.IO.Directory.CreateDirectory(Path.Combine(output, FolderName)).FullName;
        foreach (var (name, png) in directory.Icons) AtomicFile.WriteAllBytes(Path.Combine(folder, name), png);
        // The catalogue last: a client that reads it finds every icon it lists.
        AtomicFile.WriteAllText(Path.Combine(folder, CatalogueFileName), directory.Catalogue);
        foreach (var stale in System.IO.Directory.EnumerateFiles(folder, "*.png"))
            if (!directory.Icons.Any(i => i.Name == Path.GetFileName(stale))) File.Delete(stale);
    }

    /// <summary>A rounded tile of the item's colour with its symbol in white, anti-aliased.</summary>
    private static byte[] RenderIcon(string content, SourceItem item, string source)
    {
        Color tile;
        try { tile = Color.FromHex(item.color); }
        catch (Exception e) when (e is FormatException or ArgumentException) { throw new InvalidDataException($"{source}: '{item.icon}' has colour '{item.color}', not #RRGGBB", e); }
        if (!OnlinePromo.IsPlainFileName(item.symbol)) throw new InvalidDataException($"{source}: '{item.icon}' has symbol '{item.symbol}', not an icon name");
        var svg = Path.Combine(content, VectorSprites.FolderName, item.symbol + ".svg");
        if (!File.Exists(svg)) throw new InvalidDataException($"{source}: '{item.icon}' names symbol '{item.symbol}', but there is no {svg}");
        VectorDocument doc;
        try { doc = SvgImporter.Parse(File.ReadAllText(svg)); }
        catch (SvgImportException e) { throw new InvalidDataException($"{svg}: {e.Message}", e); }

        int size = IconSize, symbolSize = size * 5 / 8, inset = (size - symbolSize) / 2;
        var symbol = VectorRasterizer.Render(doc, symbolSize);
        var icon = new Texture2D(size, size);
        float radius = size * 0.22f, half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge, negative inside.
                float qx = MathF.Abs(x + 0.5f - half) - (half - radius), qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                float distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float coverage = Math.Clamp(0.5f - distance, 0f, 1f);
                int sx = x - inset, sy = y - inset;
                float ink = sx >= 0 && sy >= 0 && sx < symbolSize && sy < symbolSize ? symbol.Pixels[sy * symbolSize + sx].A / 255f : 0f;
                var c = Color.Lerp(tile, Color.White, ink);
                icon.Pixels[y * size + x] = new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(coverage));
            }
        return icon.EncodeToPNG();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>"2 apps, version …" for the publisher's summary line.</summary>
    public static string Describe(Directory d) => string.Create(CultureInfo.InvariantCulture, $"{d.Icons.Count} promoted apps, version {d.Version}");
}
