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
    public static int Run(CommandLine options)
    {
        if (options.Positional.Count != 1 || !Directory.Exists(options.Positional[0]))
        {
            Console.Error.WriteLine("Usage: tools import-pictures SRC_DIR --category N [--names a,b] [--credits FILE] [--content DIR]");
            return 2;
        }
        int category = options.GetInt("--category", 0);
        if (category <= 0) { Console.Error.WriteLine("--category must be a positive category id"); return 2; }

        var files = PictureImporter.SourceFiles(options.Positional[0]);
        if (files.Length == 0) { Console.Error.WriteLine($"No images in {options.Positional[0]}"); return 2; }

        string?[] names;
        var namesOption = options.Get("--names");
        if (namesOption != null)
        {
            names = namesOption.Split(',', StringSplitOptions.TrimEntries);
            if (names.Length != files.Length)
            {
                Console.Error.WriteLine($"--names gives {names.Length} names for {files.Length} images");
                return 2;
            }
            var bad = names.Where(n => !PictureImporter.IsValidName(n)).ToArray();
            if (bad.Length > 0)
            {
                Console.Error.WriteLine($"Picture names may only hold a-z, 0-9 and _: {string.Join(", ", bad)}");
                return 2;
            }
        }
        else names = files.Select(PictureImporter.DeriveName).ToArray();

        var credits = new Dictionary<string, PictureImporter.Credit>();
        var creditsPath = options.Get("--credits");
        if (creditsPath != null)
        {
            if (!File.Exists(creditsPath)) { Console.Error.WriteLine($"Credits file not found: {creditsPath}"); return 2; }
            credits = PictureImporter.ReadCredits(File.ReadAllText(creditsPath));
        }

        var content = options.Get("--content") ?? ApplicationState.FindContentFolder();
        var importer = new PictureImporter(content);
        var rows = new List<PictureImporter.ManifestRow>();
        int skipped = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var fileName = Path.GetFileName(files[i]);
            var name = names[i];
            if (name is null) { Console.WriteLine($"{files[i]}: no picture name can be made from the file name, skipped"); skipped++; continue; }
            if (!credits.TryGetValue(fileName, out var credit))
            {
                if (creditsPath != null) Console.WriteLine($"{fileName}: no credits line");
                credit = new PictureImporter.Credit("", fileName, "", "", "");
            }
            else if (credit.SourceFile.Length == 0) credit = credit with { SourceFile = fileName };
            var row = importer.Import(files[i], category, name, credit);
            if (row is null) skipped++;
            else rows.Add(row);
        }
        if (rows.Count > 0) importer.UpdateManifest(rows);
        Console.WriteLine($"{rows.Count} pictures imported into category {category}, {skipped} skipped; manifest {importer.ManifestPath}");
        return skipped == 0 ? 0 : 1;
    }
}
