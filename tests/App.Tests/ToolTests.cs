/*
 * Runs the command line tools through AppRun and judges them by exit code, output text and the
 * files they leave. The cut-sheet tests cover the default and the chosen destinations, the publish
 * tests cover a full result and two refusals that must write nothing, and the last test has a
 * whole game scripted and proved. Files go into TempFolder instances, and Content builds the small
 * input folder that the publish tests share.
 */
using Platform;
namespace App.Tests;

public class ToolTests
{
    [Fact]
    public void Cut_sheet_without_out_writes_into_the_players_data_folder()
    {
        using var xdg = new TempFolder();
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails. A null value removes it again.
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.Path);
        try
        {
            // Twice: the same folder both times, not a new temporary one per run.
            for (int i = 0; i < 2; i++)
            {
                // The seeds are 7 and 8, so the second run is a different request that finds the
                // first run's jigsaw.svg in its way.
                var run = new AppRun(["tools", "cut-sheet", "--xn", "3", "--yn", "2", "--seed", (7 + i).ToString()]);
                Assert.True(run.ExitCode == 0, run.ToString());
                var expected = Path.Combine(xdg.Path, DataFolder.ProductFolder, "jigsaw.svg");
                Assert.Contains(expected, run.Output);
                Assert.StartsWith("<svg", File.ReadAllText(expected).TrimStart());
            }
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous); }
    }

    [Fact]
    public void Cut_sheet_writes_where_data_dir_or_out_say()
    {
        using var tmp = new TempFolder();
        // Only the root of the temporary folder exists at this point: the tool has to create
        // "data" here, and "sheets" in the run below.
        var run = new AppRun(["tools", "cut-sheet", "--data-dir", tmp["data"]]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(tmp["data/jigsaw.svg"]));

        run = new AppRun(["tools", "cut-sheet", "--out", tmp["sheets/a.svg"], "--xn", "2", "--yn", "2"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith("<svg", File.ReadAllText(tmp["sheets/a.svg"]).TrimStart());
    }

    /// <summary>A content folder with the catalogue documents the publisher copies, less <paramref name="leaveOut"/>.</summary>
    private static string Content(TempFolder tmp, string? leaveOut = null)
    {
        // The documents hold only a stub element, which is enough because the tests check file
        // names and not the published content.
        var resources = Directory.CreateDirectory(tmp["content/" + Platform.TextResources.FolderName]).FullName;
        foreach (var name in new[] { Game.Utils.CatalogFiles.DataFileName, Game.Utils.CatalogFiles.TabsFileName, Game.Utils.CatalogFiles.ConfigsFileName })
            if (name != leaveOut) AtomicFile.WriteAllText(Path.Combine(resources, name), "<doc/>");
        return tmp["content"];
    }

    [Fact]
    public void Publish_fills_an_existing_folder()
    {
        using var tmp = new TempFolder();
        var out_ = Directory.CreateDirectory(tmp["out"]).FullName;
        var run = new AppRun(["tools", "publish", "--content", Content(tmp), "--out", out_]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The three catalogue documents come from the content folder. The other two names are not
        // in it, so the tool has to produce them itself.
        Assert.Equal(
            new[] { "access_checker.txt", "catalog.json", Game.Utils.CatalogFiles.ConfigsFileName, Game.Utils.CatalogFiles.DataFileName, Game.Utils.CatalogFiles.TabsFileName }.Order(StringComparer.Ordinal),
            Directory.GetFiles(out_).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Publish_writes_nothing_when_a_folder_or_a_document_is_missing()
    {
        // A missing output folder counts as a bad command line and must not be created, so a
        // mistyped path leaves nothing behind.
        using var tmp = new TempFolder();
        var run = new AppRun(["tools", "publish", "--content", Content(tmp), "--out", tmp["absent"]]);
        Assert.Equal(ExitCodes.BadCommandLine, run.ExitCode);
        Assert.False(Directory.Exists(tmp["absent"]));

        // Two of the three documents are present here, so an empty output folder shows that the
        // tool did not leave a partial copy behind.
        using var partial = new TempFolder();
        var out_ = Directory.CreateDirectory(partial["out"]).FullName;
        run = new AppRun(["tools", "publish", "--content", Content(partial, leaveOut: Game.Utils.CatalogFiles.TabsFileName), "--out", out_]);
        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains(Game.Utils.CatalogFiles.TabsFileName, run.Error);
        Assert.Empty(Directory.GetFileSystemEntries(out_));
    }

    [Fact]
    public void Play_script_plays_a_whole_rotated_5x5_turning_each_piece_right_and_proves_it_from_a_fresh_start()
    {
        using var tmp = new TempFolder();
        var run = new AppRun(["tools", "play-script", "--play", "1/aitzgorri_meadow", "--mode", "5x5", "--seed", "7", "--rotation",
            "--out", tmp["game.script"]]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The proof is reported on the error stream, while the script itself goes to the --out
        // file.
        Assert.Contains("proved, reaches \"[Puzzle] Completed\"", run.Error);
        var script = File.ReadAllLines(tmp["game.script"]);
        // The deal turned pieces, and the script turned them back by key while they were in hand.
        Assert.Contains(script, l => l == "key r");
        // A 5x5 grid has 25 pieces, so 25 releases mean one drop for each piece, with no second
        // attempts.
        Assert.Equal(25, script.Count(l => l == "up 0"));
    }
}
