/*
 * Reads the published files beside the shipped ones: two documents byte for byte, the picture list
 * item by item, and the asset catalogue by size, hash and URL. Shipped pictures are looked up in
 * the content folder and the extra ones under server/pictures, so the catalogue test picks the
 * folder from the URL prefix. Nothing is written, so the tests can run in any order.
 */
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

/// <summary>The committed content/server folder must match the shipped content it was published from.</summary>
public class PublishedContentTests
{
    private static readonly string Content = ApplicationState.FindContentFolder();
    private static string Server => Path.Combine(Content, "server");

    private static string ServerPictures => Path.Combine(Server, "pictures");

    /// <summary>
    /// Bytes are compared, so a changed line ending fails too. The data document is not listed here
    /// because its published form has extra items.
    /// </summary>
    [Theory]
    [InlineData(CatalogFiles.TabsFileName)]
    [InlineData(CatalogFiles.ConfigsFileName)]
    public void PublishedDocumentsAreTheShippedCopies(string name)
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, TextResources.FolderName, name)),
                     File.ReadAllBytes(Path.Combine(Server, name)));
    }

    [Fact]
    public void PublishedDataListsTheShippedPicturesThenTheServerOnlyOnes()
    {
        var shipped = CatalogXml.ParseData(File.ReadAllText(Path.Combine(Content, TextResources.FolderName, CatalogFiles.DataFileName))).items;
        var published = CatalogXml.ParseData(File.ReadAllText(Path.Combine(Server, CatalogFiles.DataFileName))).items;
        // The shipped items must come first and in the same order. Only category and name are
        // compared, so other fields may differ.
        Assert.Equal(shipped.Select(i => (i.categoryId, i.itemName)), published.Take(shipped.Count).Select(i => (i.categoryId, i.itemName)));
        var extra = published.Skip(shipped.Count).ToList();
        // Without a minimum, an empty list would pass the loop below with nothing checked.
        Assert.True(extra.Count >= 12, $"only {extra.Count} server-only pictures");
        foreach (var item in extra)
        {
            Assert.True(item.isNew);
            Assert.False(File.Exists(Path.Combine(Content, Pathes.GetPathToAssetContent(item.categoryId, item.itemName))), $"{item.itemName} is shipped");
            Assert.True(File.Exists(Path.Combine(ServerPictures, Pathes.GetPathToAssetContent(item.categoryId, item.itemName))));
            Assert.True(File.Exists(Path.Combine(ServerPictures, Pathes.GetPathToAssetPreview(item.categoryId, item.itemName))));
        }
    }

    [Fact]
    public void AssetCatalogueListsEveryPictureAndGridFileWithItsSizeAndHash()
    {
        Assert.True(File.Exists(Path.Combine(Server, "access_checker.txt")));
        var catalog = AssetCatalog.Parse(File.ReadAllText(Path.Combine(Server, "catalog.json")));
        // The loop sees only Entries, so a skipped one would otherwise go unnoticed.
        Assert.Empty(catalog.Skipped);

        foreach (var e in catalog.Entries)
        {
            bool serverOnly = e.Url.StartsWith("pictures/", StringComparison.Ordinal);
            var file = AssetKey.ResolveUnder(serverOnly ? ServerPictures : Content, e.Key);
            Assert.True(File.Exists(file), $"{e.Key} is listed but not published");
            var bytes = File.ReadAllBytes(file);
            // The size is compared first, so the hash is worked out only when the lengths agree.
            Assert.True(bytes.LongLength == e.Size && AssetCatalog.Sha256Hex(bytes) == e.Hash, $"{e.Key} changed since it was published");
            Assert.Equal((serverOnly ? "pictures/" : "content/") + e.Key.Replace(" ", "%20"), e.Url);
        }

        var data = CatalogXml.ParseData(File.ReadAllText(Path.Combine(Server, CatalogFiles.DataFileName)));
        // The loop above goes from entry to file; this goes the other way, so that a needed file
        // missing from the catalogue is found. Grid files ending in .svg are left out, and the key
        // is built with a forward slash to match on any platform.
        var wanted = data.items.SelectMany(i => new[]
            {
                Pathes.GetPathToAssetContent(i.categoryId, i.itemName),
                Pathes.GetPathToAssetPreview(i.categoryId, i.itemName),
            })
            .Concat(Directory.EnumerateFiles(Path.Combine(Content, "Grids"))
                .Where(f => !f.EndsWith(".svg", StringComparison.Ordinal))
                .Select(f => "Grids/" + Path.GetFileName(f)));
        foreach (var key in wanted) Assert.True(catalog.TryGet(key, out _), $"{key} is not in the published catalogue");
    }
}
