using System.Globalization;
using DefaultNamespace;
using Game.Configurator;
using Platform;
using Platform.Headless;

namespace App.Tools;

/// <summary>"tools cut-sheet" and "tools build-grids".</summary>
public static class GridTools
{
    /// <summary>
    /// Writes a jigsaw cut sheet. Options: --seed --tab (percent) --jitter (percent) --xn --yn --width --height
    /// (millimetres) --radius --offset, --out FILE (default: "jigsaw.svg" in the data folder, --data-dir).
    /// </summary>
    public static int CutSheet(CommandLine cl)
    {
        try
        {
            int seed = cl.GetInt("--seed", 1), xn = cl.GetInt("--xn", 15), yn = cl.GetInt("--yn", 10);
            int width = cl.GetInt("--width", 300), height = cl.GetInt("--height", 200);
            double tab = Double(cl, "--tab", 20), jitter = Double(cl, "--jitter", 4);
            double radius = Double(cl, "--radius", 2), offset = Double(cl, "--offset", 0);
            if (xn < 1 || yn < 1 || width < 1 || height < 1) throw new ArgumentException("--xn, --yn, --width and --height must be positive");
            var host = new HeadlessHost();
            if (cl.Get("--data-dir") is { } dir) host.Engine.App.PersistentDataPath = Path.GetFullPath(dir);
            var gen = new GridGenerator();
            string path;
            if (cl.Get("--out") is { } outFile)
            {
                path = Path.GetFullPath(outFile);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, gen.Build(seed, tab, jitter, xn, yn, width, height, radius, offset), new System.Text.UTF8Encoding(false));
            }
            else
            {
                Directory.CreateDirectory(host.Engine.App.PersistentDataPath);
                gen.generate(seed, tab, jitter, xn, yn, width, height, radius, offset);
                path = Path.Combine(host.Engine.App.PersistentDataPath, GridGenerator.FileName);
            }
            Console.WriteLine($"Cut sheet written to {path}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"tools cut-sheet: {e.Message}");
            return 1;
        }
    }

    /// <summary>Regenerates every grid asset set. Options: --out DIR (default: content/Grids), --size N (one size only).</summary>
    public static int BuildGrids(CommandLine cl)
    {
        try
        {
            var folder = cl.Get("--out") is { } o ? Path.GetFullPath(o) : Path.Combine(ApplicationState.FindContentFolder(), "Grids");
            var sides = cl.Get("--size") is { } s ? new[] { ParseSide(s) } : GridAssetBuilder.Sides;
            foreach (var n in sides)
            {
                var report = GridAssetBuilder.BuildSet(n, folder, Console.WriteLine);
                Console.WriteLine(report);
            }
            Console.WriteLine($"Grid assets written to {folder}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or SvgImportException)
        {
            Console.Error.WriteLine($"tools build-grids: {e.Message}");
            return 1;
        }
    }

    /// <summary>"10", "10x10" → 10; only the shipped grid sides are accepted.</summary>
    internal static int ParseSide(string text)
    {
        var part = text.Split('x')[0];
        if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && GridAssetBuilder.Sides.Contains(n)) return n;
        throw new ArgumentException($"'{text}' is not a grid size (5x5, 6x6, 8x8, 10x10, 12x12, 15x15, 20x20, 25x25)");
    }

    private static double Double(CommandLine cl, string name, double fallback)
    {
        var v = cl.Get(name);
        if (v == null) return fallback;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new ArgumentException($"{name} needs a number, got '{v}'");
    }
}
