using System.Globalization;
using System.Text;
using Platform;

namespace Game.Utils;

/// <summary>
/// Turns source photographs into shipped pictures: the centred square of each image is written as
/// "{content}/{categoryId}/{name}.jpg" and as the preview "{content}/Previews/{categoryId}/{name}.jpg", scaled and
/// encoded by <see cref="PicturePipeline"/>; sources whose short side is below <see cref="MinSourceSide"/> are skipped. Each
/// imported picture gets a row in the manifest "{content}/pictures.tsv".
/// </summary>
public sealed class PictureImporter
{
    public const int MinSourceSide = 1344;
    public const string ManifestFileName = "pictures.tsv";
    public const string ManifestHeader = "categoryId\tname\tpackage\tsourceFile\tauthor\tlicense\tlink";

    private static readonly string[] ImageExtensions = { ".jpg", ".jpeg", ".png" };

    /// <summary>Where a picture came from; every field is free text (tabs and line breaks become spaces).</summary>
    public sealed record Credit(string Package, string SourceFile, string Author, string License, string Link);

    public sealed record ManifestRow(int CategoryId, string Name, Credit Credit);

    public string ContentFolder { get; }
    public Action<string> Log { get; set; } = Console.WriteLine;

    public PictureImporter(string contentFolder) => ContentFolder = contentFolder;

    /// <summary>Picture names: lower-case ASCII letters, digits and underscores, 1 to 64 characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (var c in name)
            if (!(c is >= 'a' and <= 'z' || c is >= '0' and <= '9' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// A picture name from a file name: the name without its extension, accents dropped, lower case, every run of
    /// other characters turned into one underscore, trimmed of underscores and cut at 64; null when nothing is left.
    /// </summary>
    public static string? DeriveName(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(Path.GetFileName(fileName)).Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder();
        foreach (var ch in stem)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark) continue;
            char c = char.ToLowerInvariant(ch);
            if (c is >= 'a' and <= 'z' || c is >= '0' and <= '9') sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        var name = sb.ToString().Trim('_');
        if (name.Length > 64) name = name[..64].TrimEnd('_');
        return name.Length == 0 ? null : name;
    }

    /// <summary>Image files of a folder in ordinal name order.</summary>
    public static string[] SourceFiles(string folder) =>
        Directory.GetFiles(folder)
            .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();

    public string PicturePath(int categoryId, string name) =>
        Path.Combine(ContentFolder, categoryId.ToString(CultureInfo.InvariantCulture), name + ".jpg");

    public string PreviewPath(int categoryId, string name) =>
        Path.Combine(ContentFolder, "Previews", categoryId.ToString(CultureInfo.InvariantCulture), name + ".jpg");

    public string ManifestPath => Path.Combine(ContentFolder, ManifestFileName);

    /// <summary>Imports one source image; the manifest row on success, null (with a log line) when it was skipped.</summary>
    public ManifestRow? Import(string sourcePath, int categoryId, string name, Credit? credit)
    {
        if (categoryId <= 0) { Log($"{sourcePath}: category id must be positive, skipped"); return null; }
        if (!IsValidName(name)) { Log($"{sourcePath}: picture name \"{name}\" may only hold a-z, 0-9 and _, skipped"); return null; }
        var image = ImageCodec.TryLoadFile(sourcePath, ImageCodec.MaxSourcePixels);
        if (image is null) { Log($"{sourcePath}: not a readable image, skipped"); return null; }
        int shortSide = Math.Min(image.Width, image.Height);
        if (shortSide < MinSourceSide)
        {
            Log($"{sourcePath}: {image.Width}x{image.Height} is too small (short side below {MinSourceSide}), skipped");
            return null;
        }

        var picture = PicturePipeline.Encode(ImageOps.CropCenterSquare(image));
        WriteFile(PicturePath(categoryId, name), picture.Full);
        WriteFile(PreviewPath(categoryId, name), picture.Preview);
        Log($"{categoryId}/{name}: {image.Width}x{image.Height} -> {picture.Side}x{picture.Side}");
        return new ManifestRow(categoryId, name, credit ?? new Credit("", Path.GetFileName(sourcePath), "", "", ""));
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Adds rows to the manifest text: a row for a (categoryId, name) already listed replaces it in place, new rows
    /// are appended; comments, blank lines and unrelated rows are kept. The result starts with the header.
    /// </summary>
    public static string MergeManifest(string? existing, IEnumerable<ManifestRow> rows)
    {
        var lines = new List<string>();
        var index = new Dictionary<(int, string), int>();
        foreach (var raw in Utf8Text.WithoutBom(existing ?? "").Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line == ManifestHeader || line.StartsWith("categoryId\t", StringComparison.Ordinal)) continue;
            if (line.Length == 0) continue;
            var cols = line.Split('\t');
            if (cols.Length >= 2 && int.TryParse(cols[0], NumberStyles.None, CultureInfo.InvariantCulture, out var cat))
                index[(cat, cols[1])] = lines.Count;
            lines.Add(line);
        }
        foreach (var row in rows)
        {
            var text = FormatRow(row);
            if (index.TryGetValue((row.CategoryId, row.Name), out var at)) lines[at] = text;
            else { index[(row.CategoryId, row.Name)] = lines.Count; lines.Add(text); }
        }
        var sb = new StringBuilder(ManifestHeader).Append('\n');
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    private static string FormatRow(ManifestRow r)
    {
        static string Clean(string s) => s.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ').Trim();
        var c = r.Credit;
        return string.Join('\t', r.CategoryId.ToString(CultureInfo.InvariantCulture), r.Name,
            Clean(c.Package), Clean(c.SourceFile), Clean(c.Author), Clean(c.License), Clean(c.Link));
    }

    /// <summary>
    /// Reads a credits table: tab-separated "file, package, sourceFile, author, license, link" per line, keyed by
    /// the source image's file name; a header line starting with "file" and "#" comments are skipped.
    /// </summary>
    public static Dictionary<string, Credit> ReadCredits(string text)
    {
        var result = new Dictionary<string, Credit>(StringComparer.Ordinal);
        foreach (var raw in Utf8Text.WithoutBom(text).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#') || line.StartsWith("file\t", StringComparison.Ordinal)) continue;
            var c = line.Split('\t');
            string Col(int i) => i < c.Length ? c[i].Trim() : "";
            result[Col(0)] = new Credit(Col(1), Col(2), Col(3), Col(4), Col(5));
        }
        return result;
    }

    /// <summary>Writes the rows into the manifest file (merged with what it holds).</summary>
    public void UpdateManifest(IEnumerable<ManifestRow> rows)
    {
        var existing = File.Exists(ManifestPath) ? File.ReadAllText(ManifestPath) : null;
        WriteFile(ManifestPath, Encoding.UTF8.GetBytes(MergeManifest(existing, rows)));
    }
}
