using System.Diagnostics;
using System.Numerics;
using Game.Puzzle;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// Frame times of the real puzzle scene in the window: a shipped picture on a shipped grid, first with every
/// piece loose, then with half of them installed at their places, then dragging a loose piece over that board
/// (picked up, moved in circles, dropped and picked up again). Before the board it times the limit probes
/// (<see cref="LimitProbes"/>) in the same process and prints every scenario's ratio to its limit, so the load
/// of a shared machine falls out of the comparison.
/// </summary>
public static class PuzzleBench
{
    public static readonly LaunchPicture Picture = new(1, "aitzgorri_meadow");

    /// <summary>Frames one drag lasts, from pick-up to drop, in the dragging scenario.</summary>
    public const int DragFrames = 60;

    public static int Run(RaylibHost host, PuzzleMode mode, int frames, int warmup)
    {
        var engine = host.Engine;
        int side = (int)mode;
        Console.WriteLine($"bench: puzzle {side}x{side}, {host.ScreenSize.X} x {host.ScreenSize.Y}, {frames} frames after {warmup} warm-up frames");
        var limits = LimitProbes.Measure(host, side, frames, warmup);
        ResetPeakMemory();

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
        Report(host, $"all {board.Tiles.Count} pieces loose", FrameTimes.Measure(host, frames, warmup), limits.MaskedQuads, "masked quads");
        int half = board.Tiles.Count / 2;
        for (int i = 0; i < half; i++) board.Tiles[i].tilesGroup!.Install(i, false);
        Report(host, $"{half} of {board.Tiles.Count} installed", FrameTimes.Measure(host, frames, Math.Max(warmup, 30)), limits.CachedBoard, "cached board");

        var dragged = board.Tiles.Skip(half).FirstOrDefault(t => t.tilesGroup is { IsInstalled: false } && !t.inScroll && t.meshRenderer != null);
        if (dragged == null)
        {
            Console.WriteLine("dragging: no loose piece on the board to drag");
            return ExitCodes.Ok;
        }
        int picked = 0;
        var drag = FrameTimes.Measure(host, frames, Math.Max(warmup, 30), i => picked += Drag(host, dragged, i));
        host.FingerUp(0);
        host.Step();
        Report(host, $"dragging a piece ({picked} pick-ups)", drag, limits.CachedBoard, "cached board");
        ReportMemory();
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Finger 0 on the piece for <see cref="DragFrames"/> frames, circling, then lifted for one frame; returns 1
    /// on the frame the piece was seen picked up.
    /// </summary>
    private static int Drag(RaylibHost host, Tile tile, int frame)
    {
        int phase = frame % (DragFrames + 1);
        if (phase == DragFrames)
        {
            host.FingerUp(0);
            return 0;
        }
        var cam = Camera.Main;
        if (cam == null) return 0;
        if (phase == 0)
        {
            var centre = cam.WorldToScreenPoint(tile.meshRenderer!.WorldBounds.Center);
            _dragStart = new Vector2(centre.X, centre.Y);
        }
        float a = phase * 0.1f, r = 0.04f * host.ScreenSize.X;
        host.FingerMove(0, _dragStart + new Vector2(r * MathF.Sin(a), r * (1 - MathF.Cos(a))));
        return phase == 2 && tile.tilesGroup is { IsDragging: true } ? 1 : 0;
    }

    private static Vector2 _dragStart;

    /// <summary>Starts the peak resident memory afresh (Linux), so the peak reported is the board's and not the probes'.</summary>
    private static void ResetPeakMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        try
        {
            // A kernel control file, not data: written in place (an atomic replace cannot work there).
            using var control = new FileStream("/proc/self/clear_refs", FileMode.Open, FileAccess.Write);
            control.Write("5"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine("memory: the peak includes the probes (clear_refs not writable)"); }
    }

    /// <summary>The process's peak and current resident memory (Linux), after a full collection.</summary>
    private static void ReportMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        string? Field(string name) =>
            File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?[(name.Length + 1)..].Trim() : null;
        Console.WriteLine($"memory: peak resident {Field("VmHWM") ?? "?"}, resident now {Field("VmRSS") ?? "?"}, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
    }

    private static void Report(RaylibHost host, string label, FrameTimes times, FrameTimes limit, string limitName)
    {
        var (median, p99) = times.RatioTo(limit);
        Console.WriteLine($"{label}: {times}; × {limitName} limit: median {median:F2}, p99 {p99:F2}; draw calls {host.Renderer.DrawCalls}, items {host.Renderer.DrawnItems}");
    }
}
