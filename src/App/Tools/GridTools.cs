/*
 * Builds two command-line commands that write game content without a window, and the grid-size
 * parser that goes with them. Each factory declares its options and passes the parsed values to a
 * method that does the work, prints the result and turns expected file errors into an exit code;
 * other exceptions pass through. Cut sheets come from GridGenerator and grid sets from
 * GridAssetBuilder, whose Sides list decides which sizes are accepted. The option and argument
 * helpers both parse through ParseSide, so a size is accepted or refused alike in either form.
 */
using System.CommandLine;
using System.Globalization;
using DefaultNamespace;
using Game.Configurator;
using Platform;
using Platform.Headless;

namespace App.Tools;

/// <summary>"tools cut-sheet" and "tools build-grids".</summary>
public static class GridTools
{
    /// <summary>Most pieces across or down a cut sheet: 100 × 100 is already sixteen times the largest game grid.</summary>
    public const int MaxPiecesPerSide = 100;

    /// <summary>
    /// Declares the options and hands their values to CutSheet, which does no range checks itself
    /// and relies on the limits given here.
    /// </summary>
    public static Command CutSheetCommand()
    {
        var seed = CliOptions.Int("--seed", "Seed of the tab variations", 1, 0, int.MaxValue);
        var tab = CliOptions.Double("--tab", "Tab size in percent", 20, 0, 100);
        var jitter = CliOptions.Double("--jitter", "Jitter of the tabs in percent", 4, 0, 100);
        var xn = CliOptions.Int("--xn", "Pieces across", 15, 1, MaxPiecesPerSide);
        var yn = CliOptions.Int("--yn", "Pieces down", 10, 1, MaxPiecesPerSide);
        var width = CliOptions.Int("--width", "Sheet width in millimetres", 300, 1, 10000);
        var height = CliOptions.Int("--height", "Sheet height in millimetres", 200, 1, 10000);
        var radius = CliOptions.Double("--radius", "Corner radius of the border in millimetres", 2, 0, 10000);
        var offset = CliOptions.Double("--offset", "Margin around the cuts in millimetres", 0, 0, 10000);
        var output = CliOptions.PathOption("--out", $"Output file [default: \"{GridGenerator.FileName}\" in the data folder]");
        var dataDir = CliOptions.PathOption("--data-dir", "Data folder for the default output [default: $XDG_DATA_HOME/jigsaw-atelier]", "DIR");
        var command = new Command("cut-sheet", "Write jigsaw cut lines as an SVG document")
        {
            seed, tab, jitter, xn, yn, width, height, radius, offset, output, dataDir,
        };
        // Values are passed by position, and xn, yn, width and height are all int, so swapping two
        // of them still compiles but changes the sheet. Keep this order in step with CutSheet's
        // parameters.
        command.SetAction(p => CutSheet(p.GetValue(seed), p.GetValue(tab), p.GetValue(jitter), p.GetValue(xn), p.GetValue(yn),
            p.GetValue(width), p.GetValue(height), p.GetValue(radius), p.GetValue(offset), p.GetValue(output), p.GetValue(dataDir)));
        return command;
    }

