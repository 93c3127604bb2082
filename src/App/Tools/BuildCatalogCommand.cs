/*
 * Rebuilds two catalogue documents from a tab-separated picture manifest and the existing tabs
 * file. Create declares the command-line options and hands their values to Run, which can also be
 * called directly. Run checks its inputs, parses them, builds the whole catalogue in memory and
 * only then writes the full document and a smaller test subset. Problems go to the error stream,
 * and the exit code is 0 on success or 1 on failure.
 */
using System.CommandLine;
using Game.Utils;
using Platform;

namespace App.Tools;

/// <summary>
/// "tools build-catalog": regenerates the shipped data documents ("my_data" and "my_data_test") from the
/// picture manifest, keeping the hand-written tabs and configuration files.
/// Options: --content DIR (default: the content folder), --manifest FILE (default: content/pictures.tsv),
/// --test-count N (pictures per category in the test catalogue, default 2).
/// </summary>
public static class BuildCatalogCommand
{
    public static Command Create()
    {
        var content = CliOptions.ExistingFolder("--content", "Content folder [default: the shipped content]");
        var manifest = CliOptions.ExistingFile("--manifest", "Picture manifest [default: CONTENT/pictures.tsv]");
        var testCount = CliOptions.Int("--test-count", "Pictures per category in the test catalogue", 2, 1, 1000);
        var command = new Command("build-catalog", "Regenerate the shipped catalogue documents from the picture manifest") { content, manifest, testCount };
        command.SetAction(p => Run(p.GetValue(content), p.GetValue(manifest), p.GetValue(testCount)));
        return command;
    }

    public static int Run(string? contentFolder, string? manifest, int testCount)
    {
        // Null means the option was not given. The manifest default follows the chosen content
        // folder, so --content alone redirects the inputs and both outputs.
        var content = contentFolder ?? ApplicationState.FindContentFolder();
        var manifestPath = manifest ?? Path.Combine(content, "pictures.tsv");
        var resources = Path.Combine(content, TextResources.FolderName);

        if (!File.Exists(manifestPath)) { Console.Error.WriteLine($"Manifest not found: {manifestPath}"); return 1; }
        var tabsPath = Path.Combine(resources, "my_tabs.xml");
        if (!File.Exists(tabsPath)) { Console.Error.WriteLine($"Tabs file not found: {tabsPath}"); return 1; }

        try
        {
            var tabs = CatalogXml.ParseTabs(File.ReadAllText(tabsPath));
            var dataPath = Path.Combine(resources, "my_data.xml");
            // The old document is read before it is overwritten, and Build receives it as input.
            // On a first run there is none and null is passed.
            var previous = File.Exists(dataPath) ? CatalogXml.ParseData(File.ReadAllText(dataPath)) : null;
            var warnings = new List<string>();
            var rows = CatalogBuilder.ReadManifest(File.ReadAllText(manifestPath), warnings);
            var result = CatalogBuilder.Build(rows, tabs, previous,
                (cat, name) => File.Exists(Path.Combine(content, cat.ToString(System.Globalization.CultureInfo.InvariantCulture), name + ".jpg")));
            // Warnings from reading and from building are printed together; they neither stop the
            // write nor change the exit code.
            foreach (var w in warnings.Concat(result.Warnings)) Console.Error.WriteLine("warning: " + w);

            // Everything that parses or builds the full catalogue has finished by now, so bad
            // input leaves the old documents in place. The two writes are separate: if the second
            // fails, the first document is already new.
            AtomicFile.WriteAllText(dataPath, CatalogXml.WriteData(result.Data));
            AtomicFile.WriteAllText(Path.Combine(resources, "my_data_test.xml"), CatalogXml.WriteData(CatalogBuilder.Subset(result.Data, testCount)));
            Console.WriteLine($"{result.Data.items.Count} pictures in {result.Data.items.Select(i => i.categoryId).Distinct().Count()} categories written to {dataPath}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Only bad data and file errors become a message and exit code 1; other exception
            // types pass on to the caller.
            Console.Error.WriteLine("build-catalog failed: " + e.Message);
            return 1;
        }
    }
}
