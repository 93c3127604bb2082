using Game.Common;
using Game.Puzzle;
using Platform;
using Platform.Headless;
using Platform.Raylib;

namespace App;

/// <summary>
/// Starts the game in the desktop window (or headless with --headless). Options: --size WxH, --data-dir DIR,
/// --test-scene (with --world-only: no UI, for renderer comparisons; --blur: the world camera blurred behind the UI), --input-script FILE, --screenshot FILE (the game screen), --window-screenshot FILE (the whole
/// window with its margins), --frames N (run N frames, save the screenshots, exit),
/// --play CATEGORY/NAME --mode NxN [--resume] (the puzzle scene directly on a shipped picture).
/// </summary>
public static class GameLauncher
{
    /// <summary>Registers the game's scenes and returns the first scene to load; set by the game's entry.</summary>
    public static Func<Engine, string>? Boot { get; set; }

    public static int Run(CommandLine options)
    {
        if (!TryParseSize(options.Get("--size"), out var width, out var height))
        {
            Console.Error.WriteLine($"Bad --size '{options.Get("--size")}': expected WxH, for example 540x960");
            return 2;
        }
        int frames = options.GetInt("--frames", 0);
        var screenshot = options.Get("--screenshot");
        var windowShot = options.Get("--window-screenshot");
        if ((screenshot != null || windowShot != null) && frames <= 0) frames = 60;
        InputScript? script = null;
        if (options.Get("--input-script") is { } scriptPath)
        {
            try { script = InputScript.Load(scriptPath); }
            catch (Exception e) when (e is IOException or InputScriptException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot read input script {scriptPath}: {e.Message}");
                return 2;
            }
        }
        bool automated = frames > 0 || script != null;

        if (options.Has("--headless")) return RunHeadless(options, width, height, frames, screenshot, script);

        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, FixedDelta = automated ? 1f / 60f : 0f });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"The window could not be opened: {e.Message}");
            return 1;
        }
        var errors = new ErrorCounter();
        using (host)
        {
            var engine = host.Engine;
            engine.LogSinks.Add(errors);
            SetDataFolder(engine, options);
            PlatformServices.RegisterDesktop(engine, new DesktopServiceOptions { Language = options.Get("--lang") });
            if (!Start(engine, options)) return 1;
            if (script != null) host.PlayScript(script);
            if (options.Has("--cycle-sizes")) CycleSizes(host);
            if (frames > 0)
                host.BeforeFrame += h =>
                {
                    if (h.FrameCount != frames - 1) return;
                    if (screenshot != null) h.Screenshot(screenshot);
                    if (windowShot != null) h.WindowScreenshot(windowShot);
                };
            host.Run(frames);
        }
        return Finish(automated, errors);
    }

    /// <summary>An automated run (scripted or with a frame count) fails when an error was logged.</summary>
    private static int Finish(bool automated, ErrorCounter errors)
    {
        if (PlayEntry.Failed) return 1;
        if (!automated || errors.Count == 0) return 0;
        Console.Error.WriteLine($"{errors.Count} error(s) were logged during the run");
        return 3;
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

    /// <summary>--data-dir, else the desktop's data folder ($XDG_DATA_HOME/jigsaw-atelier).</summary>
    private static void SetDataFolder(Engine engine, CommandLine options) =>
        engine.App.PersistentDataPath = options.Get("--data-dir") is { } dataDir
            ? Path.GetFullPath(dataDir)
            : ApplicationState.DefaultDataPath("jigsaw-atelier");

    private static bool Start(Engine engine, CommandLine options)
    {
        string first;
        if (options.Get("--play") is { } play)
        {
            if (!PlayEntry.TryCreate(play, options.Get("--mode"), options.Has("--resume"), out var context, out var error))
            {
                Console.Error.WriteLine(error);
                PlayEntry.Failed = true;
                return false;
            }
            PlayEntry.Failed = false;
            context!.onLoadFailed = message =>
            {
                Console.Error.WriteLine(message);
                PlayEntry.Failed = true;
                engine.App.Quit();
            };
            PuzzleContext.Pending = context;
            GameScenes.Register(engine);
            first = GameScenes.Puzzle;
        }
        else if (options.Has("--test-scene") || Boot is null)
        {
            if (!options.Has("--test-scene")) Debug.Log("The game's scenes are not wired into this build: showing the test scene");
            TestScene.Register(engine, options.Has("--world-only"), options.Has("--blur"));
            first = TestScene.Name;
        }
        else first = Boot(engine);
        engine.Scenes.LoadSceneAsync(first);
        return true;
    }

    private static int RunHeadless(CommandLine options, int width, int height, int frames, string? screenshot, InputScript? script)
    {
        var host = new HeadlessHost(width, height, consoleLog: true);
        var engine = host.Engine;
        var errors = new ErrorCounter();
        engine.LogSinks.Add(errors);
        engine.Services.Set<IAudioService>(new SilentAudioService());
        SetDataFolder(engine, options);
        if (options.Get("--lang") is { } lang) engine.App.SystemLanguage = lang;
        if (!Start(engine, options)) return 1;
        if (frames <= 0 && script is null) frames = 600;
        if (script != null)
        {
            host.RunScript(script, frames > 0 ? frames : 60 * 60 * 10);
        }
        else host.RunFrames(frames);
        if (screenshot != null) ImageFiles.Save(host.CaptureScreen(), screenshot);
        return Finish(true, errors);
    }

    /// <summary>Parses "WxH" (both positive); an absent value gives the default 540 × 960.</summary>
    public static bool TryParseSize(string? value, out int width, out int height)
    {
        width = 540;
        height = 960;
        if (string.IsNullOrEmpty(value)) return true;
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0 || w > 16384 || h > 16384)
            return false;
        width = w;
        height = h;
        return true;
    }
}