    /// <summary>Writes a jigsaw cut sheet to <paramref name="outFile"/>, or as "jigsaw.svg" into the data folder.</summary>
    public static int CutSheet(int seed, double tab, double jitter, int xn, int yn, int width, int height, double radius,
        double offset, string? outFile, string? dataDir)
    {
        try
        {
            var gen = new GridGenerator();
            string path;
            if (outFile != null)
            {
                // Made absolute first so that a bare name such as "a.svg" has a parent folder;
                // CreateDirectory throws ArgumentException on the empty one it would otherwise
                // get, and the catch below does not cover that type.
                path = Path.GetFullPath(outFile);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllText(path, gen.Build(seed, tab, jitter, xn, yn, width, height, radius, offset));
            }
            else
            {
                // generate takes no path: the folder reaches it through the host's
                // PersistentDataPath, so the host, the path and the folder must all be in place
                // before the call.
                var host = new HeadlessHost();
                host.Engine.App.PersistentDataPath = DataFolder.Resolve(dataDir);
                Directory.CreateDirectory(host.Engine.App.PersistentDataPath);
                gen.generate(seed, tab, jitter, xn, yn, width, height, radius, offset);
                // Composed again only for the message below; it has to name the same file that
                // generate writes.
                path = Path.Combine(host.Engine.App.PersistentDataPath, GridGenerator.FileName);
            }
            Console.WriteLine($"Cut sheet written to {path}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tools cut-sheet: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// Declares the two options of build-grids; leaving out the size passes null on to BuildGrids,
    /// which means every side.
    /// </summary>
    public static Command BuildGridsCommand()
    {
        var output = CliOptions.PathOption("--out", "Output folder [default: content/Grids]", "DIR");
        var size = GridSizeOption("--size", "One grid size only [default: all eight]");
        var command = new Command("build-grids", "Regenerate the grid asset sets (cuts, pieces, bevel maps, parameters)") { output, size };
        command.SetAction(p => BuildGrids(p.GetValue(output), p.GetValue(size)));
        return command;
    }

    /// <summary>Regenerates every grid asset set, or the one of side <paramref name="side"/>.</summary>
    public static int BuildGrids(string? outFolder, int? side)
    {
        try
        {
            // A given folder is used as it is, while the default adds "Grids" to the content
            // folder that was found.
            var folder = outFolder != null ? Path.GetFullPath(outFolder) : Path.Combine(ApplicationState.FindContentFolder(), "Grids");
            // The side is not checked again here: on the command line ParseSide has already
            // limited it to Sides, and any other caller must pass such a value too.
            var sides = side is { } n ? new[] { n } : GridAssetBuilder.Sides;
            foreach (var s in sides)
            {
                // Sets are built one after another, and an exception ends the loop; nothing here
                // undoes the sets built before it.
                var report = GridAssetBuilder.BuildSet(s, folder, Console.WriteLine);
                Console.WriteLine(report);
            }
            Console.WriteLine($"Grid assets written to {folder}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SvgImportException)
        {
            Console.Error.WriteLine($"tools build-grids: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>The side length of a shipped grid size written "10x10" (or "10"); null for anything else.</summary>
    internal static int? ParseSide(string text)
    {
        // Lower-casing lets "10X10" split like "10x10". A bare "10" gives one part.
        var parts = text.ToLowerInvariant().Split('x');
        // The halves are compared as text, so "10x12", "10x" and "10x010" all give null here, as
        // does anything with a second "x".
        if (parts.Length > 2 || (parts.Length == 2 && parts[0] != parts[1])) return null;
        // NumberStyles.None takes digits only, so signs and spaces fail, as does the empty text
        // left by a lone "x". A number that parses must still be in Sides.
        if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && GridAssetBuilder.Sides.Contains(n)) return n;
        return null;
    }

    /// <summary>
    /// Built from Sides on each read, so help and error texts follow that list.
    /// </summary>
    internal static string SidesText => string.Join(", ", GridAssetBuilder.Sides.Select(n => $"{n}x{n}"));

    /// <summary>An option naming one shipped grid size; null when it is not given.</summary>
    internal static Option<int?> GridSizeOption(string name, string description)
    {
        var option = new Option<int?>(name)
        {
            Description = description,
            HelpName = "NxN",
            CustomParser = r =>
            {
                // The last token counts; with no token the text is empty, which ParseSide refuses,
                // so the error below is reported.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (ParseSide(text) is { } n) return n;
                // AddError is what makes the parse fail; the null returned after it only satisfies
                // the signature.
                r.AddError($"{name}: '{text}' is not a grid size ({SidesText})");
                return null;
            },
        };
        // Completion offers the "NxN" spelling only, although the parser also takes the bare
        // number.
        option.CompletionSources.Add(GridAssetBuilder.Sides.Select(n => $"{n}x{n}").ToArray());
        return option;
    }

    /// <summary>An argument naming one shipped grid size.</summary>
    internal static Argument<int> GridSizeArgument(string name, string description)
    {
        var argument = new Argument<int>(name)
        {
            HelpName = "NxN",
            Description = $"{description} ({SidesText})",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // An Argument<int> has no null to return, so a refused text yields 0 beside the
                // error; 0 is not a usable side.
                if (ParseSide(text) is { } n) return n;
                r.AddError($"'{text}' is not a grid size ({SidesText})");
                return 0;
            },
        };
        argument.CompletionSources.Add(GridAssetBuilder.Sides.Select(n => $"{n}x{n}").ToArray());
        return argument;
    }
}
