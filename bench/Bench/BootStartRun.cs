using System.Diagnostics;
using System.Globalization;
using Game.Common;
using Game.Configs;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// One cold start of the game on the headless host, paced in real time at 60 frames a second, until the start
/// screen's play button takes input. Prints the time from process start to the first frame (runtime start-up,
/// loading, scene build), the main loop's own work per frame summed over the boot (everything but the pacing
/// sleeps: the fixed waits and fades cost frames, not work), the wall time less the start screen's scripted waits
/// and fades, and the process's processor time.
/// Usage: Bench boot-start SERVER_URL (a server that is down, up or hanging); BOOT_BENCH_FRAMES=1 also lists every
/// frame that took more than 3 ms.
/// </summary>
public static class BootStartRun
{
    public static int Run(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime;
        if (args.Length != 1) { Console.Error.WriteLine("usage: Bench boot-start SERVER_URL"); return 2; }
        Environment.SetEnvironmentVariable(ServerConfig.OverrideVariable, args[0]);
        // as the game's entry does before its window opens (here there is no window to overlap with)
        StartScene.PrepareOffThread();
        using var host = new HeadlessHost(540, 960);
        var data = Path.Combine(Path.GetTempPath(), "jigsaw-boot-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        host.Engine.App.PersistentDataPath = data;
        PlayerPrefs.SetInt(PrivacyNoticeConsent.AcceptedKey, 1);
        PlatformServices.RegisterHeadless(host.Engine);
        host.Engine.Services.Set<IAudioService>(new SilentAudioService());
        GameScenes.Register(host.Engine);
        // The start scene and the menu timed on their own, to tell the boot's share from the menu's.
        var startBuild = TimeSpan.Zero;
        var menuBuild = TimeSpan.Zero;
        host.Engine.Scenes.Register(GameScenes.Start, scene => { var w = Stopwatch.StartNew(); StartScene.Build(scene); startBuild = w.Elapsed; });
        host.Engine.Scenes.Register(GameScenes.Menu, scene => { var w = Stopwatch.StartNew(); MenuScene.Build(scene); menuBuild = w.Elapsed; });
        host.Engine.Scenes.LoadSceneAsync(GameScenes.Start);

        var work = TimeSpan.Zero;
        var frame = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        TimeSpan? firstFrame = null;
        int frames = 0;
        while (GameManager.Instance?.startScreen is not { IsPlayReleased: true })
        {
            var step = Stopwatch.StartNew();
            host.Step();
            work += step.Elapsed;
            if (Environment.GetEnvironmentVariable("BOOT_BENCH_FRAMES") == "1" && step.Elapsed.TotalMilliseconds > 3) Console.WriteLine($"frame {frames}: {step.Elapsed.TotalMilliseconds:F1} ms");
            firstFrame ??= DateTime.Now - started;
            frames++;
            if (frames > 60 * 60) { Console.Error.WriteLine("the play button never became ready"); return 1; }
            var next = TimeSpan.FromSeconds(frames / 60.0);
            if (clock.Elapsed < next) Thread.Sleep(next - clock.Elapsed);
        }
        var wall = DateTime.Now - started;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var own = firstFrame!.Value + work;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"boot-start {args[0]}: first frame {firstFrame.Value.TotalMilliseconds:F0} ms, main-loop work {work.TotalMilliseconds:F0} ms over {frames} frames, " +
            $"own work {own.TotalMilliseconds:F0} ms (limit 500 ms), wall {wall.TotalMilliseconds:F0} ms, " +
            $"wall less the {StartScreen.FixedSeconds * 1000:F0} ms of waits and fades {wall.TotalMilliseconds - StartScreen.FixedSeconds * 1000:F0} ms (limit 500 ms), processor {cpu.TotalMilliseconds:F0} ms; " +
            $"start scene build {startBuild.TotalMilliseconds:F0} ms, menu scene build {menuBuild.TotalMilliseconds:F0} ms"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
