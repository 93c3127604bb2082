using Platform;
using Platform.Headless;
using Platform.Raylib;

namespace App;

/// <summary>
/// Starts the game in the desktop window (or headless) from checked <see cref="LaunchOptions"/>. An automated run
/// (a frame count, an input script or a screenshot) ends on its own: after its frames, or on the frame after its
/// script ended unless the script says "stay"; it then saves its screenshots and fails when an error was logged.
/// </summary>
public static class GameLauncher
{
    /// <summary>Frames of a screenshot run without a frame count or a script.</summary>
    public const int DefaultShotFrames = 60;

    /// <summary>Frames of a headless run without a frame count or a script.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Longest scripted run (ten minutes at 60 Hz) when no frame count bounds it.</summary>
    public const int MaxScriptFrames = 60 * 60 * 10;

    /// <summary>
    /// Registers the game's scenes and returns the first scene to load; set by the game's entry. It receives the
    /// launch options, so that <see cref="LaunchOptions.Play"/>, <see cref="LaunchOptions.Mode"/> and
    /// <see cref="LaunchOptions.Resume"/> can open a puzzle at once.
    /// </summary>
    public static Func<Engine, LaunchOptions, string>? Boot { get; set; }

    /// <summary>
    /// Started just before the window opens, set by the game's entry: work for the first scene that needs no engine
    /// (it runs on the thread pool while the window library opens the window).
    /// </summary>
    public static Action? BeforeWindow { get; set; }

    private static RaylibHost? _early;
    private static RaylibHostOptions? _earlyOptions;
    private static int _prepared;

