/*
 * Checks the shipped clips in both directions: from manifest line to file, and from file, clip
 * role and licence back to the manifest. Manifest() is the shared source; it re-reads and
 * validates the table on each call, so a malformed table fails whichever test asks first. Files()
 * turns the rows into one theory case per clip for the test of a single file, while the two facts
 * look at the rows as a set.
 */
using System.Globalization;

namespace Platform.Tests.Services;

/// <summary>
/// The clips shipped in content/audio against their manifest (audio.tsv): each listed file is there, reads with the
/// engine's own header reader at the listed length, effects stay short, every file on disk is credited and every
/// licence named has its text next to the content.
/// </summary>
public class ShippedAudioTests
{
    private static readonly string Content = ApplicationState.FindContentFolder();
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Content; placed above it,
    /// Path.Combine would receive null and the class would fail to initialise.
    /// </summary>
    private static readonly string AudioFolder = Path.Combine(Content, "audio");

    /// <summary>The clip roles of the game's audio configuration; each needs at least one file.</summary>
    private static readonly string[] Roles = ["click", "pops", "zoneComplete", "addCoins", "finish", "startMusicClip", "randomMusicClips"];

    /// <summary>
    /// The order of the parameters is the column order of the manifest, because Manifest() fills
    /// them by position.
    /// </summary>
    private sealed record Row(string File, string Use, string Package, string SourceFile, string Author, string Licence, string Link, float Seconds);

    private static IReadOnlyList<Row> Manifest()
    {
        // Blank lines are dropped before the header is taken, so a trailing line break yields no
        // row. The header has to match exactly, since the columns are then read by index and not
        // by name.
        var lines = File.ReadAllLines(Path.Combine(AudioFolder, "audio.tsv")).Where(l => l.Length > 0).ToArray();
        Assert.Equal("file\tuse\tsource package\tsource file\tauthor\tlicence\tlink\tseconds", lines[0]);
        return lines.Skip(1).Select(l =>
        {
            var c = l.Split('\t');
            Assert.True(c.Length == 8, $"manifest line has {c.Length} columns instead of 8: {l}");
            // The invariant culture makes 1.5 parse the same on a machine whose decimal separator
            // is a comma.
            return new Row(c[0], c[1], c[2], c[3], c[4], c[5], c[6], float.Parse(c[7], CultureInfo.InvariantCulture));
        }).ToList();
    }

    public static TheoryData<string> Files()
    {
        // A case carries only the file name; the test looks its row up again with Single, so a
        // name listed twice fails there.
        var data = new TheoryData<string>();
        foreach (var row in Manifest()) data.Add(row.File);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ListedClipIsReadableAtItsListedLength(string file)
    {
        var row = Manifest().Single(r => r.File == file);
        Assert.False(Path.IsPathRooted(row.File) || row.File.Contains(".."), $"{row.File} must stay inside content/audio");
        // Lower case is required so that a name resolves alike on case-sensitive and
        // case-insensitive file systems.
        Assert.Equal(row.File.ToLowerInvariant(), row.File);
        var path = Path.Combine(AudioFolder, row.File);
        Assert.True(File.Exists(path), $"{row.File} is listed but missing");

        var length = AudioFileInfo.TryReadLength(path);
        Assert.NotNull(length);
        // A clip listed at 1.2 seconds passes from 1.15 to 1.25.
        Assert.InRange(length.Value, row.Seconds - 0.05f, row.Seconds + 0.05f);

        bool music = row.Use is "startMusicClip" or "randomMusicClips";
        // Comparing two booleans checks both ways: a music clip must lie under music/, and an
        // effect must not. Only effects have the two-second limit.
        Assert.Equal(music, row.File.StartsWith("music/", StringComparison.Ordinal));
        if (!music) Assert.InRange(length.Value, 0.02f, 2f);
        Assert.False(string.IsNullOrWhiteSpace(row.Author) || string.IsNullOrWhiteSpace(row.Package) ||
                     string.IsNullOrWhiteSpace(row.SourceFile) || !row.Link.StartsWith("http", StringComparison.Ordinal),
            $"{row.File} lacks its author, source or link");
    }

    [Fact]
    public void EveryRoleHasAClipAndEveryClipOnDiskIsListed()
    {
        var rows = Manifest();
        var unknown = rows.Select(r => r.Use).Where(u => !Roles.Contains(u)).ToList();
        Assert.True(unknown.Count == 0, "unknown uses: " + string.Join(", ", unknown));
        var missing = Roles.Where(role => rows.All(r => r.Use != role)).ToList();
        Assert.True(missing.Count == 0, "roles without a clip: " + string.Join(", ", missing));
        // The opening clip is a single file, while the other roles may have several.
        Assert.Single(rows, r => r.Use == "startMusicClip");
        Assert.Equal(rows.Count, rows.Select(r => r.File).Distinct().Count());

        // Paths are made relative with forward slashes because the manifest writes them so; on
        // Windows the set difference below would otherwise report each clip as unlisted.
        var onDisk = new[] { "sfx", "music" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(AudioFolder, d)))
            .Select(p => Path.GetRelativePath(AudioFolder, p).Replace('\\', '/'));
        var unlisted = onDisk.Except(rows.Select(r => r.File)).ToList();
        Assert.True(unlisted.Count == 0, "shipped without a manifest line (and credit): " + string.Join(", ", unlisted));
    }

    [Fact]
    public void EveryLicenceNamedHasItsTextAndACredit()
    {
        var credits = File.ReadAllText(Path.Combine(Content, "CREDITS.md"));
        foreach (var row in Manifest())
        {
            var text = Path.Combine(Content, "licenses", LicenceFile(row.Licence));
            Assert.True(File.Exists(text), $"{row.File}: no licence text {text} for {row.Licence}");
            Assert.Contains("`audio/" + row.File + "`", credits);
        }
    }

    /// <summary>
    /// The licence text is named after the licence and version; "or later" and "only" grants share the text of
    /// their version (GPL-3.0-or-later reads GPL-3.0.txt).
    /// </summary>
    private static string LicenceFile(string licence)
    {
        // GPL-3.0-only becomes GPL-3.0.txt; a name without either suffix just gains the extension.
        foreach (var suffix in new[] { "-or-later", "-only" })
            if (licence.EndsWith(suffix, StringComparison.Ordinal)) licence = licence[..^suffix.Length];
        return licence + ".txt";
    }
}
