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

        if (options.Headless) return RunHeadless(options, frames, script);

        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions { Width = options.Width, Height = options.Height, FixedDelta = options.Automated ? 1f / 60f : 0f });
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
            engine.App.PersistentDataPath = DataFolder.Resolve(options.DataDir);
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

    private static void Start(Engine engine, LaunchOptions options)
    {
        string first;
        if (options.TestScene || Boot is null)
        {
            if (!options.TestScene) Debug.Log("The game's scenes are not wired into this build: showing the test scene");
            TestScene.Register(engine, options.WorldOnly, options.Blur);
            first = TestScene.Name;
        }
        else first = Boot(engine, options);
        engine.Scenes.LoadSceneAsync(first);
    }

    private static int RunHeadless(LaunchOptions options, int frames, InputScript? script)
    {
        var host = new HeadlessHost(options.Width, options.Height, consoleLog: true);
        var engine = host.Engine;
        var errors = new ErrorCounter();
        engine.LogSinks.Add(errors);
        engine.Services.Set<IAudioService>(new SilentAudioService());
        engine.App.PersistentDataPath = DataFolder.Resolve(options.DataDir);
        if (options.Language is { } lang) engine.App.SystemLanguage = lang;
        host.ScreenshotHandler = (_, path) => ImageFiles.SaveLogged(host.CaptureScreen(), path);
        Start(engine, options);
        if (script != null) host.RunScript(script, frames > 0 ? frames : MaxScriptFrames);
        else host.RunFrames(frames > 0 ? frames : DefaultHeadlessFrames);
        if (options.Screenshot is { } shot) ImageFiles.SaveLogged(host.CaptureScreen(), shot);
        return Finish(true, errors);
    }
}
