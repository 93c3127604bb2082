using System.CommandLine;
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
/// With a "promo/promo.json" in the content folder it also writes the promotion directory "promo/" (see
/// <see cref="PromoPublisher"/>).
/// Options: --content DIR (default: the content folder), --out DIR (default: CONTENT/server). Both folders must
/// exist and every source document must be there before anything is written.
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

    private static readonly string[] AssetExtensions = [".jpg", ".png", ".asset", PackedImage.Extension];

    public static Command Create()
    {
        var content = CliOptions.ExistingFolder("--content", "Content folder [default: the shipped content]");
        var output = CliOptions.ExistingFolder("--out", "Folder the server publishes [default: CONTENT/server]");
        var command = new Command("publish", "Write the content server's documents and asset catalogue") { content, output };
        command.SetAction(p => Run(p.GetValue(content), p.GetValue(output)));
        return command;
    }

    public static int Run(string? contentFolder, string? outFolder)
    {
        var content = Path.GetFullPath(contentFolder ?? ApplicationState.FindContentFolder());
        var output = Path.GetFullPath(outFolder ?? Path.Combine(content, "server"));
        var resources = Path.Combine(content, TextResources.FolderName);
        string[] documents = [CatalogFiles.DataFileName, CatalogFiles.TabsFileName, CatalogFiles.ConfigsFileName];
        if (!Directory.Exists(output)) { Console.Error.WriteLine($"publish: no folder {output}"); return ExitCodes.Failed; }
        if (documents.Select(name => Path.Combine(resources, name)).FirstOrDefault(f => !File.Exists(f)) is { } missing)
        {
            Console.Error.WriteLine($"publish: missing {missing}");
            return ExitCodes.Failed;
        }
        try
        {
            var copies = documents.Select(name => (name, bytes: File.ReadAllBytes(Path.Combine(resources, name)))).ToList();
            var entries = AssetEntries(content);
            var promo = PromoPublisher.Build(content);
            var serverPictures = Path.Combine(output, ServerPicturesFolder);
            int extra = 0;
            if (File.Exists(Path.Combine(serverPictures, "pictures.tsv")))
            {
                var data = ServerData(resources, serverPictures, out var warnings);
                foreach (var w in warnings) Console.Error.WriteLine("publish: warning: " + w);
                extra = data.extra;
                int i = copies.FindIndex(c => c.name == CatalogFiles.DataFileName);
                copies[i] = (CatalogFiles.DataFileName, System.Text.Encoding.UTF8.GetBytes(CatalogXml.WriteData(data.document)));
                entries.AddRange(AssetEntries(serverPictures, ServerPicturesFolder + "/", previewsAndPicturesOnly: true));
            }
            AtomicFile.WriteAllText(Path.Combine(output, ProbeFileName), "ok\n");
            foreach (var (name, bytes) in copies) AtomicFile.WriteAllBytes(Path.Combine(output, name), bytes);
            AtomicFile.WriteAllText(Path.Combine(output, AssetCatalogFileName), AssetCatalog.ToJson(entries) + "\n");
            if (promo != null) PromoPublisher.Write(promo, output);
            Console.WriteLine($"Published {ProbeFileName}, {CatalogFiles.DataFileName}, {CatalogFiles.TabsFileName}, " +
                              $"{CatalogFiles.ConfigsFileName} and {AssetCatalogFileName} ({entries.Count} assets, {entries.Sum(e => e.Size)} bytes, {extra} server-only pictures)" +
                              (promo != null ? $", and {PromoPublisher.FolderName}/ ({PromoPublisher.Describe(promo)})" : "") + $" to {output}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("publish failed: " + e.Message);
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// The catalogue entries of the asset folders of <paramref name="content"/>: the numbered picture folders,
    /// "Previews" and "Grids", files ending in .jpg, .png, .asset or .pimg, keys relative to the content folder and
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
