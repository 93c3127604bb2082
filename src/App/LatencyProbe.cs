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
/// the game loop. A probe thread with its own X connection presses the real pointer on a tray piece with XTest (the
/// X server sends the game the same events a mouse would), drags it onto the board and reads how the piece looks
/// under the pointer. Then it moves the pointer between two board points and reads the screen back with XGetImage
/// until the patch under the new position shows that piece (<see cref="PatchMatch"/>), that is until the frame
/// showing the move has reached the display. Before timing, it checks itself: with the game's finger put beside the pointer so
/// that the piece's left edge lies under it (frames go on being drawn and shown, the pixels under the pointer
/// change), no move may count as shown. Blocks of moves
/// cycle through the loop's pacings (<see cref="Pacing"/>), so they compare in one run; random 20–60 ms gaps put
/// the moves at every phase of the frame. Prints per pacing the median and 90th percentile against the goal and the
/// one-frame limit, and where the time went: the wait for the frame that read the move, and that frame.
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
        var plan = new Plan(Root(new Vector2(at.X, at.Y)), Root(new Vector2(w * 0.35f, h * 0.55f)), Root(new Vector2(w * 0.65f, h * 0.55f)), moves,
            new Rect(window.X, window.Y, RL.GetScreenWidth(), RL.GetScreenHeight()), host.CanWaitOnWindowEvents);
        Console.WriteLine($"bench: input latency, puzzle {(int)mode}x{(int)mode}, {w} x {h}, {moves} moves of the real pointer while dragging");

        var probe = new Thread(() => plan.Execute()) { IsBackground = true, Name = "latency probe" };
        var frames = new List<Frame>();
        long readAt = 0;
        Vector2 readMouse = default;
        Vector2? beside = null;
        void BeforeFrame(RaylibHost h)
        {
            // The frame reads the window's input right after this: the pointer it will draw the piece under.
            readAt = Stopwatch.GetTimestamp();
            readMouse = RL.GetMousePosition();
            if (plan.Hold)
            {
                // The game's finger follows the pointer with the piece's left edge under it: frames go on being
                // drawn and shown, the piece's edge changes the pixels under the pointer, none shows the piece there.
                beside ??= new Vector2(plan.EdgeOffset, 0f);
                h.FingerMove(0, h.Letterbox.WindowToScreen(readMouse + beside.Value));
                plan.HoldApplied = true;
            }
            else if (beside != null)
            {
                h.FingerUp(0);
                beside = null;
                plan.HoldApplied = false;
            }
        }
        host.BeforeFrame += BeforeFrame;
        probe.Start();
        while (probe.IsAlive)
        {
            var pacing = plan.Pacing;
            host.WakeOnInput = pacing != Pacing.Sleeping;
            host.WaitOnWindowEvents = pacing == Pacing.WindowEvents;
            host.Step();
            frames.Add(new Frame(pacing, readAt, readMouse, Stopwatch.GetTimestamp(), host.LastFrameWorkMilliseconds,
                host.Renderer.RenderMilliseconds, host.Renderer.PresentMilliseconds, host.Renderer.DrawnItems));
        }
        host.BeforeFrame -= BeforeFrame;
        host.WakeOnInput = true;
        host.WaitOnWindowEvents = true;
        host.Step();
        if (plan.Error is { } error)
        {
            Console.Error.WriteLine($"bench: the latency probe failed: {error}");
            return ExitCodes.Failed;
        }
        Console.WriteLine($"probe check: {plan.ControlMoves} moves with the game's finger {plan.EdgeOffset:F0} px beside the pointer (frames drawn and shown, none showing the piece under it; " +
                          $"{plan.ControlChanged} changed the pixels there): {plan.ControlShown} counted as shown");
        if (plan.ControlShown > 0)
        {
            Console.Error.WriteLine("bench: the probe counted frames that did not show the move");
            return ExitCodes.Failed;
        }
        int missed = plan.Moves.Count(m => m.ShownAt == 0);
        var first = plan.Moves.Where(m => m.Pacing == plan.Pacings[0] && m.ShownAt != 0).Select(m => m.Latency).ToList();
        if (first.Count == 0)
        {
            Console.Error.WriteLine($"bench: no move showed the dragged piece under the pointer ({missed} missed)");
            return ExitCodes.Failed;
        }
        var (firstMedian, _) = Stats(first);
        foreach (var pacing in plan.Pacings)
        {
            var shown = plan.Moves.Where(m => m.Pacing == pacing && m.ShownAt != 0).ToList();
            if (shown.Count == 0) continue;
            var (median, p90) = Stats(shown.Select(m => m.Latency).ToList());
            int lost = plan.Moves.Count(m => m.Pacing == pacing && m.ShownAt == 0);
            string ratio = pacing == plan.Pacings[0] ? "" : string.Create(CultureInfo.InvariantCulture, $"; median of the first pacing / this {firstMedian / median:F2}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"input latency (pointer move to the piece shown under it), {Describe(pacing)}: median {median:F2} ms, p90 {p90:F2} ms over {shown.Count} moves ({lost} missed); " +
                $"goal median {GoalMs:F0} ms (× goal {median / GoalMs:F2}), one-frame limit {OneFrameMs:F1} ms (× limit {median / OneFrameMs:F2}, p90 {p90 / OneFrameMs:F2}){ratio}"));
            var others = frames.Where(f => f.Pacing == pacing).ToList();
            var fw = FrameTimes.FromSamples(others.Select(f => f.Work).DefaultIfEmpty(0).ToArray());
            Console.WriteLine("  " + Breakdown(shown, frames, plan.Window, pacing == Pacing.Sleeping) + (pacing == Pacing.Sleeping ? "" : string.Create(CultureInfo.InvariantCulture,
                $"; all frames of these blocks: work {fw}, drawing median {Stats(others.Select(f => f.Drawing).ToList()).Median:F2} ms, present median {Stats(others.Select(f => f.Present).ToList()).Median:F2} ms, {Stats(others.Select(f => (double)f.Items).ToList()).Median:F0} items")));
        }
        return ExitCodes.Ok;
    }

    /// <summary>How the game loop waits for its next frame while a block of moves is timed.</summary>
    public enum Pacing
    {
        /// <summary>Woken by input, blocking on the window's X connection until an event arrives.</summary>
        WindowEvents,
        /// <summary>Woken by input, polling the window's events about every millisecond.</summary>
        Polling,
        /// <summary>The window library's pacing: it sleeps out each frame whatever arrives.</summary>
        Sleeping,
    }

    private static string Describe(Pacing pacing) => pacing switch
    {
        Pacing.WindowEvents => "loop woken by input, waiting on the window's X connection",
        Pacing.Polling => "loop woken by input, polling events every millisecond",
        _ => "loop sleeping out each frame (the window library's pacing)",
    };

    /// <summary>
    /// A frame of the timed run: when it read input, the pointer position it read (window pixels), when it ended (its
    /// image shown), its work without the wait before it, and the renderer's drawing and present times and drawn items.
    /// </summary>
    private readonly record struct Frame(Pacing Pacing, long ReadAt, Vector2 Mouse, long End, double Work, double Drawing, double Present, int Items);

    /// <summary>
    /// Where the time of the shown moves went: from the move to the start of the frame that read the new pointer
    /// position (the wait, or the rest of a frame under way), and from there to the piece read back from the X
    /// server; with the loop woken by input, that frame's own time (its end is when its image was shown) and the
    /// renderer's part of it. With the library's pacing a frame's end comes after the library's sleep.
    /// </summary>
    private static string Breakdown(List<Move> moves, List<Frame> frames, Rect window, bool sleeping)
    {
        var wait = new List<double>();
        var toShown = new List<double>();
        var frame = new List<double>();
        var drawing = new List<double>();
        var present = new List<double>();
        var items = new List<double>();
        foreach (var m in moves)
        {
            var target = new Vector2(m.Target.X - window.X, m.Target.Y - window.Y);
            int i = frames.FindIndex(f => f.ReadAt >= m.MovedAt && Vector2.Distance(f.Mouse, target) < 1.5f);
            if (i < 0 || frames[i].ReadAt > m.ShownAt) continue;
            var f = frames[i];
            wait.Add(Stopwatch.GetElapsedTime(m.MovedAt, f.ReadAt).TotalMilliseconds);
            toShown.Add(Stopwatch.GetElapsedTime(f.ReadAt, m.ShownAt).TotalMilliseconds);
            frame.Add(Stopwatch.GetElapsedTime(f.ReadAt, f.End).TotalMilliseconds);
            drawing.Add(f.Drawing);
            present.Add(f.Present);
            items.Add(f.Items);
        }
        var text = string.Create(CultureInfo.InvariantCulture,
            $"medians over {wait.Count} moves: move to the frame reading it {Stats(wait).Median:F2} ms, from there to the piece read back {Stats(toShown).Median:F2} ms");
        return sleeping ? text : text + string.Create(CultureInfo.InvariantCulture,
            $" (that frame {Stats(frame).Median:F2} ms: drawing {Stats(drawing).Median:F2} ms, present {Stats(present).Median:F2} ms, {Stats(items).Median:F0} items)");
    }

    private static (double Median, double P90) Stats(List<double> samples)
    {
        var l = samples.Order().ToArray();
        if (l.Length == 0) return (double.NaN, double.NaN);
        double median = l.Length % 2 == 1 ? l[l.Length / 2] : (l[l.Length / 2 - 1] + l[l.Length / 2]) / 2;
        return (median, l[Math.Clamp((int)Math.Ceiling(l.Length * 0.9) - 1, 0, l.Length - 1)]);
    }

    /// <summary>One timed move: where the pointer went (root window pixels), when, and when its piece showed there (0: never).</summary>
    private sealed record Move(Vector2 Target, Pacing Pacing, long MovedAt, long ShownAt)
    {
        public double Latency => Stopwatch.GetElapsedTime(MovedAt, ShownAt).TotalMilliseconds;
    }

    private readonly record struct Rect(float X, float Y, float Width, float Height);

    /// <summary>
    /// What the probe thread does: pick the piece up, bring it to the board, read how it looks under the pointer, check
    /// that moves the game does not follow are not counted, then time moves between two points.
    /// </summary>
    private sealed class Plan(Vector2 cell, Vector2 a, Vector2 b, int moves, Rect window, bool windowEvents)
    {
        public readonly List<Move> Moves = new();
        public readonly Rect Window = window;
        /// <summary>The pacings compared, one block of moves each in turn; the first is the game's own.</summary>
        public readonly Pacing[] Pacings = windowEvents ? [Pacing.WindowEvents, Pacing.Polling, Pacing.Sleeping] : [Pacing.Polling, Pacing.Sleeping];
        private volatile int _pacing;
        public Pacing Pacing => Pacings[_pacing];
        /// <summary>Asks the game loop to put its finger <see cref="EdgeOffset"/> to the right of the pointer.</summary>
        public volatile bool Hold;
        /// <summary>From the dragged piece's centre to its leftmost pixel, in window pixels.</summary>
        public volatile float EdgeOffset;
        public volatile bool HoldApplied;
        public int ControlMoves, ControlShown, ControlChanged;
        public string? Error;
        private const int Block = 10;
        private const int Controls = 10;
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
                int rootW = XDisplayWidth(display, screen), rootH = XDisplayHeight(display, screen);
                // The pointer cannot leave the X screen and nothing is drawn outside it: in a window larger than the
                // screen the tray and the board points may be out of reach.
                if (Window.X < 0 || Window.Y < 0 || Window.X + Window.Width > rootW || Window.Y + Window.Height > rootH)
                {
                    Error = string.Create(CultureInfo.InvariantCulture,
                        $"the window ({Window.Width} x {Window.Height} at {Window.X}, {Window.Y}) does not fit on the X screen ({rootW} x {rootH}); " +
                        $"give the X server a larger screen, e.g. xvfb-run -s \"-screen 0 {Math.Max(rootW, (int)(Window.X + Window.Width))}x{(int)(Window.Y + Window.Height) + 128}x24\"");
                    return;
                }
                void Move(Vector2 p) { XTestFakeMotionEvent(display, screen, (int)p.X, (int)p.Y, 0); XFlush(display); }

                var image = XGetImage(display, root, (int)a.X - Patch / 2, (int)a.Y - Patch / 2, Patch, Patch, ulong.MaxValue, ZPixmap);
                if (image == null) { Error = "XGetImage failed"; return; }
                try { Drag(display, root, image, Move); }
                finally { DestroyImage(image); }
                XTestFakeButtonEvent(display, 1, 0, 0);
                XFlush(display);
                Thread.Sleep(100);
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

        private void Drag(nint display, nint root, XImage* image, Action<Vector2> move)
        {
            var board = new byte[Patch * Patch * 4];
            Read(display, root, image, a, board);
            move(cell);
            Thread.Sleep(200);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
            Thread.Sleep(100);
            for (int i = 1; i <= 30; i++)
            {
                move(Vector2.Lerp(cell, a, i / 30f));
                Thread.Sleep(16);
            }
            Thread.Sleep(1000); // the piece's grab offset shrinks to nothing: its centre is under the pointer

            var piece = new byte[board.Length];
            Read(display, root, image, a, piece);
            if (!PatchMatch.Distinct(piece, board))
            {
                Error = "the dragged piece does not show under the pointer (the patch there looks as it did before the drag)";
                return;
            }
            var before = new byte[piece.Length];
            var now = new byte[piece.Length];
            // The piece's left edge: its row of pixels through the centre against the same row with the piece gone.
            var pieceRow = ReadRowLeftOf(display, root, a);
            move(b);
            Thread.Sleep(200);
            if (LeftExtent(ReadRowLeftOf(display, root, a), pieceRow) is not { } extent)
            {
                Error = "the dragged piece's left edge was not found in the row of pixels through its centre";
                return;
            }
            // The patch (6 pixels wide) then lies mostly on the piece's outermost pixels and partly beside them.
            EdgeOffset = Math.Max(0, extent - 1);
            move(a);
            Thread.Sleep(200);

            // Moves the game shows beside the pointer: frames go on being drawn and shown and the piece's edge
            // changes the pixels under the pointer, but none of them shows the piece there, so none may be counted.
            Hold = true;
            while (!HoldApplied) Thread.Sleep(1);
            Thread.Sleep(100);
            for (int i = 0; i < Controls; i++)
            {
                Read(display, root, image, b, before);
                move(b);
                ControlMoves++;
                if (Watch(display, root, image, b, piece, before, now, 100) != 0) ControlShown++;
                if (PatchMatch.Distinct(now, before)) ControlChanged++;
                move(a);
                Thread.Sleep(60);
            }
            Hold = false;
            while (HoldApplied) Thread.Sleep(1);
            Thread.Sleep(200);

            var rng = new System.Random(5);
            var target = b;
            for (int i = 0; i < moves; i++)
            {
                _pacing = i / Block % Pacings.Length;
                if (i % Block == 0) Thread.Sleep(100); // the loop takes the new pacing
                Thread.Sleep(20 + rng.Next(41));
                Read(display, root, image, target, before);
                long moved = Stopwatch.GetTimestamp();
                move(target);
                Moves.Add(new Move(target, Pacing, moved, Watch(display, root, image, target, piece, before, now, MissMs)));
                target = target == a ? b : a;
            }
        }

        /// <summary>
        /// The row of pixels from the window's left edge (at most <see cref="MaxStrip"/> pixels away) to
        /// <paramref name="at"/>, <paramref name="at"/>'s pixel last.
        /// </summary>
        private byte[] ReadRowLeftOf(nint display, nint root, Vector2 at)
        {
            int left = Math.Max((int)Window.X, (int)at.X - MaxStrip), width = (int)at.X - left + 1;
            var row = XGetImage(display, root, left, (int)at.Y, (uint)width, 1, ulong.MaxValue, ZPixmap);
            if (row == null) return new byte[width * 4];
            try { return new ReadOnlySpan<byte>(row->data, width * 4).ToArray(); }
            finally { DestroyImage(row); }
        }

        private const int MaxStrip = 600;

        /// <summary>
        /// How far left of the row's last pixel (the piece's centre) the pixels still differ clearly from the board's:
        /// the piece's left edge; null when they differ up to the row's start.
        /// </summary>
        private static int? LeftExtent(byte[] board, byte[] withPiece)
        {
            int last = board.Length / 4 - 1, x = last;
            while (x > 0 && PatchMatch.Distinct(board.AsSpan((x - 1) * 4, 4), withPiece.AsSpan((x - 1) * 4, 4))) x--;
            return x == 0 ? null : last - x;
        }

        /// <summary>Reads the patch at <paramref name="at"/> until it shows the piece: the time stamp then, or 0 after <paramref name="limitMs"/>.</summary>
        private static long Watch(nint display, nint root, XImage* image, Vector2 at, byte[] piece, byte[] before, byte[] now, double limitMs)
        {
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < limitMs)
            {
                Read(display, root, image, at, now);
                if (PatchMatch.ShowsPiece(now, piece, before)) return Stopwatch.GetTimestamp();
            }
            return 0;
        }

        private static void Read(nint display, nint root, XImage* image, Vector2 at, byte[] into)
        {
            XGetSubImage(display, root, (int)at.X - Patch / 2, (int)at.Y - Patch / 2, Patch, Patch, ulong.MaxValue, ZPixmap, image, 0, 0);
            int stride = image->bytes_per_line;
            for (int y = 0; y < Patch; y++)
                new ReadOnlySpan<byte>(image->data + y * stride, Patch * 4).CopyTo(into.AsSpan(y * Patch * 4));
        }
    }

    private const int ZPixmap = 2;

    private static void DestroyImage(XImage* image) => XImage.Destroy(image);

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(X11)] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern XImage* XGetSubImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format, XImage* dest, int destX, int destY);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
