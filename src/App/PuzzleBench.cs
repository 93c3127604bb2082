using System.Diagnostics;
using Game.Puzzle;
using Platform.Raylib;

namespace App;

/// <summary>
/// Frame times of the real puzzle scene in the window: a shipped picture on a shipped grid, first with every
/// piece loose, then with half of them installed at their places.
/// </summary>
public static class PuzzleBench
{
    public static readonly LaunchPicture Picture = new(1, "aitzgorri_meadow");

    public static int Run(RaylibHost host, PuzzleMode mode, int frames, int warmup)
    {
        var engine = host.Engine;
        engine.App.PersistentDataPath = Directory.CreateTempSubdirectory("jigsaw-bench").FullName;
        engine.Scenes.LoadSceneAsync(PlayEntry.Start(engine, Picture, mode, resume: false));
        var built = Stopwatch.StartNew();
        while (PuzzleManager.Instance?.tilesManager is not { Tiles.Count: > 0 } || InputController.isLock)
        {
            if (PlayEntry.Failed || built.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine("bench: the puzzle board was not built");
                return ExitCodes.Failed;
            }
            host.Step();
        }
        var board = PuzzleManager.Instance!.tilesManager!;
        Console.WriteLine($"bench: puzzle {(int)mode}x{(int)mode}, {host.ScreenSize.X} x {host.ScreenSize.Y}, {frames} frames after {warmup} warm-up frames");
        Measure(host, frames, warmup, $"all {board.Tiles.Count} pieces loose");
        int half = board.Tiles.Count / 2;
        for (int i = 0; i < half; i++) board.Tiles[i].tilesGroup!.Install(i, false);
        Measure(host, frames, Math.Max(warmup, 30), $"{half} of {board.Tiles.Count} installed");
        return ExitCodes.Ok;
    }

    private static void Measure(RaylibHost host, int frames, int warmup, string label)
    {
        for (int i = 0; i < warmup; i++) host.Step();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double median = times[frames / 2];
        double p99 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
        Console.WriteLine($"{label}: median {median:F2} ms, p99 {p99:F2} ms, draw calls {host.Renderer.DrawCalls}, items {host.Renderer.DrawnItems}");
    }
}
