using Game.Configurator;
using Platform;
using Platform.Headless;

namespace App.Tools;

/// <summary>
/// "tools configure 10x10": runs the configurator on the headless host over the shipped grid of that size,
/// prints the progress, writes the tile list into "{m}_params.asset" and compares the flags with the cuts.
/// Options: --save-previews (piece pictures under the data folder's "configuration"), --yes (overwrite the tile
/// list of an existing asset, keeping its other values) or --no (keep it; the default), --grids DIR, --data-dir.
/// </summary>
public static class ConfigureTool
{
    public static int Run(CommandLine cl)
    {
        try
        {
            if (cl.Positional.Count == 0) throw new ArgumentException("usage: tools configure 10x10 [--save-previews] [--yes|--no]");
            int n = GridTools.ParseSide(cl.Positional[0]);
            string m = GridAssetBuilder.ModeName(n);
            var folder = cl.Get("--grids") is { } g ? Path.GetFullPath(g) : Path.Combine(ApplicationState.FindContentFolder(), "Grids");
            var host = new HeadlessHost(consoleLog: true);
            if (cl.Get("--data-dir") is { } dir) host.Engine.App.PersistentDataPath = Path.GetFullPath(dir);

            var grid = VectorDocumentSerializer.Load(Path.Combine(folder, m + "_grid.asset"));
            var shadow = ImageCodec.TryLoadFile(Path.Combine(folder, m + "_shadow.png")) ?? throw new IOException($"{m}_shadow.png is missing or not an image");
            var glare = ImageCodec.TryLoadFile(Path.Combine(folder, m + "_glare.png")) ?? throw new IOException($"{m}_glare.png is missing or not an image");
            var configurator = ConfiguratorScene.Create(grid, shadow, glare, savePreviews: cl.Has("--save-previews"));
            configurator.paramsFolder = folder;

            string last = "";
            bool done = host.RunUntil(() =>
            {
                var text = configurator.progressText!.Value;
                if (text != last) { Console.WriteLine(text); last = text; }
                return configurator.isDone;
            }, maxFrames: n * n * 4 + 120);
            if (!done) throw new InvalidOperationException("the analysis did not finish");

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

            configurator.OnSaveConfigClick();
            if (configurator.resaveDialog!.ActiveSelf)
            {
                if (cl.Has("--yes"))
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
            return mismatches == 0 ? 0 : 3;
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tools configure: {e.Message}");
            return 1;
        }
    }

    private static string Flags(TileParameters t) =>
        $"{(t.hasUpConnector ? "U" : "-")}{(t.hasDownConnector ? "D" : "-")}{(t.hasLeftConnector ? "L" : "-")}{(t.hasRightConnector ? "R" : "-")}";
}
