using System.Numerics;

namespace Platform.Headless;

/// <summary>
/// A host without a window: fixed 60 Hz clock, scripted fingers and keys. It draws nothing on its own each
/// frame; cameras render through the <see cref="SoftwareRenderer"/> it registers as the engine's
/// <see cref="IRenderBackend"/> when asked (<see cref="Camera.Render"/>, <see cref="CaptureScreen"/>), canvases
/// included (<see cref="CanvasDrawer"/>). Text is measured with the TrueType fonts of the content folder's
/// "fonts" folder when there are any.
/// <para>
/// The host keeps every log line in <see cref="Log"/>. Disposing it checks that every error line was declared
/// with <see cref="ExpectError"/>, and throws with the lines (messages and stacks) when one was not, so an
/// exception the engine caught and logged fails the test that caused it.
/// </para>
/// </summary>
public sealed class HeadlessHost : IHost, IInputDriver, IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly Dictionary<int, Vector2> _fingers = new();
    private Vector2? _hover;
    private readonly List<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _heldKeys = new();
    private readonly List<string> _drops = new();
    private readonly List<string> _pendingScreenshots = new();
    private readonly List<string> _expectedErrors = new();
    private bool _disposed;

    public Engine Engine { get; }

    /// <summary>Every line the engine logged while this host ran.</summary>
    public CaptureLogSink Log { get; } = new();
    public Vector2Int ScreenSize { get; set; }

    /// <summary>The software rasteriser; UI code adds its canvases through its draw sources and screen overlays.</summary>
    public SoftwareRenderer Renderer { get; }

    /// <summary>Called every frame before input is sampled: scripted input drives the host from here.</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    /// <summary>Called after the engine's frame logic in place of drawing.</summary>
    public Action<Engine>? RenderHook { get; set; }

    public HeadlessHost(int width = 1080, int height = 1920, bool consoleLog = false)
    {
        ScreenSize = new Vector2Int(width, height);
        Engine = new Engine(this, consoleLog);
        Engine.LogSinks.Add(Log);
        // Tests and tools never touch the player's real data folder unless they ask for it (the app sets
        // the folder from --data-dir or the default after creating the host).
        Engine.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "jigsaw-headless", Guid.NewGuid().ToString("N"));
        Renderer = new SoftwareRenderer(() => ScreenSize);
        Engine.Services.Set<IRenderBackend>(Renderer);
        PlatformServices.RegisterHeadless(Engine);
        CanvasDrawer = new SoftwareCanvasDrawer(Engine);
        CanvasDrawer.Attach(Renderer);
        LoadFonts(Path.Combine(Engine.App.ContentPath, "fonts"));
    }

    /// <summary>
    /// Measures and draws text with the TrueType fonts of a folder (read once per process) and returns true;
    /// without readable fonts there, text is measured with <see cref="ApproximateFontMetrics"/> and not drawn
    /// (one info line), and it returns false. The constructor calls it with the content folder's "fonts".
    /// </summary>
    public bool LoadFonts(string folder)
    {
        if (TrueTypeFontMetrics.Shared(folder) is { } fonts)
        {
            Engine.Services.Set<IFontMetrics>(fonts);
            return true;
        }
        Engine.Services.Set<IFontMetrics>(ApproximateFontMetrics.Instance);
        Debug.Log($"[UI] No fonts in {folder}: text is measured with approximate metrics and not drawn");
        return false;
    }

    /// <summary>
    /// Draws the canvases into the software renderer's camera passes and over the screen. With fonts in the
    /// content folder it draws text with them, and they are the engine's <see cref="IFontMetrics"/>.
    /// </summary>
    public SoftwareCanvasDrawer CanvasDrawer { get; }

    /// <summary>
    /// Renders every enabled camera in depth order into a screen-size image, then the renderer's screen
    /// overlays (overlay canvases), and returns it.
    /// </summary>
    public Texture2D CaptureScreen() => Renderer.CaptureScreen(Engine);

    /// <summary>Puts a finger down at (or moves it to) a screen position; it stays down until released.</summary>
    public void FingerDown(int id, Vector2 position) => _fingers[id] = position;
    public void FingerMove(int id, Vector2 position) => _fingers[id] = position;
    public void FingerUp(int id) => _fingers.Remove(id);
    public bool IsFingerDown(int id) => _fingers.ContainsKey(id);
    public void Hover(Vector2? position) => _hover = position;
    public void PressKey(KeyCode key) => _keys.Add(key);
    /// <summary>Holds a key down from the next frame on (after its press frame, as a window reports it) until released.</summary>
    public void HoldKey(KeyCode key) => _heldKeys.Add(key);
    public void ReleaseKey(KeyCode key) => _heldKeys.Remove(key);
    public void DropFiles(IReadOnlyList<string> paths) => _drops.AddRange(paths);

    /// <summary>
    /// Saves a screenshot: called with the file name after the frame has been rendered. Without a handler a
    /// screenshot request is logged and skipped.
    /// </summary>
    public Action<Engine, string>? ScreenshotHandler { get; set; }

    /// <summary>Asks for a screenshot of the frame rendered next.</summary>
    public void Screenshot(string path) => _pendingScreenshots.Add(path);

    public void SetPaused(bool paused) => Engine.SetPaused(paused);

    public void AdvanceClock(TimeSpan by) => AdjustableClock.AdvanceFor(Engine, by);

    public void Quit() => Engine.App.Quit();

    /// <summary>Plays an input script from now on, one step before each frame.</summary>
    public InputScriptPlayer PlayScript(InputScript script)
    {
        var player = new InputScriptPlayer(script, this);
        void OnFrame(HeadlessHost h)
        {
            player.Step(FrameTime);
            if (player.IsFinished) BeforeFrame -= OnFrame;
        }
        BeforeFrame += OnFrame;
        return player;
    }

    /// <summary>Plays a script to its end (or until quit), then runs one more frame so its last input is seen.</summary>
    public InputScriptPlayer RunScript(InputScript script, int maxFrames = 60 * 60 * 10)
    {
        var player = PlayScript(script);
        for (int i = 0; i < maxFrames && !player.IsFinished && !Engine.App.QuitRequested; i++) Step();
        if (!Engine.App.QuitRequested) Step();
        return player;
    }

    public void PollInput(InputState input)
    {
        input.BeginPoll();
        foreach (var (id, pos) in _fingers) input.SetFinger(id, pos);
        if (_hover is { } hover) input.SetHover(hover);
        foreach (var k in _keys) input.PressKey(k);
        _keys.Clear();
        foreach (var k in _heldKeys) input.HoldKey(k);
        input.DropFiles(_drops);
        _drops.Clear();
    }

    public void Render(Engine engine)
    {
        RenderHook?.Invoke(engine);
        if (_pendingScreenshots.Count == 0) return;
        foreach (var path in _pendingScreenshots)
        {
            if (ScreenshotHandler != null) ScreenshotHandler(engine, path);
            else Debug.LogWarning($"[Input] screenshot {path} skipped: no screenshot handler on the headless host");
        }
        _pendingScreenshots.Clear();
    }

    /// <summary>
    /// Declares that error lines containing <paramref name="fragment"/> are expected: they do not fail
    /// <see cref="Dispose"/>, and at least one must have been logged by then.
    /// </summary>
    public void ExpectError(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        _expectedErrors.Add(fragment);
    }

    /// <summary>Error lines not covered by <see cref="ExpectError"/>, in the order they were logged.</summary>
    public IReadOnlyList<LogEntry> UnexpectedErrors() =>
        Log.Entries.Where(e => e.Level == LogLevel.Error && !_expectedErrors.Any(f => e.Message.Contains(f, StringComparison.Ordinal)))
            .ToArray();

    /// <summary>
    /// Releases the engine, then throws <see cref="InvalidOperationException"/> listing every unexpected error
    /// line and every expected error that was never logged.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        var unexpected = UnexpectedErrors();
        var missing = _expectedErrors.Where(f => !errors.Any(e => e.Message.Contains(f, StringComparison.Ordinal))).ToArray();
        if (unexpected.Count == 0 && missing.Length == 0) return;
        var report = new System.Text.StringBuilder();
        if (unexpected.Count > 0)
        {
            report.Append(unexpected.Count).AppendLine(" unexpected error line(s) were logged:");
            foreach (var e in unexpected) report.AppendLine(e.Message);
        }
        foreach (var f in missing) report.AppendLine($"An expected error containing \"{f}\" was never logged.");
        throw new InvalidOperationException(report.ToString().TrimEnd());
    }

    /// <summary>Runs one frame of 1/60 s.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke(this);
        Engine.Frame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked after each frame); false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (Engine.App.QuitRequested) return condition();
        }
        return condition();
    }
}
