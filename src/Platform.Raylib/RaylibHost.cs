using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The desktop window: a resizable window holding the portrait game screen (letterboxed in wide windows), the GL
/// renderer, mouse and keys as touches, scripted fingers, focus as application pause, and audio.
/// </summary>
public sealed class RaylibHost : IHost, IInputDriver, IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly MouseTouchSynth _mouse = new();
    private readonly Dictionary<int, Vector2> _mouseFingers = new();
    private readonly Dictionary<int, Vector2> _scriptFingers = new();
    private readonly List<KeyCode> _scriptKeys = new();
    private readonly List<string> _pendingScreenshots = new();
    private readonly List<string> _scriptDrops = new();
    private readonly List<string> _pendingWindowShots = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Letterbox _box;
    private int _appliedFps = int.MinValue;
    private readonly FocusPause _focus = new();
    private bool _disposed;
    private bool _minimised;
    private float _lastDelta = 1f / 60f;
    private double _lastFrameStart = -1;
    private int _pacedFps;
    private Vector2 _polledMouse;
    private Vector2? _scriptHover;
    private bool _handCursor;
    private bool _polledFocus;
    private readonly WindowEventWait? _events;
    // opening the window, the renderer (shaders), the fonts: where the time before the first frame goes
    private readonly double[] _startStages = new double[3];

    public Engine Engine { get; }
    public GlRenderer Renderer { get; }
    public IAudioService Audio { get; }
    public RaylibFonts Fonts { get; }
    public Letterbox Letterbox => _box;
    public Vector2Int ScreenSize => new(_box.Width, _box.Height);
    public int FrameCount { get; private set; }

    /// <summary>Called at the start of every frame, before input is sampled: scripted input drives the host here.</summary>
    public event Action<RaylibHost>? BeforeFrame;

    /// <summary>Called after each frame was rendered and shown.</summary>
    public event Action<RaylibHost>? AfterFrame;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        _options = options ?? new RaylibHostOptions();
        // The window library's X11 back end crashes instead of failing when there is no display: check first. The
        // probe's connection stays open until the window exists: a virtual X server with no client left resets
        // between a closed probe and the window library's own connection, and the window library then crashes.
        nint probe = 0;
        if (OperatingSystem.IsLinux() && (probe = OpenDisplay()) == 0)
            throw new InvalidOperationException($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}': run in a desktop session or under xvfb-run, or use --headless");
        // The fonts' managed metrics need no window: they are read on a thread of their own while the window opens
        // (a thread of its own, so that this thread does not wait for the thread pool to start).
        var fontFolder = System.IO.Path.Combine(ApplicationState.FindContentFolder(), "fonts");
        _ = Task.Factory.StartNew(() => TrueTypeFontMetrics.Shared(fontFolder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var stage = Stopwatch.StartNew();
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), _options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        }
        finally
        {
            if (probe != 0) XCloseDisplay(probe);
        }
        _events = WindowEventWait.TryOpen();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(90, 120);
        _box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());

        _startStages[0] = stage.Elapsed.TotalMilliseconds;
        stage.Restart();
        Engine = new Engine(this);
        Renderer = new GlRenderer(Engine);
        _startStages[1] = stage.Elapsed.TotalMilliseconds;
        stage.Restart();
        Engine.Services.Set<IRenderBackend>(Renderer);
        fontFolder = System.IO.Path.Combine(Engine.App.ContentPath, "fonts");
        // Text is laid out with the same managed TrueType metrics as on the headless host, which also choose the
        // font file of every key; the window only rasterises the glyphs of the files they chose.
        Fonts = RaylibFonts.Load(fontFolder);
        Engine.Services.Set(Fonts.Metrics);
        Renderer.AddSource(new UiDrawer(Engine, Fonts));
        _startStages[2] = stage.Elapsed.TotalMilliseconds;
        Audio = _options.Audio ? RaylibAudioService.TryCreate() ?? (IAudioService)new SilentAudioService() : new SilentAudioService();
        Engine.Services.Set(Audio);
        Engine.Services.Set<IClipboardService>(new RaylibClipboard());
    }

    /// <summary>
    /// Has Xlib's input method read an empty compose table when the window opens instead of the locale's (thousands
    /// of lines, 12-15 ms of parsing in a UTF-8 locale, before any GL work can start). The game reads keys, never
    /// composed text, so the table is never used. A compose file the user chose (XCOMPOSEFILE) is left alone.
    /// Call it first thing in the process, before any thread of the program's own is started: it changes the C
    /// library's environment, which is not safe while another thread may read it. It stays set: programs the game
    /// starts get the runtime's own copy of the environment, which this does not change.
    /// </summary>
    public static void UseEmptyComposeTable()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ComposeFileVariable))) return;
        try { _ = SetEnv(ComposeFileVariable, "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const string ComposeFileVariable = "XCOMPOSEFILE";

    // the C library's own environment, which Xlib reads (the runtime keeps a copy of its own)
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>A connection to the X display of $DISPLAY, or 0 when there is none; the caller closes it.</summary>
    private static nint OpenDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        try { return XOpenDisplay(0); }
        catch (DllNotFoundException) { return 0; }
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, <paramref name="maxFrames"/> (when positive) have
    /// run, <paramref name="stop"/> (asked before each frame) says so or the process is asked to terminate
    /// (SIGTERM, as a desktop session's logout sends): that ends the loop as closing the window does, so the
    /// caller's shutdown runs instead of the process being cut off between two writes.
    /// </summary>
    public void Run(int maxFrames = 0, Func<bool>? stop = null)
    {
        using var term = OperatingSystem.IsWindows() ? null
            : System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                _terminate = true;
            });
        while (!_disposed && !_terminate && !RL.WindowShouldClose() && !Engine.App.QuitRequested && (maxFrames <= 0 || FrameCount < maxFrames)
               && !(stop?.Invoke() ?? false))
            Step();
        if (_terminate) Debug.Log("[Window] Asked to terminate: closing");
    }

    private volatile bool _terminate;

    /// <summary>
    /// One frame: the wait for it (<see cref="WaitForFrame"/>), window state, scripted input, the engine's frame
    /// (which renders), audio.
    /// </summary>
    public void Step()
    {
        Engine.MakeCurrent();
        ApplyFrameRate();
        WaitForFrame();
        double start = _clock.Elapsed.TotalSeconds;
        UpdateWindowState();
        float dt = _options.FixedDelta > 0f ? _options.FixedDelta
            : _lastFrameStart < 0 ? 1f / 60f : (float)Math.Clamp(start - _lastFrameStart, 0.0, 0.1);
        if (dt <= 0f) dt = 1f / 60f;
        _lastFrameStart = start;
        _lastDelta = dt;
        BeforeFrame?.Invoke(this);
        Engine.Frame(dt);
        UpdateCursor();
        Audio.Update(dt);
        ReturnReleasedPixels();
        FrameCount++;
        double work = _clock.Elapsed.TotalSeconds - start;
        LastFrameWorkMilliseconds = work * 1000;
        WorkMilliseconds += work * 1000;
        if (FrameCount == 1) LogFirstFrame();
        AfterFrame?.Invoke(this);
    }

    /// <summary>Time the last frame took from its start to its image shown, without the wait before it.</summary>
    public double LastFrameWorkMilliseconds { get; private set; }

    /// <summary>Frames' own time summed since the window opened: what the loop did, not the waits between frames.</summary>
    public double WorkMilliseconds { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first frame (its image shown).</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    private void LogFirstFrame()
    {
        using var process = Process.GetCurrentProcess();
        FirstFrameMilliseconds = (DateTime.Now - process.StartTime).TotalMilliseconds;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[Window] First frame shown {FirstFrameMilliseconds:F0} ms after process start (window {_startStages[0]:F0} ms, renderer {_startStages[1]:F0} ms, fonts {_startStages[2]:F0} ms, first frame {LastFrameWorkMilliseconds:F0} ms, {Engine.RenderWork.TotalMilliseconds:F0} ms of it drawing)"));
    }

    /// <summary>
    /// Paces the loop at the target frame rate without sleeping through input: until the next frame is due it waits
    /// for the window's events (<see cref="WindowEventWait"/>; a poll about every millisecond where there is none) and
    /// starts the frame as soon as the mouse, a key, the wheel or the window changed, so a move is drawn by the frame
    /// that follows it at once rather than up to a frame later.
    /// Unthrottled runs and frames that ran late do not wait.
    /// </summary>
    private void WaitForFrame()
    {
        if (_pacedFps <= 0 || _lastFrameStart < 0) return;
        double due = _lastFrameStart + 1.0 / _pacedFps;
        // A mouse reports up to a thousand times a second: frames woken by input still start at most
        // MaxWokenFrameRate times a second, so moving the pointer does not spin the loop.
        double earliest = Math.Min(due, _lastFrameStart + 1.0 / MaxWokenFrameRate);
        for (double left; (left = earliest - _clock.Elapsed.TotalSeconds) > 0;)
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
        while (!InputArrived())
        {
            double left = due - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            // On X the wait blocks on the window's connection and ends the moment an event arrives; elsewhere it
            // polls about every millisecond.
            if (_events != null && WaitOnWindowEvents) _events.Wait(left);
            else if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            RL.PollInputEvents();
        }
    }

    /// <summary>
    /// Whether the window's last event poll brought anything the next frame would read. Edges (pressed, released)
    /// only last until the next poll, so the wait stops polling as soon as this is true.
    /// </summary>
    private bool InputArrived()
    {
        if (RL.GetMousePosition() != _polledMouse || RL.GetMouseWheelMove() != 0f) return true;
        foreach (var b in WatchedButtons)
            if (RL.IsMouseButtonPressed(b) || RL.IsMouseButtonReleased(b)) return true;
        foreach (var (_, rl) in KeyMap.Keys)
            if (RL.IsKeyPressed(rl) || RL.IsKeyReleased(rl)) return true;
        if (RL.IsKeyPressed(KeyboardKey.LeftControl) || RL.IsKeyPressed(KeyboardKey.LeftShift)) return true;
        return RL.IsWindowResized() || RL.IsWindowFocused() != _polledFocus || RL.WindowShouldClose();
    }

    /// <summary>Most frames a second the loop starts when input keeps waking it.</summary>
    public const int MaxWokenFrameRate = 240;

    private static readonly MouseButton[] WatchedButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Released CPU copies this large make the host compact the heap and give the memory back.</summary>
    public const long CompactAfterReleasedBytes = 16L << 20;

    /// <summary>
    /// After a frame that uploaded big textures and dropped their CPU pixels (a board's picture and maps), the
    /// collector would keep the freed space committed; one compacting collection that decommits it keeps the
    /// process's resident memory at what it really holds. It costs a few milliseconds on the frames that upload.
    /// </summary>
    private void ReturnReleasedPixels()
    {
        if (Renderer.TakeReleasedBytes() < CompactAfterReleasedBytes) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the C heap's free pages back too: the GL driver's upload copies and the decoders' buffers are freed
    /// into it, and glibc keeps them resident until trimmed.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void UpdateWindowState()
    {
        if (RL.IsWindowResized() || _box.Width <= 1)
            _box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool minimised = RL.IsWindowMinimized(), focused = RL.IsWindowFocused();
        // The window shows only what changed: after focus changes and a restore (the window manager may have lost
        // its contents) the whole screen is shown again.
        if (minimised != _minimised || focused != _polledFocus) Renderer.RequestFullPresent();
        _minimised = minimised;
        _polledFocus = focused;
        if (_focus.Update(_polledFocus, _minimised) is not { } away) return;
        Engine.App.IsFocused = !away;
        Engine.SetPaused(away);
    }

    /// <summary>
    /// Whether the loop paces itself and starts a frame as soon as input arrives (<see cref="WaitForFrame"/>); false
    /// leaves the pacing to the window library, which sleeps out the frame whatever arrives (kept to compare the two).
    /// </summary>
    public bool WakeOnInput { get; set; } = true;

    /// <summary>
    /// Whether the wait for a frame blocks on the window's X connection (<see cref="CanWaitOnWindowEvents"/>) rather
    /// than polling about every millisecond; off only to compare the two.
    /// </summary>
    public bool WaitOnWindowEvents { get; set; } = true;

    /// <summary>Whether this window's wait can block on its X connection (X11 with a GLX context).</summary>
    public bool CanWaitOnWindowEvents => _events != null;

    private void ApplyFrameRate()
    {
        int fps = _options.Unthrottled ? 0 : Engine.App.TargetFrameRate > 0 ? Engine.App.TargetFrameRate : _options.DefaultTargetFps;
        // With waking on input the window library never waits (its wait would sleep through input).
        int library = WakeOnInput ? 0 : fps;
        _pacedFps = WakeOnInput ? fps : 0;
        Renderer.LibraryPaces = library > 0;
        if (library == _appliedFps) return;
        _appliedFps = library;
        RL.SetTargetFPS(library);
    }

    public void FingerDown(int id, Vector2 position) => _scriptFingers[id] = position;
    public void FingerMove(int id, Vector2 position) => _scriptFingers[id] = position;
    public void FingerUp(int id) => _scriptFingers.Remove(id);
    public void Hover(Vector2? position) => _scriptHover = position;
    public bool IsFingerDown(int id) => _scriptFingers.ContainsKey(id) || _mouseFingers.ContainsKey(id);
    public void PressKey(KeyCode key) => _scriptKeys.Add(key);
    public void DropFiles(IReadOnlyList<string> paths) => _scriptDrops.AddRange(paths);
    public void Screenshot(string path) => _pendingScreenshots.Add(path);

    /// <summary>Saves the whole window (game screen and margins) of the next frame.</summary>
    public void WindowScreenshot(string path) => _pendingWindowShots.Add(path);
    public void AdvanceClock(TimeSpan by) => AdjustableClock.AdvanceFor(Engine, by);
    public void Quit() => Engine.App.Quit();

    /// <summary>Scripted pause: sends the application to the background or back, as a focus change does.</summary>
    public void SetPaused(bool paused)
    {
        if (_focus.Set(paused) is not { } now) return;
        Engine.App.IsFocused = !now;
        Engine.SetPaused(now);
    }

    /// <summary>Plays a script into this window, one step before each frame samples input.</summary>
    public InputScriptPlayer PlayScript(InputScript script)
    {
        var player = new InputScriptPlayer(script, this);
        BeforeFrame += _ => player.Step(_lastDelta);
        return player;
    }

    public void PollInput(InputState input)
    {
        input.BeginPoll();
        var window = RL.GetMousePosition();
        _polledMouse = window;
        var wheel = RL.GetMouseWheelMove();
        bool modifier = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        _mouse.Step(_box.WindowToScreen(window), _box.ContainsWindowPoint(window), RL.IsMouseButtonDown(MouseButton.Left),
            wheel, modifier, _mouseFingers);
        foreach (var (id, pos) in _mouseFingers) input.SetFinger(id, pos);
        foreach (var (id, pos) in _scriptFingers) input.SetFinger(id, pos);
        if (HoverAt(window) is { } hover) input.SetHover(hover);

        foreach (var (key, rl) in KeyMap.Keys)
        {
            if (RL.IsKeyPressed(rl)) input.PressKey(key);
            else if (RL.IsKeyDown(rl)) input.HoldKey(key);
        }
        if (RL.IsMouseButtonPressed(MouseButton.Right)) input.PressKey(KeyCode.Mouse1);
        foreach (var k in _scriptKeys) input.PressKey(k);
        _scriptKeys.Clear();
        // the list raylib fills for a drop is copied and released at once
        if (RL.IsFileDropped()) input.DropFiles(RL.GetDroppedFiles());
        input.DropFiles(_scriptDrops);
        _scriptDrops.Clear();
    }

    /// <summary>Where the pointer hovers this frame: a scripted pointer, else the mouse (<see cref="MouseTouchSynth.Hover"/>).</summary>
    private Vector2? HoverAt(Vector2 window) =>
        _scriptHover ?? _mouse.Hover(window, _box.WindowToScreen(window), RL.IsCursorOnScreen(), _box.ContainsWindowPoint(window),
            _polledFocus, RL.IsMouseButtonDown(MouseButton.Left));

    /// <summary>The hand over a button the pointer would press, the arrow elsewhere; set only when it changes.</summary>
    private void UpdateCursor()
    {
        bool hand = EventSystem.Current is { IsHoveringInteractable: true };
        if (hand == _handCursor) return;
        _handCursor = hand;
        RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Whether the window shows the hand pointer (the pointer hovers an interactable button).</summary>
    public bool ShowsHandCursor => _handCursor;

    public void Render(Engine engine)
    {
        if (!_minimised || _pendingScreenshots.Count > 0) Renderer.RenderFrame(ScreenSize);
        foreach (var path in _pendingScreenshots) SaveScreenshotLogged(path);
        _pendingScreenshots.Clear();
        if (_pendingWindowShots.Count == 0) Renderer.Present(_box, _options.MarginColor);
        else
        {
            var paths = _pendingWindowShots.ToArray();
            _pendingWindowShots.Clear();
            Renderer.Present(_box, _options.MarginColor, tex => { foreach (var p in paths) ImageFiles.SaveLogged(tex, p); });
        }
    }

    /// <summary>Resizes the window (automation and tests of the letterbox); the screen follows on the next frame.</summary>
    public void ResizeWindow(int width, int height) => RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    public void MinimiseWindow() => RL.MinimizeWindow();
    public void RestoreWindow() => RL.RestoreWindow();

    /// <summary>The game screen as last drawn.</summary>
    public Texture2D CaptureScreen() => Renderer.CaptureScreen();

    /// <summary>Writes the game screen as PNG or JPEG (by the file's extension).</summary>
    public void SaveScreenshot(string path) => ImageFiles.Save(CaptureScreen(), path);

    /// <summary>Renders one camera into an off-screen target of its screen size and writes it as PNG or JPEG.</summary>
    public void SaveCameraShot(Camera camera, string path, int width = 0, int height = 0)
    {
        var previous = camera.TargetTexture;
        var rt = new RenderTexture(width > 0 ? width : ScreenSize.X, height > 0 ? height : ScreenSize.Y);
        camera.TargetTexture = rt;
        try
        {
            Renderer.RenderCamera(camera);
            ImageFiles.Save(rt.ReadPixels(), path);
        }
        finally { camera.TargetTexture = previous; }
    }

    private void SaveScreenshotLogged(string path) => ImageFiles.SaveLogged(CaptureScreen(), path);

    public double Seconds => _clock.Elapsed.TotalSeconds;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        (Audio as IDisposable)?.Dispose();
        Renderer.Dispose();
        Fonts.Dispose();
        Engine.Dispose();
        RL.CloseWindow();
    }
}
