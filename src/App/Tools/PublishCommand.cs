using System.Globalization;
using Game.Struct;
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
    /// <summary>
    /// Folder of the server's own folder holding pictures published only by the server (same layout as the content
    /// folder: "{category}/", "Previews/{category}/" and a "pictures.tsv" manifest); the shipped catalogue never lists them.
    /// </summary>
    public const string ServerPicturesFolder = "pictures";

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
            var serverPictures = Path.Combine(output, ServerPicturesFolder);
            var entries = AssetEntries(content);
            int extra = 0;
            if (File.Exists(Path.Combine(serverPictures, "pictures.tsv")))
            {
                var data = ServerData(resources, serverPictures, out var warnings);
                foreach (var w in warnings) Console.Error.WriteLine("publish: warning: " + w);
                extra = data.extra;
                AtomicFile.WriteAllText(Path.Combine(output, CatalogFiles.DataFileName), CatalogXml.WriteData(data.document));
                entries.AddRange(AssetEntries(serverPictures, ServerPicturesFolder + "/", previewsAndPicturesOnly: true));
            }
            AtomicFile.WriteAllText(Path.Combine(output, AssetCatalogFileName), AssetCatalog.ToJson(entries) + "\n");
            Console.WriteLine($"Published {ProbeFileName}, {CatalogFiles.DataFileName}, {CatalogFiles.TabsFileName}, " +
                              $"{CatalogFiles.ConfigsFileName} and {AssetCatalogFileName} ({entries.Count} assets, {entries.Sum(e => e.Size)} bytes, {extra} server-only pictures) to {output}");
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
    public static List<AssetCatalogEntry> AssetEntries(string content, string urlPrefix = ContentPrefix, bool previewsAndPicturesOnly = false)
    {
        var folders = Directory.EnumerateDirectories(content)
            .Select(Path.GetFileName)
            .Where(n => n is "Previews" || (n is "Grids" && !previewsAndPicturesOnly) || (n!.Length > 0 && n.All(char.IsAsciiDigit)))
            .Order(StringComparer.Ordinal);
        var list = new List<AssetCatalogEntry>();
        foreach (var folder in folders)
        {
            var catalog = AssetCatalog.Parse(AssetCatalog.BuildJson(Path.Combine(content, folder!)));
            var prefix = Uri.EscapeDataString(folder!) + "/";
            foreach (var e in catalog.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (!AssetExtensions.Contains(Path.GetExtension(e.Key).ToLower(CultureInfo.InvariantCulture))) continue;
                list.Add(e with { Key = folder + "/" + e.Key, Url = urlPrefix + prefix + e.Url });
            }
        }
        return list;
    }

    /// <summary>
    /// The data document the server publishes: every shipped picture, then the server-only pictures of the
    /// manifest in <paramref name="serverPictures"/> (marked new, listed on the "all" page after the shipped ones).
    /// </summary>
    public static (DataXml document, int extra) ServerData(string resources, string serverPictures, out List<string> warnings)
    {
        var shipped = CatalogXml.ParseData(File.ReadAllText(Path.Combine(resources, CatalogFiles.DataFileName)));
        var tabs = CatalogXml.ParseTabs(File.ReadAllText(Path.Combine(resources, CatalogFiles.TabsFileName)));
        warnings = new List<string>();
        var rows = CatalogBuilder.ReadManifest(File.ReadAllText(Path.Combine(serverPictures, "pictures.tsv")), warnings);
        var built = CatalogBuilder.Build(rows, tabs, null,
            (cat, name) => File.Exists(Path.Combine(serverPictures, cat.ToString(CultureInfo.InvariantCulture), name + ".jpg")));
        warnings.AddRange(built.Warnings);
        int lastOrder = shipped.items.Select(i => i.AllTab?.order ?? 0).DefaultIfEmpty(0).Max();
        int added = 0;
        foreach (var item in built.Data.items)
        {
            if (shipped.items.Any(i => i.IsSame(item.categoryId, item.itemName)))
            {
                warnings.Add($"{item.categoryId}/{item.itemName} is shipped already; the server copy is left out");
                continue;
            }
            item.isNew = true;
            foreach (var tab in item.tabs.tab)
                if (tab.name == Category.AllTitle) tab.order += lastOrder;
            shipped.items.Add(item);
            added++;
        }
        return (shipped, added);
    }
}
