using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Game.Puzzle;
using Platform;
using Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace App;

/// <summary>
/// `App bench --latency NxN`: input latency while dragging a piece in the real puzzle scene, measured from outside
/// the game loop. A probe thread with its own X connection moves the real pointer with XTest (the X server sends
/// the game the same motion events a mouse would) and reads the screen back with XGetImage until the pixels under
/// the new pointer position change, that is until the frame showing the moved piece has reached the display. The
/// game runs its normal paced loop (60 frames a second, woken by input); every other block of moves runs with the
/// window library's pacing instead (sleeping out each frame), so the two compare in one run. The probe waits a
/// random 20–60 ms between moves so the moves fall at every phase of the frame. Prints the median and 90th
/// percentile against the one-frame limit and the goal.
/// </summary>
public static unsafe class LatencyProbe
{
    public const double GoalMs = 8;
    public const double OneFrameMs = 1000.0 / 60;

    /// <summary>Longest a move may wait for its pixels before it counts as missed.</summary>
    public const double MissMs = 250;

    public static int Run(PuzzleMode mode, int moves, (int Width, int Height) size)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: the latency probe needs an X display (run under xvfb-run)");
            return ExitCodes.Failed;
        }
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions { Width = size.Width, Height = size.Height, Audio = false, Title = "Jigsaw Atelier latency" });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"The window could not be opened: {e.Message}");
            return ExitCodes.Failed;
        }
        using var _ = host;
        var engine = host.Engine;
        engine.App.PersistentDataPath = Directory.CreateTempSubdirectory("jigsaw-latency").FullName;
        engine.Scenes.LoadSceneAsync(PlayEntry.Start(engine, PuzzleBench.Picture, mode, resume: false));
        var built = Stopwatch.StartNew();
        while (PuzzleManager.Instance?.tilesManager is not { Tiles.Count: > 0 } || InputController.isLock)
        {
            if (PlayEntry.Failed || built.Elapsed.TotalSeconds > 120)
            {
                Console.Error.WriteLine("bench: the puzzle board was not built");
                return ExitCodes.Failed;
            }
            host.Step();
        }
        for (int i = 0; i < 60; i++) host.Step(); // the tray slides in
        var trays = PuzzleManager.Instance!.tilesScrollManager!;
        var cell = trays.GetCurrentScroll()!.cells.FirstOrDefault(c => c.isShowed && c.GameObject.ActiveInHierarchy);
        if (cell == null)
        {
            Console.Error.WriteLine("bench: the tray has no piece to drag");
            return ExitCodes.Failed;
        }
        var k = cell.rect.GetWorldCorners();
        var at = Camera.Main!.WorldToScreenPoint((k[0] + k[2]) / 2f);
        var window = RL.GetWindowPosition();
        // game screen (bottom-left origin, y up) → root window pixels (top-left origin, y down)
        var box = host.Letterbox;
        Vector2 Root(Vector2 screen) => new(window.X + box.X + screen.X, window.Y + box.Y + (box.Height - screen.Y));
        int w = host.ScreenSize.X, h = host.ScreenSize.Y;
        var plan = new Plan(Root(new Vector2(at.X, at.Y)), Root(new Vector2(w * 0.35f, h * 0.55f)), Root(new Vector2(w * 0.65f, h * 0.55f)), moves);
        Console.WriteLine($"bench: input latency, puzzle {(int)mode}x{(int)mode}, {w} x {h}, {moves} moves of the real pointer while dragging");

        var probe = new Thread(() => plan.Execute()) { IsBackground = true, Name = "latency probe" };
        probe.Start();
        var frameWork = new List<double>();
        while (probe.IsAlive)
        {
            host.WakeOnInput = plan.WakeOnInput;
            host.Step();
            frameWork.Add(host.LastFrameWorkMilliseconds);
        }
        host.Step();
        if (plan.Error is { } error)
        {
            Console.Error.WriteLine($"bench: the latency probe failed: {error}");
            return ExitCodes.Failed;
        }
        if (plan.Latencies.Count == 0)
        {
            Console.Error.WriteLine($"bench: no move changed the pixels under the pointer ({plan.Missed} missed)");
            return ExitCodes.Failed;
        }
        var fw = FrameTimes.FromSamples(frameWork.ToArray());
        var (median, p90) = Stats(plan.Latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input latency (pointer move to changed pixels), loop woken by input: median {median:F2} ms, p90 {p90:F2} ms over {plan.Latencies.Count} moves ({plan.Missed} missed); " +
            $"goal median {GoalMs:F0} ms (× goal {median / GoalMs:F2}), one-frame limit {OneFrameMs:F1} ms (× limit {median / OneFrameMs:F2}, p90 {p90 / OneFrameMs:F2}); frame work {fw}"));
        if (plan.Sleeping.Count > 0)
        {
            var (sm, sp) = Stats(plan.Sleeping);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"input latency, loop sleeping out each frame (the window library's pacing, in alternate blocks of the same run): median {sm:F2} ms, p90 {sp:F2} ms over {plan.Sleeping.Count} moves; woken / sleeping median {median / sm:F2}"));
        }
        return ExitCodes.Ok;
    }

    private static (double Median, double P90) Stats(List<double> samples)
    {
        var l = samples.Order().ToArray();
        if (l.Length == 0) return (double.NaN, double.NaN);
        double median = l.Length % 2 == 1 ? l[l.Length / 2] : (l[l.Length / 2 - 1] + l[l.Length / 2]) / 2;
        return (median, l[Math.Clamp((int)Math.Ceiling(l.Length * 0.9) - 1, 0, l.Length - 1)]);
    }

    /// <summary>What the probe thread does: pick the piece up, bring it to the board, then time moves between two points.</summary>
    private sealed class Plan(Vector2 cell, Vector2 a, Vector2 b, int moves)
    {
        public readonly List<double> Latencies = new();
        /// <summary>Moves timed while the loop slept out each frame (every other block of <see cref="Block"/> moves).</summary>
        public readonly List<double> Sleeping = new();
        public int Missed;
        public volatile bool WakeOnInput = true;
        private const int Block = 10;
        public string? Error;

        private const int Patch = 6;

        public void Execute()
        {
            nint display = 0;
            try
            {
                display = XOpenDisplay(0);
                if (display == 0) { Error = "cannot open the X display"; return; }
                if (XTestQueryExtension(display, out _, out _, out _, out _) == 0) { Error = "the X server has no XTest extension"; return; }
                nint root = XDefaultRootWindow(display);
                int screen = XDefaultScreen(display);
                void Move(Vector2 p) { XTestFakeMotionEvent(display, screen, (int)p.X, (int)p.Y, 0); XFlush(display); }

                Move(cell);
                Thread.Sleep(200);
                XTestFakeButtonEvent(display, 1, 1, 0);
                XFlush(display);
                Thread.Sleep(100);
                for (int i = 1; i <= 30; i++)
                {
                    Move(Vector2.Lerp(cell, a, i / 30f));
                    Thread.Sleep(16);
                }
                Thread.Sleep(1000); // the piece's grab offset shrinks to nothing: its centre is under the pointer

                var image = XGetImage(display, root, (int)a.X - Patch / 2, (int)a.Y - Patch / 2, Patch, Patch, ulong.MaxValue, ZPixmap);
                if (image == null) { Error = "XGetImage failed"; return; }
                var before = new byte[Patch * Patch * 4];
                var rng = new System.Random(5);
                var sw = new Stopwatch();
                var target = b;
                for (int i = 0; i < moves; i++)
                {
                    bool wake = i / Block % 2 == 0;
                    WakeOnInput = wake;
                    if (i % Block == 0) Thread.Sleep(100); // the loop takes the new pacing
                    Thread.Sleep(20 + rng.Next(41));
                    Read(display, root, image, target, before);
                    sw.Restart();
                    Move(target);
                    var now = new byte[before.Length];
                    bool changed = false;
                    while (sw.Elapsed.TotalMilliseconds < MissMs)
                    {
                        Read(display, root, image, target, now);
                        if (Differs(before, now)) { changed = true; break; }
                    }
                    if (changed) (wake ? Latencies : Sleeping).Add(sw.Elapsed.TotalMilliseconds);
                    else Missed++;
                    target = target == a ? b : a;
                }
                XTestFakeButtonEvent(display, 1, 0, 0);
                XFlush(display);
                Thread.Sleep(100);
                DestroyImage(image);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Error = $"X libraries are missing: {e.Message}";
            }
            finally
            {
                if (display != 0) XCloseDisplay(display);
            }
        }

        private static void Read(nint display, nint root, XImage* image, Vector2 at, byte[] into)
        {
            XGetSubImage(display, root, (int)at.X - Patch / 2, (int)at.Y - Patch / 2, Patch, Patch, ulong.MaxValue, ZPixmap, image, 0, 0);
            int stride = image->bytes_per_line;
            for (int y = 0; y < Patch; y++)
                new ReadOnlySpan<byte>(image->data + y * stride, Patch * 4).CopyTo(into.AsSpan(y * Patch * 4));
        }

        /// <summary>Pixels changed clearly: more than a small per-channel tolerance summed over the patch.</summary>
        private static bool Differs(byte[] x, byte[] y)
        {
            int sum = 0;
            for (int i = 0; i < x.Length; i++) sum += Math.Abs(x[i] - y[i]);
            return sum > Patch * Patch * 12;
        }
    }

    private const int ZPixmap = 2;

    /// <summary>The start of Xlib's XImage, up to the function table (64-bit layout).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
        public nint obdata;
        public nint create_image;
        public delegate* unmanaged<XImage*, int> destroy_image;
    }

    private static void DestroyImage(XImage* image) => image->destroy_image(image);

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern XImage* XGetSubImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format, XImage* dest, int destX, int destY);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
