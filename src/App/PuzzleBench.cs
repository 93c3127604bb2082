using System.Diagnostics;
using System.Numerics;
using Game.Puzzle;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// Frame times of the real puzzle scene in the window: a shipped picture on a shipped grid, first with every
/// piece in the tray, then with one piece dragged round the board, then with half of them installed.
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
        Steps(host, 30);     // the main tray slides in
        Measure(host, frames, warmup, $"all {board.Tiles.Count} pieces in the tray");
        if (!MeasureDrag(host, frames)) return ExitCodes.Failed;
        int half = board.Tiles.Count / 2;
        for (int i = 0; i < half; i++) board.Tiles[i].tilesGroup!.Install(i, false);
        Measure(host, frames, Math.Max(warmup, 30), $"{half} of {board.Tiles.Count} installed");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// A piece pulled out of the full tray and dragged round the board by the scripted finger, one move per frame:
    /// frame times, and the time from a move to the end of the frame that shows it (the move is read at the start
    /// of the frame it is drawn in, so that is the frame's own time, counted only when the piece is under the finger).
    /// </summary>
    private static bool MeasureDrag(RaylibHost host, int frames)
    {
        var trays = PuzzleManager.Instance!.tilesScrollManager!;
        var cam = Camera.Main!;
        int w = host.ScreenSize.X, h = host.ScreenSize.Y;
        var cell = trays.GetCurrentScroll()!.cells.FirstOrDefault(c => c.isShowed && c.GameObject.ActiveInHierarchy);
        if (cell == null)
        {
            Console.Error.WriteLine("bench: the tray has no piece to drag");
            return false;
        }
        var k = cell.rect.GetWorldCorners();
        var at = cam.WorldToScreenPoint((k[0] + k[2]) / 2f);
        var from = new Vector2(at.X, at.Y);
        host.FingerDown(0, from);
        host.Step();
        for (int i = 1; i <= 20; i++)
        {
            host.FingerMove(0, Vector2.Lerp(from, new Vector2(w * 0.5f, h * 0.5f), i / 20f));
            host.Step();
        }
        Steps(host, 20);     // the grab offset has shrunk to zero: the piece's centre is under the finger
        var tile = cell.myTile!;
        var group = tile.tilesGroup!;
        var times = new double[frames];
        var shown = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            float t = i / 60f;
            var p = new Vector2(w * (0.5f + 0.3f * MathF.Sin(t * 1.3f)), h * (0.5f + 0.15f * MathF.Sin(t * 2.1f)));
            host.FingerMove(0, p);
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            var c = cam.WorldToScreenPoint(group.Transform.Position + group.scaledCenter);
            if (Vector2.Distance(new Vector2(c.X, c.Y), p) < 1.5f) shown.Add(times[i]);
        }
        host.FingerUp(0);
        Steps(host, 10);
        Array.Sort(times);
        shown.Sort();
        Console.WriteLine($"a piece dragged across the board, tray full: median {Pct(times, 0.5):F2} ms, p99 {Pct(times, 0.99):F2} ms");
        Console.WriteLine(shown.Count == 0
            ? "move to frame: the piece never reached the finger"
            : $"move to frame: median {Pct(shown.ToArray(), 0.5):F2} ms, p99 {Pct(shown.ToArray(), 0.99):F2} ms (shown in the frame of the move in {shown.Count} of {frames} frames)");
        return true;
    }

    private static void Steps(RaylibHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }

    private static double Pct(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];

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
