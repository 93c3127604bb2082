using System.Diagnostics;
using System.Numerics;
using Game.Puzzle;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// Frame times of the real puzzle scene in the window: a shipped picture on a shipped grid, first with every
/// piece in the tray, then with one piece dragged round the board, then with half of them installed, then picking
/// up, circling and dropping a loose piece over that board again and again. Before the board it times the limit
/// probes (<see cref="LimitProbes"/>) in the same process and prints every scenario's ratio to its limit, so the
/// load of a shared machine falls out of the comparison.
/// </summary>
public static class PuzzleBench
{
    public static readonly LaunchPicture Picture = new(1, "aitzgorri_meadow");

    /// <summary>Frames one drag lasts, from pick-up to drop, in the repeated-drag scenario.</summary>
    public const int DragFrames = 60;

    public static int Run(RaylibHost host, PuzzleMode mode, int frames, int warmup, string? screenshot = null)
    {
        var engine = host.Engine;
        int side = (int)mode;
        Console.WriteLine($"bench: puzzle {side}x{side}, {host.ScreenSize.X} x {host.ScreenSize.Y}, {frames} frames after {warmup} warm-up frames");
        var limits = LimitProbes.Measure(host, side, frames, warmup);
        ReportMemory(host, "after the limit probes");
        ResetPeakMemory();

        engine.App.PersistentDataPath = Directory.CreateTempSubdirectory("jigsaw-bench").FullName;
        engine.Scenes.LoadSceneAsync(PlayEntry.Start(engine, Picture, mode, resume: false));
        var built = Stopwatch.StartNew();
        // Ready once the board is built, input is unlocked and the pieces draw as masked quads.
        while (PuzzleManager.Instance?.tilesManager is not { Tiles.Count: > 0, Mask: not null } || InputController.isLock)
        {
            if (PlayEntry.Failed || built.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine("bench: the puzzle board was not built");
                return ExitCodes.Failed;
            }
            host.Step();
        }
        var board = PuzzleManager.Instance!.tilesManager!;
        ReportMemory(host, $"board built in {built.Elapsed.TotalMilliseconds:F0} ms");
        Steps(host, 30);     // the main tray slides in
        Report(host, $"all {board.Tiles.Count} pieces in the tray", FrameTimes.Measure(host, frames, warmup), limits.CachedBoard, "cached board");
        var dropped = MeasureDrag(host, frames, limits);
        CompareShownWithWhole(host, "after the drag over the full tray");
        if (dropped == null) return ExitCodes.Failed;
        int half = board.Tiles.Count / 2;
        // The piece just dropped on the board stays loose, to be picked up again below.
        for (int i = 0; i < half; i++)
            if (board.Tiles[i] != dropped) InstallFromTray(board.Tiles[i], i);
        Report(host, $"{half} of {board.Tiles.Count} installed", FrameTimes.Measure(host, frames, Math.Max(warmup, 30)), limits.CachedBoard, "cached board");
        CompareShownWithWhole(host, "with half installed");
        CompareWithLive(host, screenshot);
        CompareOverlayWithLive(host);
        ReportMemory(host, "after the comparisons with live drawing");

        var dragged = dropped is { tilesGroup.IsInstalled: false, inScroll: false } ? dropped
            : board.Tiles.FirstOrDefault(t => t.tilesGroup is { IsInstalled: false } && !t.inScroll && t.meshRenderer != null);
        if (dragged == null) Console.WriteLine("picked up and dropped: no loose piece on the board to drag");
        else
        {
            int picked = 0;
            var drag = FrameTimes.Measure(host, frames, Math.Max(warmup, 30), i => picked += Drag(host, dragged, i));
            host.FingerUp(0);
            host.Step();
            Report(host, $"picked up, dragged and dropped on the half-installed board ({picked} pick-ups)", drag, limits.CachedBoard, "cached board");
            CompareShownWithWhole(host, "after the pick-ups and drops");
        }
        EverythingMoves(host, board, frames, limits, screenshot);
        CompareShownWithWhole(host, "after the camera and flights");
        ReportMemory(host, "after the board's scenarios");
        // last, so its fresh stores and uploads do not count in the board's peak
        AssetSetBench.Run(host, mode);
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Installs a piece as a drop would: one still in a tray is first taken out of it onto the board at full size
    /// (installed pieces left under the tray's cells would follow the tray's canvas, and the camera with it).
    /// </summary>
    private static void InstallFromTray(Tile tile, int order)
    {
        var group = tile.tilesGroup!;
        if (tile.inScroll)
        {
            tile.OnPullOutFromScroll();
            group.Transform.LocalScale = Vector3.One;
        }
        group.Install(order, false);
    }

    /// <summary>Most frames any of the animated scenarios may take before it counts as stuck.</summary>
    private const int MaxAnimationFrames = 1200;

    /// <summary>
    /// Frames where everything on the board moves, each timed from its start to its end and divided by the
    /// masked-quad limit: the camera zooming and panning, the magnet's flights, the broom sending loose pieces home,
    /// and, with all pieces but one installed, the finish wave and the replay.
    /// </summary>
    private static void EverythingMoves(RaylibHost host, TilesManager board, int frames, LimitProbes.Limits limits, string? screenshot)
    {
        var session = PuzzleManager.Instance!;
        var cam = Camera.Main!;
        var (pos, size) = (cam.Transform.Position, cam.OrthographicSize);
        var layers = host.Renderer.StillLayers;
        int f = 0, before = layers.Reprojections, builds = layers.Builds;
        var draws = new List<double>();
        var presents = new List<double>();
        var camera = FrameTimes.Measure(host, frames, 0, _ =>
        {
            float t = f++ * 0.05f;
            cam.OrthographicSize = size * (0.8f + 0.2f * MathF.Cos(t));
            cam.Transform.Position = pos + new Vector3(1.5f * MathF.Sin(t), 1.5f * MathF.Sin(0.7f * t), 0f);
        }, () =>
        {
            draws.Add(host.Renderer.RenderMilliseconds);
            presents.Add(host.Renderer.PresentMilliseconds);
        });
        Console.WriteLine($"  camera frames: draws median {FrameTimes.FromSamples(draws.ToArray()).Median:F2} ms, present median {FrameTimes.FromSamples(presents.ToArray()).Median:F2} ms, "
            + $"items {host.Renderer.DrawnItems}, draw calls {host.Renderer.DrawCalls}");
        int reprojected = layers.Reprojections - before;
        builds = layers.Builds - builds;
        // Still moving: the layers are shown under a view they were not drawn for; compared with the live drawing.
        for (int i = 0; i < 3; i++)
        {
            float t = f++ * 0.05f;
            cam.OrthographicSize = size * (0.8f + 0.2f * MathF.Cos(t));
            cam.Transform.Position = pos + new Vector3(1.5f * MathF.Sin(t), 1.5f * MathF.Sin(0.7f * t), 0f);
            host.Step();
        }
        CompareWithLive(host, screenshot == null ? null : Path.ChangeExtension(screenshot, null) + "-moving" + Path.GetExtension(screenshot),
            "while the camera moves, layers shown under the moved view");
        cam.Transform.Position = pos;
        cam.OrthographicSize = size;
        Steps(host, 5);
        Moves($"camera zooming and panning over the half-installed board ({reprojected} runs shown from a layer drawn under another view, {builds} layers drawn)", camera, limits);

        Moves("magnet flights", Animation(host, session.TryMagneticTiles, () => !InputController.isLock), limits);

        // Loose pieces for the broom: pulled out of the trays and scattered over the board.
        var scatter = board.Tiles.Where(t => t.inScroll && !t.isInstalled).Take(40).ToList();
        var rng = new System.Random(7);
        foreach (var t in scatter)
        {
            t.OnPullOutFromScroll();
            var c = cam.ScreenToWorldPoint(new Vector3(host.ScreenSize.X * (0.15f + 0.7f * (float)rng.NextDouble()),
                host.ScreenSize.Y * (0.35f + 0.4f * (float)rng.NextDouble()), 0f));
            t.tilesGroup!.Transform.Position = new Vector3(c.X, c.Y, 0f) - t.tilesGroup.scaledCenter;
        }
        Steps(host, 30);
        Moves($"broom sending {board.GetTilesForBroom().Count} loose pieces home", Animation(host, session.DoBroom, () => !InputController.isLock), limits);

        // One piece stays out, so the picture is not finished and the finish screen does not take over.
        int order = board.Tiles.Count(t => t.isInstalled);
        var left = board.Tiles.FirstOrDefault(t => !t.isInstalled);
        foreach (var t in board.Tiles)
            if (t != left && t.tilesGroup is { IsInstalled: false } && !t.isInstalled) InstallFromTray(t, order++);
        Steps(host, 30);
        bool done = false;
        Moves($"finish wave over {board.Tiles.Count(t => t.isInstalled)} installed pieces",
            Animation(host, () => board.PlayDiagonalFinishAnimation(() => done = true), () => done), limits);
        done = false;
        Moves("replay in install order", Animation(host, () => board.ShowReplay(() => done = true), () => done), limits);
    }

    /// <summary>Starts an animation and times every frame until it reports its end.</summary>
    private static FrameTimes? Animation(RaylibHost host, Action start, Func<bool> ended)
    {
        var times = new List<double>();
        var frames = new List<(double Total, double Draws, double Present, int Builds, int Appends, int Drawn, int FromLayers)>();
        var sw = new Stopwatch();
        var layers = host.Renderer.StillLayers;
        start();
        while (times.Count < MaxAnimationFrames)
        {
            int builds = layers.Builds, appends = layers.Appends;
            sw.Restart();
            host.Step();
            double t = sw.Elapsed.TotalMilliseconds;
            times.Add(t);
            frames.Add((t, host.Renderer.RenderMilliseconds, host.Renderer.PresentMilliseconds, layers.Builds - builds, layers.Appends - appends,
                host.Renderer.DrawnItems, layers.CompositedEntries));
            if (ended()) break;
        }
        if (times.Count is 0 or MaxAnimationFrames) return null;
        // What the slowest frames did: issuing draws, presenting, layers drawn from scratch or onto, items drawn live.
        var slow = frames.OrderByDescending(f => f.Total).Take(3)
            .Select(f => $"{f.Total:F1} ms (draws {f.Draws:F1}, present {f.Present:F1}; {f.Builds} layers drawn, {f.Appends} drawn onto, {f.Drawn} items, {f.FromLayers} from layers)");
        Console.WriteLine($"  slowest of {frames.Count} frames: {string.Join("; ", slow)}");
        return FrameTimes.FromSamples(times.ToArray());
    }

    private static void Moves(string label, FrameTimes? times, LimitProbes.Limits limits)
    {
        if (times is not { } t)
        {
            Console.WriteLine($"{label}: did not run or did not end within {MaxAnimationFrames} frames");
            return;
        }
        var (median, _) = t.RatioTo(limits.MaskedQuads);
        Console.WriteLine($"{label}: {t}; × masked-quad limit: median {median:F2} (goal ≤ {EverythingMedianGoal:F1}: {Verdict(median <= EverythingMedianGoal)}), "
            + $"p99 goal ≤ {FrameBudget} ms: {Verdict(t.P99 <= FrameBudget)}");
    }

    /// <summary>The goals: one 60 Hz frame at the 99th percentile; medians against their limits.</summary>
    public const double FrameBudget = 16.7, DraggingMedianGoal = 1.5, EverythingMedianGoal = 2.0;

    private static string Verdict(bool met) => met ? "met" : "missed";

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

    /// <summary>
    /// A piece pulled out of the full tray and dragged round the board by the scripted finger, one move per frame:
    /// frame times, and the time from a move to the end of the frame that shows it (the move is read at the start
    /// of the frame it is drawn in, so that is the frame's own time, counted only when the piece is under the finger).
    /// Returns the dragged piece, or null when the tray had none.
    /// </summary>
    private static Tile? MeasureDrag(RaylibHost host, int frames, LimitProbes.Limits limits)
    {
        var trays = PuzzleManager.Instance!.tilesScrollManager!;
        var cam = Camera.Main!;
        int w = host.ScreenSize.X, h = host.ScreenSize.Y;
        var cell = trays.GetCurrentScroll()!.cells.FirstOrDefault(c => c.isShowed && c.GameObject.ActiveInHierarchy);
        if (cell == null)
        {
            Console.Error.WriteLine("bench: the tray has no piece to drag");
            return null;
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
        Report(host, "a piece dragged across the board, tray full", FrameTimes.FromSamples(times), limits.CachedBoard, "cached board");
        Console.WriteLine(shown.Count == 0
            ? "move to frame: the piece never reached the finger"
            : $"move to frame: {FrameTimes.FromSamples(shown.ToArray())} (shown in the frame of the move in {shown.Count} of {frames} frames)");
        return tile;
    }

    /// <summary>
    /// The frame just drawn with the still layers against the same frame drawn live: their largest and mean channel
    /// difference (and both images when a screenshot path is given, the live one with "-live" before the extension).
    /// </summary>
    private static void CompareWithLive(RaylibHost host, string? screenshot, string what = "cached layers against live drawing")
    {
        // Each capture draws the frame again: a capture alone may return the picture drawn last.
        host.Renderer.RenderFrame(host.ScreenSize);
        var cached = host.Renderer.CaptureScreen();
        int fromCache = host.Renderer.StillLayers.CompositedEntries;
        host.Renderer.StillLayers.Enabled = false;
        Texture2D live;
        try
        {
            host.Renderer.RenderFrame(host.ScreenSize);
            live = host.Renderer.CaptureScreen();
        }
        finally { host.Renderer.StillLayers.Enabled = true; }
        int largest = 0;
        for (int i = 0; i < Math.Min(cached.Pixels.Length, live.Pixels.Length); i++)
        {
            Color32 a = cached.Pixels[i], b = live.Pixels[i];
            largest = Math.Max(largest, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        Console.WriteLine($"{what} ({fromCache} entries from layers): mean channel difference {CheckImageCommand.MeanDifference(cached, live):F3}, largest {largest}");
        if (screenshot == null) return;
        ImageFiles.Save(cached, screenshot);
        ImageFiles.Save(live, Path.ChangeExtension(screenshot, null) + "-live" + Path.GetExtension(screenshot));
    }

    /// <summary>
    /// The same comparison with an overlay canvas over the board (a panel with a title and a line of text, as a
    /// dialog), held still until it comes from its layer.
    /// </summary>
    /// <summary>
    /// What the window shows after frames that redrew and showed only their damage, against the next frame (nothing
    /// moves by then) drawn and shown whole: any difference is a pixel left stale. Also against the frame drawn live
    /// (no layers), which the layers equal only up to rounding.
    /// </summary>
    private static void CompareShownWithWhole(RaylibHost host, string when)
    {
        var r = host.Renderer;
        // Frames run unthrottled here: let what still moves (a cell closing, a piece settling) come to rest first, so
        // the two frames compared show the same scene.
        for (int i = 0, quiet = 0; i < 600 && quiet < 3; i++)
        {
            host.Step();
            quiet = r.Damage.IsEmpty ? quiet + 1 : 0;
        }
        if (r.ReadShown() is not { } shown)
        {
            Console.WriteLine($"window against a whole redraw {when}: not read (drawn partially: {r.PartialFrames} frames; the window must lie inside the X screen)");
            return;
        }
        r.Damage.Invalidate();
        host.Step();
        var whole = r.ReadShown() ?? r.CaptureScreen();
        r.StillLayers.Enabled = false;
        r.RenderFrame(host.ScreenSize);
        var live = r.CaptureScreen();
        r.StillLayers.Enabled = true;
        var (differ, largest) = Differences(shown, whole);
        var (liveDiffer, liveLargest) = Differences(shown, live);
        Console.WriteLine($"window against a whole redraw {when}: {differ} pixels differ, largest {largest}; against live drawing "
            + $"{liveDiffer}, largest {liveLargest} ({r.PartialFrames} frames shown partially, {r.SkippedFrames} skipped so far)");
    }

    private static (int Differ, int Largest) Differences(Texture2D a, Texture2D b)
    {
        int largest = 0, differ = 0;
        for (int i = 0; i < Math.Min(a.Pixels.Length, b.Pixels.Length); i++)
        {
            Color32 x = a.Pixels[i], y = b.Pixels[i];
            int d = Math.Max(Math.Abs(x.R - y.R), Math.Max(Math.Abs(x.G - y.G), Math.Abs(x.B - y.B)));
            largest = Math.Max(largest, d);
            if (d > 0) differ++;
        }
        return (differ, largest);
    }

    private static void CompareOverlayWithLive(RaylibHost host)
    {
        var go = new GameObject("bench overlay");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 500;
        var size = host.ScreenSize;
        var panel = OverlayRect("panel", go.Transform, new Vector2(size.X * 0.15f, size.Y * 0.4f), new Vector2(size.X * 0.7f, size.Y * 0.2f))
            .GameObject.AddComponent<Image>();
        panel.Color = new Color(0.2f, 0.18f, 0.16f, 0.85f);
        foreach (var (name, at, text, px) in new[] { ("title", 0.55f, "Overlay canvas", 64), ("line", 0.2f, "drawn from its still layer", 40) })
        {
            var label = OverlayRect(name, panel.Transform, new Vector2(size.X * 0.05f, size.Y * 0.2f * at), new Vector2(size.X * 0.6f, size.Y * 0.08f))
                .GameObject.AddComponent<Text>();
            label.Value = text;
            label.FontSize = px;
            label.Color = new Color(1f, 1f, 1f, 1f);
        }
        Steps(host, 5);
        CompareWithLive(host, null, "cached layers against live drawing, an overlay canvas over the board");
        GameObject.Destroy(go);
        Steps(host, 2);
    }

    private static RectTransform OverlayRect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }

    private static void Steps(RaylibHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }

    private static void Report(RaylibHost host, string label, FrameTimes times, FrameTimes limit, string limitName)
    {
        var (median, p99) = times.RatioTo(limit);
        Console.WriteLine($"{label}: {times}; × {limitName} limit: median {median:F2} (goal ≤ {DraggingMedianGoal:F1}: {Verdict(median <= DraggingMedianGoal)}), "
            + $"p99 {p99:F2} (p99 goal ≤ {FrameBudget} ms: {Verdict(times.P99 <= FrameBudget)}); draw calls {host.Renderer.DrawCalls}, items {host.Renderer.DrawnItems}");
        Console.WriteLine($"  split: {Split(host)}");
    }

    /// <summary>Where the frame goes, medians over a few more frames: issuing draws, presenting, and the rest (the game's own work).</summary>
    private static string Split(RaylibHost host)
    {
        const int n = 15;
        double[] render = new double[n], present = new double[n], total = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            host.Step();
            total[i] = sw.Elapsed.TotalMilliseconds;
            render[i] = host.Renderer.RenderMilliseconds;
            present[i] = host.Renderer.PresentMilliseconds;
        }
        double Median(double[] a) { Array.Sort(a); return a[n / 2]; }
        double r = Median(render), p = Median(present), t = Median(total);
        return $"draws {r:F2} ms, present {p:F2} ms, rest {Math.Max(0, t - r - p):F2} ms (of {t:F2} ms); still entries from cache {host.Renderer.StillLayers.CompositedEntries}";
    }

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
    private static void ReportMemory(RaylibHost host, string when)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        string? Field(string name) =>
            File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?[(name.Length + 1)..].Trim() : null;
        Console.WriteLine($"memory {when}: peak resident {Field("VmHWM") ?? "?"}, resident now {Field("VmRSS") ?? "?"}, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB (committed {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MB), anonymous {Field("RssAnon") ?? "?"}, files {Field("RssFile") ?? "?"}; "
            + $"{host.Renderer.LayerImages} layer images ({host.Renderer.LayerImageBytes / (1024 * 1024)} MB, at most {host.Renderer.PeakLayerImageBytes / (1024 * 1024)} MB so far)");
    }
}
