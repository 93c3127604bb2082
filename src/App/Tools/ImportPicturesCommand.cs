/*
 * Checks the arguments of a picture import, pairs each image with a name and a credit, and leaves
 * cropping, scaling and the manifest to PictureImporter. Names are matched to files by index,
 * credits by file name. Bad explicit names stop the run before anything is imported, whereas a
 * problem with a single image only skips it. The manifest is updated once, after the loop, with
 * the rows that succeeded.
 */
using System.CommandLine;
using Game.Utils;
using Platform;

namespace App;

/// <summary>
/// "tools import-pictures SRC_DIR --category N [--names a,b] [--credits FILE] [--content DIR]": imports every
/// image of SRC_DIR (ordinal file-name order) into the content folder as a 2048 px picture and a 512 px preview
/// and records it in "pictures.tsv". Names come from the file names unless --names gives one per file in that
/// order. The credits file is tab-separated: file, package, sourceFile, author, license, link.
/// Exit code 0 when every file was imported, 1 when some were skipped, 2 for bad arguments.
/// </summary>
public static class ImportPicturesCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("source") { Description = "Folder of the images to import" };
        // Runs while the command line is parsed, so a missing folder is reported before Run
        // starts.
        source.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string>();
            if (!Directory.Exists(path)) r.AddError($"source folder not found: {path}");
        });
        var category = CliOptions.OptionalInt("--category", "Category id of the pictures", 1, 1_000_000);
        // The action below reads this option with .Value, which relies on the parser having
        // refused a command line without it.
        category.Required = true;
        var names = new Option<string?>("--names") { Description = "Picture names, one per image in file-name order [default: from the file names]", HelpName = "a,b,..." };
        var credits = CliOptions.ExistingFile("--credits", "Tab-separated credits: file, package, sourceFile, author, license, link");
        var content = CliOptions.ExistingFolder("--content", "Content folder [default: the shipped content]");
        var command = new Command("import-pictures", "Crop and scale pictures into the content folder and record them in pictures.tsv")
        {
            source, category, names, credits, content,
        };
        command.SetAction(p => Run(p.GetValue(source)!, p.GetValue(category)!.Value, p.GetValue(names), p.GetValue(credits), p.GetValue(content)));
        return command;
    }

    /// <summary>
    /// Returns 2 before touching any content when there are no images or the names do not fit;
    /// otherwise 0 or 1, depending on whether any image was skipped.
    /// </summary>
    public static int Run(string source, int category, string? namesOption, string? creditsPath, string? contentFolder)
    {
        var files = PictureImporter.SourceFiles(source);
        if (files.Length == 0) { Console.Error.WriteLine($"No images in {source}"); return ExitCodes.BadCommandLine; }

        string?[] names;
        if (namesOption != null)
        {
            // Spaces around names are trimmed but empty entries are kept, so "a,,b" counts as
            // three names and cannot shift later names onto the wrong image.
            names = namesOption.Split(',', StringSplitOptions.TrimEntries);
            if (names.Length != files.Length)
            {
                Console.Error.WriteLine($"--names gives {names.Length} names for {files.Length} images");
                return 2;
            }
            // All the names are checked first, so one bad name refuses the whole run and the
            // message lists every bad one.
            var bad = names.Where(n => !PictureImporter.IsValidName(n)).ToArray();
            if (bad.Length > 0)
            {
                Console.Error.WriteLine($"Picture names may only hold a-z, 0-9 and _: {string.Join(", ", bad)}");
                return 2;
            }
        }
        else names = files.Select(PictureImporter.DeriveName).ToArray();

        // Keyed by file name with extension; it stays empty without a credits file, and each image
        // then gets the blank credit made in the loop.
        var credits = new Dictionary<string, PictureImporter.Credit>();
        if (creditsPath != null) credits = PictureImporter.ReadCredits(File.ReadAllText(creditsPath));

        var content = contentFolder ?? ApplicationState.FindContentFolder();
        var importer = new PictureImporter(content);
        var rows = new List<PictureImporter.ManifestRow>();
        int skipped = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var fileName = Path.GetFileName(files[i]);
            var name = names[i];
            // Only a derived name can be null here, since explicit names have passed the check
            // above.
            if (name is null) { Console.WriteLine($"{files[i]}: no picture name can be made from the file name, skipped"); skipped++; continue; }
            if (!credits.TryGetValue(fileName, out var credit))
            {
                // Reported only when a credits file was given; the image is still imported.
                if (creditsPath != null) Console.WriteLine($"{fileName}: no credits line");
                // The second value is SourceFile: both this blank credit and one that leaves the
                // field empty end up with the image's own file name there.
                credit = new PictureImporter.Credit("", fileName, "", "", "");
            }
            else if (credit.SourceFile.Length == 0) credit = credit with { SourceFile = fileName };
            // A null row means the importer did not take this image; it is counted and the loop
            // goes on.
            var row = importer.Import(files[i], category, name, credit);
            if (row is null) skipped++;
            else rows.Add(row);
        }
        // With no rows the manifest is not touched. An exception inside the loop also leaves
        // before this call, so images already imported in that run go unrecorded.
        if (rows.Count > 0) importer.UpdateManifest(rows);
        Console.WriteLine($"{rows.Count} pictures imported into category {category}, {skipped} skipped; manifest {importer.ManifestPath}");
        // With 5 images and 1 skipped, 4 rows are recorded and the exit code is still 1.
        return skipped == 0 ? 0 : 1;
    }
}
