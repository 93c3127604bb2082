/*
 * Runs the grid configurator scene over one grid's asset files, either without a window or in one.
 * Create parses the options and picks Run or RunWindow, and both get their scene from BuildScene.
 * Run steps the scene until the analysis is done, compares the result with the connectors known
 * from the grid's cuts, then presses the scene's own save and dialog handlers in code. RunWindow
 * leaves those choices to the user or to an input script and makes no comparison.
 */
using System.CommandLine;
using Game.Configurator;
using Platform;
using Platform.Headless;
using Platform.Raylib;

namespace App.Tools;

/// <summary>
/// "tools configure 10x10": runs the configurator on the headless host over the shipped grid of that size,
/// prints the progress, writes the tile list into "{m}_params.asset" and compares the flags with the cuts.
/// Options: --save-previews (piece pictures under the data folder's "configuration"), --yes (overwrite the tile
/// list of an existing asset, keeping its other values) or --no (keep it; the default), --grids DIR, --data-dir.
/// </summary>
public static class ConfigureTool
{
    public static Command Create()
    {
        var size = GridTools.GridSizeArgument("size", "Grid size to analyse");
        var previews = CliOptions.Flag("--save-previews", "Save a picture of every piece under the data folder's \"configuration\"");
        var yes = CliOptions.Flag("--yes", "Overwrite the tile list of an existing parameters asset, keeping its other values");
        var no = CliOptions.Flag("--no", "Keep an existing parameters asset as it is (the default)");
        var grids = CliOptions.ExistingFolder("--grids", "Folder of the grid asset sets [default: content/Grids]");
        var dataDir = CliOptions.PathOption("--data-dir", "Data folder for the previews [default: $XDG_DATA_HOME/jigsaw-atelier]", "DIR");
        var window = CliOptions.Flag("--window", "Run the configurator scene in a window: its save button and overwrite dialog decide");
        var frames = CliOptions.OptionalInt("--frames", "With --window: run this many frames, then close", 1, 1_000_000);
        var screenshot = CliOptions.PathOption("--screenshot", "With --window: save the last frame");
        var script = CliOptions.ExistingFile("--input-script", "With --window: play scripted touches into the scene");
        var command = new Command("configure", "Analyse a grid's pieces into knob flags and write them into its parameters asset")
        {
            size, previews, yes, no, grids, dataDir, window, frames, screenshot, script,
        };
        // Rejected while parsing, before any scene is built. The --no flag is not passed on:
        // keeping the asset is what Run does whenever --yes is absent.
        command.Validators.Add(r =>
        {
            if (r.GetValue(yes) && r.GetValue(no)) r.AddError("--yes and --no cannot be used together");
        });
        // The windowed path receives neither --yes nor --no, since its dialog decides, and the
        // headless path receives no frame, screenshot or script option.
        command.SetAction(p => p.GetValue(window)
            ? RunWindow(p.GetValue(size), p.GetValue(previews), p.GetValue(grids), p.GetValue(dataDir), p.GetValue(frames), p.GetValue(screenshot), p.GetValue(script))
            : Run(p.GetValue(size), p.GetValue(previews), p.GetValue(yes), p.GetValue(grids), p.GetValue(dataDir)));
        return command;
    }

