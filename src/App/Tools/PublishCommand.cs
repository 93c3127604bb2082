using System.Globalization;
using Game.Utils;
using Platform;

namespace App.Tools;

/// <summary>
/// "tools publish": fills the content server's folder (default content/server) with the probe file, the three
/// catalogue documents copied from the shipped resources, and the asset catalogue of the pictures, previews and
/// grid files. The asset files are not copied: the catalogue addresses them as "content/KEY", which "serve"
/// answers from the content folder (a second, read-only root).
/// Options: --content DIR (default: the content folder), --out DIR (default: CONTENT/server).
/// </summary>
public static class PublishCommand
{
    public const string ProbeFileName = "access_checker.txt";
    public const string AssetCatalogFileName = "catalog.json";
    /// <summary>URL prefix under which the server publishes the content folder itself.</summary>
    public const string ContentPrefix = "content/";

    private static readonly string[] AssetExtensions = [".jpg", ".png", ".asset"];

    public static int Run(CommandLine options)
    {
        var content = Path.GetFullPath(options.Get("--content") ?? ApplicationState.FindContentFolder());
        var output = Path.GetFullPath(options.Get("--out") ?? Path.Combine(content, "server"));
        var resources = Path.Combine(content, TextResources.FolderName);
        try
        {
            Directory.CreateDirectory(output);
            AtomicFile.WriteAllText(Path.Combine(output, ProbeFileName), "ok\n");
            foreach (var name in new[] { CatalogFiles.DataFileName, CatalogFiles.TabsFileName, CatalogFiles.ConfigsFileName })
            {
                var source = Path.Combine(resources, name);
                if (!File.Exists(source)) { Console.Error.WriteLine($"publish: missing {source}"); return 1; }
                AtomicFile.WriteAllBytes(Path.Combine(output, name), File.ReadAllBytes(source));
            }
            var entries = AssetEntries(content);
            AtomicFile.WriteAllText(Path.Combine(output, AssetCatalogFileName), AssetCatalog.ToJson(entries) + "\n");
            Console.WriteLine($"Published {ProbeFileName}, {CatalogFiles.DataFileName}, {CatalogFiles.TabsFileName}, " +
                              $"{CatalogFiles.ConfigsFileName} and {AssetCatalogFileName} ({entries.Count} assets, {entries.Sum(e => e.Size)} bytes) to {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("publish failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The catalogue entries of the asset folders of <paramref name="content"/>: the numbered picture folders,
    /// "Previews" and "Grids", files ending in .jpg, .png or .asset, keys relative to the content folder and
    /// addresses under <see cref="ContentPrefix"/>.
    /// </summary>
    public static List<AssetCatalogEntry> AssetEntries(string content)
    {
        var folders = Directory.EnumerateDirectories(content)
            .Select(Path.GetFileName)
            .Where(n => n is "Previews" or "Grids" || (n!.Length > 0 && n.All(char.IsAsciiDigit)))
            .Order(StringComparer.Ordinal);
        var list = new List<AssetCatalogEntry>();
        foreach (var folder in folders)
        {
            var catalog = AssetCatalog.Parse(AssetCatalog.BuildJson(Path.Combine(content, folder!)));
            var prefix = Uri.EscapeDataString(folder!) + "/";
            foreach (var e in catalog.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (!AssetExtensions.Contains(Path.GetExtension(e.Key).ToLower(CultureInfo.InvariantCulture))) continue;
                list.Add(e with { Key = folder + "/" + e.Key, Url = ContentPrefix + prefix + e.Url });
            }
        }
        return list;
    }
}
