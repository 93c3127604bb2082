/*
 * Exercises the picture import: names made from file names, a square crop saved at two sizes, and
 * the tab-separated credit and manifest texts. The image test draws two-coloured sources, imports
 * them and decodes the written files again to check size and crop. The name and table tests call
 * static methods on strings and need no picture. xUnit builds a new instance for each case, so the
 * temporary folder and the log list are not shared, and Dispose removes the folder.
 */
using Game.Utils;
using Platform;

namespace Game.Tests.Content;

public sealed class PictureImporterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "import-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public PictureImporterTests() => Directory.CreateDirectory(Path.Combine(_root, "src"));

    public void Dispose() => Directory.Delete(_root, true);

    private string Source(string file, int w, int h)
    {
        var tex = new Texture2D(w, h);
        // Columns below w / 2 are red and the rest blue, so a crop that is off centre moves the
        // edge and can be measured.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.Pixels[y * w + x] = x < w / 2 ? new Color32(200, 40, 40, 255) : new Color32(40, 40, 200, 255);
        var path = Path.Combine(_root, "src", file);
        // JPG is lossy, so colours come back only roughly; that is why the pixel check uses
        // thresholds.
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodeJpg(tex, 90));
        return path;
    }

    private PictureImporter Importer() => new(Path.Combine(_root, "content")) { Log = _log.Add };

    /// <summary>
    /// Null means nothing usable is left. Folders go with either slash, accents are folded, and a
    /// run of other characters becomes one underscore: "Étang-d'été__(2).PNG" gives etang_d_ete_2,
    /// with the closing bracket dropped at the end.
    /// </summary>
    [Theory]
    [InlineData("Mountain Lake 01.jpg", "mountain_lake_01")]
    [InlineData("Étang-d'été__(2).PNG", "etang_d_ete_2")]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData("..\\evil.jpg", "evil")]
    [InlineData("ÆØ---.jpg", null)]
    [InlineData("Åland.jpg", "aland")]
    [InlineData("___.png", null)]
    public void Names_come_from_file_names_as_safe_identifiers(string file, string? expected)
    {
        var name = PictureImporter.DeriveName(file);
        Assert.Equal(expected, name);
        if (name != null) Assert.True(PictureImporter.IsValidName(name));
    }

    [Theory]
    [InlineData("lake_01", true)]
    [InlineData("", false)]
    [InlineData("Lake", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a.b", false)]
    [InlineData("con sole", false)]
    public void Only_plain_lower_case_names_are_valid(string name, bool valid) =>
        Assert.Equal(valid, PictureImporter.IsValidName(name));

    [Fact]
    public void Import_writes_square_picture_and_preview_and_never_enlarges()
    {
        var importer = Importer();
        // The shorter side decides: 2100 is scaled down to 2048, 1400 stays 1400, and 1343 is
        // refused.
        var big = Source("wide.jpg", 2600, 2100);
        var medium = Source("mid.jpg", 1500, 1400);
        var small = Source("small.jpg", 1600, 1343);

        var credit = new PictureImporter.Credit("pkg", "wide.jpg", "A. Author", "CC0-1.0", "https://example.org");
        Assert.NotNull(importer.Import(big, 3, "wide", credit));
        Assert.NotNull(importer.Import(medium, 3, "mid", null));
        Assert.Null(importer.Import(small, 3, "small", null));
        Assert.Null(importer.Import(big, 3, "../escape", null));
        Assert.Contains(_log, l => l.Contains("too small"));

        var full = ImageCodec.TryLoadFile(importer.PicturePath(3, "wide"))!;
        Assert.Equal((2048, 2048), (full.Width, full.Height));
        var preview = ImageCodec.TryLoadFile(importer.PreviewPath(3, "wide"))!;
        Assert.Equal((512, 512), (preview.Width, preview.Height));
        // The crop is centred: the red/blue split stays in the middle.
        Assert.True(preview.GetPixel(200, 256).R > 150 && preview.GetPixel(312, 256).B > 150);

        var mid = ImageCodec.TryLoadFile(importer.PicturePath(3, "mid"))!;
        Assert.Equal((1400, 1400), (mid.Width, mid.Height));
        Assert.False(File.Exists(importer.PicturePath(3, "small")));
        Assert.False(Directory.Exists(Path.Combine(_root, "escape")));
        Assert.Equal(Path.Combine(_root, "content", "Previews", "3", "mid.jpg"), importer.PreviewPath(3, "mid"));
    }

    [Fact]
    public void Manifest_merge_replaces_rows_in_place_and_keeps_the_rest()
    {
        var existing = "categoryId\tname\tpackage\tsourceFile\tauthor\tlicense\tlink\n"
                       + "# hand-written note\n"
                       + "1\tlake\tp\tlake.jpg\told author\tCC0-1.0\t\n"
                       + "2\trose\tp\trose.jpg\tB\tGPL-2+\t\n";
        // Rows match on category and name together: (1, lake) is replaced where it stands, but (1,
        // rose) is not the stored (2, rose) and is appended. The tab in the author must become a
        // space, or it would add a column.
        var rows = new[]
        {
            new PictureImporter.ManifestRow(1, "lake", new PictureImporter.Credit("p2", "lake2.jpg", "New\tAuthor", "CC-BY-4.0", "http://x")),
            new PictureImporter.ManifestRow(1, "rose", new PictureImporter.Credit("p", "r.jpg", "C", "CC0-1.0", "")),
        };
        var merged = PictureImporter.MergeManifest(existing, rows).Split('\n');
        Assert.Equal(new[]
        {
            PictureImporter.ManifestHeader,
            "# hand-written note",
            "1\tlake\tp2\tlake2.jpg\tNew Author\tCC-BY-4.0\thttp://x",
            "2\trose\tp\trose.jpg\tB\tGPL-2+\t",
            "1\trose\tp\tr.jpg\tC\tCC0-1.0\t",
            "",
        }, merged);
        // Merging again changes nothing.
        Assert.Equal(string.Join('\n', merged), PictureImporter.MergeManifest(string.Join('\n', merged), rows));
    }

    [Fact]
    public void Credits_table_is_keyed_by_file_name()
    {
        // The count of 2 shows that the header and the note give no entries; columns missing at
        // the end of a row read as empty strings.
        var credits = PictureImporter.ReadCredits("file\tpackage\tsourceFile\tauthor\tlicense\tlink\r\n# note\r\nlake.jpg\tpkg\t/usr/share/x/lake.jpg\tAnn\tCC0-1.0\r\nshort.jpg\tpkg\r\n");
        Assert.Equal(new PictureImporter.Credit("pkg", "/usr/share/x/lake.jpg", "Ann", "CC0-1.0", ""), credits["lake.jpg"]);
        Assert.Equal(new PictureImporter.Credit("pkg", "", "", "", ""), credits["short.jpg"]);
        Assert.Equal(2, credits.Count);
    }
}