    public static int Run(int n, bool savePreviews, bool overwrite, string? gridsFolder, string? dataDir)
    {
        try
        {
            var host = new HeadlessHost(consoleLog: true);
            var configurator = BuildScene(host.Engine, n, savePreviews, gridsFolder, dataDir);

            string last = "";
            bool done = host.RunUntil(() =>
            {
                // Polled by the host as it runs; text is printed only when it differs from the
                // last line, so frames without progress print nothing.
                var text = configurator.progressText!.Value;
                if (text != last) { Console.WriteLine(text); last = text; }
                // The frame limit grows with the piece count, at four frames per piece plus 120: a
                // 10 × 10 grid gets 520. Reaching it ends the wait with false instead of hanging.
                return configurator.isDone;
            }, maxFrames: n * n * 4 + 120);
            if (!done) throw new InvalidOperationException("the analysis did not finish");

            // The reference flags come from the grid builder, not from the analysis. Both lists
            // are read with the same index, so they must keep the same piece order.
            var expected = GridAssetBuilder.Sheet(n).Connectors;
            int mismatches = 0;
            for (int i = 0; i < expected.Count; i++)
            {
                var a = configurator.parametersList[i]; var e = expected[i];
                if (a.hasUpConnector != e.hasUpConnector || a.hasDownConnector != e.hasDownConnector
                    || a.hasLeftConnector != e.hasLeftConnector || a.hasRightConnector != e.hasRightConnector)
                {
                    mismatches++;
                    Console.WriteLine($"piece {i}: found {Flags(a)}, the cuts give {Flags(e)}");
                }
            }
            Console.WriteLine($"{configurator.parametersList.Count} pieces analysed, {mismatches} differ from the cuts");

            // Differences do not prevent saving; they only show in the output and the exit code.
            configurator.OnSaveConfigClick();
            // The dialog being active is the sign that an asset already exists and nothing has
            // been decided yet. If it stayed closed, the save went straight through.
            if (configurator.resaveDialog!.ActiveSelf)
            {
                if (overwrite)
                {
                    configurator.OnResaveYesClick();
                    Console.WriteLine($"Tile list written to {configurator.ParamsPath} (other values kept)");
                }
                else
                {
                    configurator.OnResaveNoClick();
                    Console.WriteLine($"{configurator.ParamsPath} exists and was kept (pass --yes to overwrite its tile list)");
                }
            }
            else Console.WriteLine($"Parameters written to {configurator.ParamsPath}");
            // The code reports the comparison, not the save: ErrorsLogged can be returned after
            // the asset was written.
            return mismatches == 0 ? ExitCodes.Ok : ExitCodes.ErrorsLogged;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tools configure: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// The configurator scene in the desktop window: the analysis runs with its progress on screen, then the save
    /// button writes the parameters asset, asking through the overwrite dialog when one exists.
    /// </summary>
    public static int RunWindow(int n, bool savePreviews, string? gridsFolder, string? dataDir, int? frames, string? screenshot, string? scriptPath)
    {
        Platform.Raylib.RaylibHost host;
        InputScript? script = null;
        try
        {
            // Loaded before the window is created, so an unreadable script ends the command
            // without opening one.
            if (scriptPath != null) script = InputScript.Load(scriptPath);
            // A frame count or a script switches to a fixed step of 1/60 s, so a run does not
            // depend on machine speed: 120 frames advance the scene by 2 s. Otherwise the step is
            // 0.
            host = new Platform.Raylib.RaylibHost(new Platform.Raylib.RaylibHostOptions { Title = "Grid configurator", FixedDelta = frames != null || script != null ? 1f / 60f : 0f, Audio = false });
        }
        catch (Exception e) when (e is IOException or InputScriptException or InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"tools configure: {e.Message}");
            return ExitCodes.Failed;
        }
        // Building the scene happens inside the using block, so the window is closed even when the
        // grid files fail to load.
        using (host)
        {
            try
            {
                BuildScene(host.Engine, n, savePreviews, gridsFolder, dataDir);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tools configure: {e.Message}");
                return ExitCodes.Failed;
            }
            // The script must be attached before Run, which blocks until the window closes or the
            // frame count is reached.
            if (script != null) host.PlayScript(script);
            host.Run(frames ?? 0);
            // Captured after the last frame but before the host is disposed, while there is still
            // a screen to read.
            if (screenshot != null) ImageFiles.SaveLogged(host.CaptureScreen(), screenshot);
        }
        return ExitCodes.Ok;
    }

    /// <summary>The configurator scene over the grid asset set of side n, in the engine's data folder.</summary>
    private static Configurator BuildScene(Engine engine, int n, bool savePreviews, string? gridsFolder, string? dataDir)
    {
        // The mode name prefixes every file of the set: m_grid.asset, m_shadow.png and
        // m_glare.png, with m standing for that name.
        string m = GridAssetBuilder.ModeName(n);
        var folder = gridsFolder is { } g ? Path.GetFullPath(g) : Path.Combine(ApplicationState.FindContentFolder(), "Grids");
        // Set before the scene is created, so the data folder is already in place for anything the
        // configurator stores there, such as previews.
        engine.App.PersistentDataPath = DataFolder.Resolve(dataDir);
        var grid = VectorDocumentSerializer.Load(Path.Combine(folder, m + "_grid.asset"));
        // A failed load returns null and is turned into an IOException naming the file, a type
        // both callers catch and report.
        var shadow = ImageCodec.TryLoadFile(Path.Combine(folder, m + "_shadow.png")) ?? throw new IOException($"{m}_shadow.png is missing or not an image");
        var glare = ImageCodec.TryLoadFile(Path.Combine(folder, m + "_glare.png")) ?? throw new IOException($"{m}_glare.png is missing or not an image");
        var configurator = ConfiguratorScene.Create(grid, shadow, glare, savePreviews: savePreviews);
        // Points the output at the folder the grid was read from, so --grids redirects the
        // parameters asset as well as the inputs.
        configurator.paramsFolder = folder;
        return configurator;
    }

    /// <summary>
    /// Fixed order of up, down, left, right with a dash for each missing connector: up and left
    /// alone give "U-L-".
    /// </summary>
    private static string Flags(TileParameters t) =>
        $"{(t.hasUpConnector ? "U" : "-")}{(t.hasDownConnector ? "D" : "-")}{(t.hasLeftConnector ? "L" : "-")}{(t.hasRightConnector ? "R" : "-")}";
}