    /// <summary>
    /// Opens the window of a plain launch before its command line is parsed (<see cref="EarlyWindow"/>, whose
    /// start-up thread starts <see cref="BeforeWindow"/> meanwhile); <see cref="Run"/> takes the window when the
    /// parsed options ask for the same one. A window that cannot open is left to the ordinary path, which reports why.
    /// </summary>
    internal static void OpenWindowEarly((int Width, int Height) size)
    {
        var hostOptions = HostOptions(size.Width, size.Height, fixedDelta: 0f);
        try { _early = new RaylibHost(hostOptions); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { return; }
        _earlyOptions = hostOptions;
    }

    /// <summary>Closes the early window if nothing took it (a command line that did not run the game).</summary>
    internal static void CloseEarlyWindow()
    {
        _early?.Dispose();
        _early = null;
    }

    private static RaylibHostOptions HostOptions(int width, int height, float fixedDelta) =>
        new() { Width = width, Height = height, FixedDelta = fixedDelta };

    /// <summary>The early window when it is the one asked for, otherwise a new one (the early one closed).</summary>
    private static RaylibHost OpenHost(int width, int height, float fixedDelta)
    {
        var early = _early;
        _early = null;
        if (early != null)
        {
            if (_earlyOptions is { } o && o.Width == width && o.Height == height && o.FixedDelta == fixedDelta) return early;
            early.Dispose();
        }
        return new RaylibHost(HostOptions(width, height, fixedDelta));
    }

    /// <summary>Starts <see cref="BeforeWindow"/> once, from whichever thread asks first.</summary>
    internal static void PrepareFirstScene()
    {
        if (Interlocked.Exchange(ref _prepared, 1) != 0) return;
        BeforeWindow?.Invoke();
    }

    public static int Run(LaunchOptions options)
    {
        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            // The loader's messages already name the file (and the line of a bad command).
            try { script = InputScript.Load(scriptPath); }
            catch (Exception e) when (e is IOException or InputScriptException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return ExitCodes.BadCommandLine;
            }
        }
        int frames = options.Frames ?? (script == null && (options.Screenshot != null || options.WindowScreenshot != null) ? DefaultShotFrames : 0);

        var dataFolder = DataFolder.Resolve(options.DataDir);
        using var instance = SingleInstance.TryTake(dataFolder, out var refused);
        if (instance == null)
            return refused == ExitCodes.AlreadyRunning && !options.Headless ? ShowAlreadyRunning(options, frames, script) : refused;

        if (options.Headless) return RunHeadless(options, dataFolder, frames, script);

        if (!options.TestScene && options.Play is null) PrepareFirstScene();
        RaylibHost host;
        try
        {
            host = OpenHost(options.Width, options.Height, options.Automated ? 1f / 60f : 0f);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"The window could not be opened: {e.Message}");
            return ExitCodes.Failed;
        }
        var errors = new ErrorCounter();
        using (host)
        {
            var engine = host.Engine;
            engine.LogSinks.Add(errors);
            SetDataFolder(engine, dataFolder);
            PlatformServices.RegisterDesktop(engine, new DesktopServiceOptions { Language = options.Language });
            Start(engine, options);
            var player = script != null ? host.PlayScript(script) : null;
            bool stay = script?.Stays ?? false;
            if (options.CycleSizes) CycleSizes(host);
            int? lastFrame = null;
            host.Run(frames, () =>
            {
                // The frame after the one in which the script ended is the last, so that its last input is seen.
                if (player is { IsFinished: true } && !stay) lastFrame ??= host.FrameCount + 1;
                return host.FrameCount >= lastFrame;
            });
            if (options.Screenshot is { } shot) ImageFiles.SaveLogged(host.CaptureScreen(), shot);
            if (options.WindowScreenshot is { } windowShot)
            {
                host.WindowScreenshot(windowShot);
                host.Step();
            }
        }
        return Finish(options.Automated, errors);
    }

    /// <summary>An automated run (scripted or with a frame count) fails when an error was logged.</summary>
    private static int Finish(bool automated, ErrorCounter errors)
    {
        if (PlayEntry.Failed) return ExitCodes.Failed;
        if (!automated || errors.Count == 0) return ExitCodes.Ok;
        Console.Error.WriteLine($"{errors.Count} error(s) were logged during the run");
        return ExitCodes.ErrorsLogged;
    }

    private sealed class ErrorCounter : ILogSink
    {
        public int Count;
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) Interlocked.Increment(ref Count); }
    }

    /// <summary>
    /// Automation for robustness checks: every 10 frames the window takes the next size of a list (portrait,
    /// landscape, tiny, minimised and restored), and back to where it started.
    /// </summary>
    private static void CycleSizes(RaylibHost host)
    {
        var start = host.Letterbox;
        var steps = new Action[]
        {
            () => host.ResizeWindow(1280, 720), () => host.ResizeWindow(300, 900), () => host.ResizeWindow(64, 64),
            () => host.MinimiseWindow(), () => host.RestoreWindow(), () => host.ResizeWindow(1000, 1000),
            () => host.ResizeWindow(Math.Max(64, start.Width + 2 * start.X), Math.Max(64, start.Height)),
        };
        host.BeforeFrame += h =>
        {
            if (h.FrameCount == 0 || h.FrameCount % 10 != 0) return;
            int i = h.FrameCount / 10 - 1;
            if (i < steps.Length)
            {
                steps[i]();
                Debug.Log($"[Window] step {i + 1}: screen {h.ScreenSize.X} x {h.ScreenSize.Y}");
            }
        };
    }

    /// <summary>Points the engine at the (locked) data folder and clears what an interrupted write left there.</summary>
    private static void SetDataFolder(Engine engine, string dataFolder)
    {
        engine.App.PersistentDataPath = dataFolder;
        SingleInstance.CleanUp(dataFolder);
    }

    /// <summary>
    /// A second copy on a held folder: a window that says the game is already open, until the player closes it
    /// (or for the given frames, for screenshots; an input script plays into it). Touches no file of the folder.
    /// Always the already-running code.
    /// </summary>
    private static int ShowAlreadyRunning(LaunchOptions options, int frames, InputScript? script)
    {
        try
        {
            using var host = OpenHost(options.Width, options.Height, frames > 0 ? 1f / 60f : 0f);
            Debug.LogWarning("[Instance] " + AlreadyRunningScene.Message);
            // the system's language (or --lang); the stored choice of the running copy is its file, left alone
            host.Engine.App.SystemLanguage = SystemLocale.ToCode(options.Language) ?? SystemLocale.FromEnvironment();
            AlreadyRunningScene.Register(host.Engine);
            host.Engine.Scenes.LoadSceneAsync(AlreadyRunningScene.Name);
            if (script != null) host.PlayScript(script);
            host.Run(frames);
            if (options.Screenshot is { } shot) ImageFiles.SaveLogged(host.CaptureScreen(), shot);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // No window to show it in: the line on stderr has said it.
        }
        return ExitCodes.AlreadyRunning;
    }

    private static void Start(Engine engine, LaunchOptions options)
    {
        // The game's clock: the system's, moved by --clock-offset and by a script's "clock" commands.
        var clock = new AdjustableClock(options.ClockOffset);
        engine.Services.Set<TimeProvider>(clock);
        if (options.ClockOffset != TimeSpan.Zero)
            Debug.Log($"[Clock] Offset {clock.Offset}: local time {clock.GetLocalNow():yyyy-MM-dd HH:mm:ss}");
        PlayEntry.SeedFromEnvironment();
        string first;
        if (options.Play is { } play && !options.TestScene) first = PlayEntry.Start(engine, play, options.Mode, options.Resume, options.Rotation);
        else if (options.TestScene || Boot is null)
        {
            if (!options.TestScene) Debug.Log("The game's scenes are not wired into this build: showing the test scene");
            TestScene.Register(engine, options.WorldOnly, options.Blur);
            first = TestScene.Name;
        }
        else first = Boot(engine, options);
        engine.Scenes.LoadSceneAsync(first);
    }

    private static int RunHeadless(LaunchOptions options, string dataFolder, int frames, InputScript? script)
    {
        var host = new HeadlessHost(options.Width, options.Height, consoleLog: true);
        var engine = host.Engine;
        var errors = new ErrorCounter();
        engine.LogSinks.Add(errors);
        engine.Services.Set<IAudioService>(new SilentAudioService());
        SetDataFolder(engine, dataFolder);
        if (options.Language is { } lang) engine.App.SystemLanguage = lang;
        host.ScreenshotHandler = (_, path) => ImageFiles.SaveLogged(host.CaptureScreen(), path);
        Start(engine, options);
        if (script != null) host.RunScript(script, frames > 0 ? frames : MaxScriptFrames);
        else host.RunFrames(frames > 0 ? frames : DefaultHeadlessFrames);
        if (options.Screenshot is { } shot) ImageFiles.SaveLogged(host.CaptureScreen(), shot);
        return Finish(true, errors);
    }
}
