using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Game.Common;
using Game.Configs;
using Game.Menu;
using Platform;
using Platform.Headless;

namespace App;

/// <summary>
/// `App bench --start`: cold starts of the real game process in a window, with the content server down (a closed
/// port), up (the content server in this process) and hanging (accepts connections, never answers). Each run is a
/// fresh process on a fresh data folder whose privacy notice is already accepted; the game's own log gives the
/// time from process start to the first frame shown and, once the start screen's play button takes input, the
/// engine's own work (start-up plus every frame's work; the screen's fixed waits and fades and the request time
/// limit cost frames, not work), and the wall time to the ready play button less the start screen's scripted
/// waits and fades (<see cref="StartScreen.FixedSeconds"/>). Prints the medians against their limits. The process
/// started is this one's program, so a published (ReadyToRun) build measures itself. The game runs as a player
/// starts it (no frame count), so its clock follows the wall clock and a slow frame delays the waits as it would
/// on the player's screen; the benchmark ends the process once the line is read, as a desktop session does.
/// </summary>
public static partial class StartBench
{
    public const double FirstFrameLimitMs = 200;
    public const double OwnWorkLimitMs = 500;

    /// <summary>Longest one start may take before it is stopped and counted as failed.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    [GeneratedRegex(@"^\[Window\] First frame shown (\d+) ms after process start", RegexOptions.CultureInvariant)]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"^\[Start\] Play button ready: (\d+) ms after process start, (\d+) ms of processor time, (\d+) ms of own work \((\d+) ms of it drawing\)", RegexOptions.CultureInvariant)]
    private static partial Regex ReadyLine();

    public readonly record struct Sample(double FirstFrame, double Ready, double Processor, double OwnWork, double Drawing)
    {
        /// <summary>Wall time to the ready play button less the start screen's scripted waits and fades.</summary>
        public double BeyondWaits => Ready - ScriptedWaitsMs;

        /// <summary>
        /// With a server that never answers: the wall time less the requests' time limit, which the waits before
        /// the data overlap, and the waits after it. The player waits out that limit once by design; what is left is
        /// the start-up before the requests go out and the work after their limit.
        /// </summary>
        public double BeyondLimit => Ready - (XmlLoader.DefaultTimeoutSeconds + StartScreen.WaitsAfterData) * 1000.0;
    }

    /// <summary>The start screen's waits and fades before its play button can take input, in milliseconds.</summary>
    public static double ScriptedWaitsMs => StartScreen.FixedSeconds * 1000.0;

    public static int Run(int runs, (int Width, int Height) size)
    {
        var content = ApplicationState.FindContentFolder();
        using var up = new StaticFileServer(Path.Combine(content, "server"), FreePort());
        up.Mount("/" + Tools.PublishCommand.ContentPrefix, content);
        up.Start();
        using var hanging = new TcpListener(IPAddress.Loopback, 0);
        hanging.Start();
        using var stop = new CancellationTokenSource();
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await hanging.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false)); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        });
        // silent: the server never answers, so the requests run into their time limit
        var cases = new (string name, string url, bool silent)[]
        {
            ("down", $"http://127.0.0.1:{FreePort()}/", false),
            ("up", up.BaseUrl, false),
            ("hanging", $"http://127.0.0.1:{((IPEndPoint)hanging.LocalEndpoint).Port}/", true),
        };
        Console.WriteLine($"bench: start of {string.Join(" ", Command(Array.Empty<string>()))}, {size.Width} x {size.Height}, {runs} runs per case");
        int failed = 0;
        foreach (var (name, url, silent) in cases)
        {
            var samples = new List<Sample>();
            for (int i = 0; i < runs; i++)
            {
                var s = Once(url, size, out var problem);
                if (s is { } ok) samples.Add(ok);
                else
                {
                    failed++;
                    Console.Error.WriteLine($"start, server {name}: run {i + 1} failed: {problem}");
                }
            }
            if (samples.Count == 0) continue;
            double Median(Func<Sample, double> f)
            {
                var v = samples.Select(f).Order().ToArray();
                return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
            }
            double first = Median(x => x.FirstFrame), own = Median(x => x.OwnWork);
            Func<Sample, double> played = silent ? x => x.BeyondLimit : x => x.BeyondWaits;
            double beyond = Median(played);
            string less = silent
                ? $"wall less the {XmlLoader.DefaultTimeoutSeconds * 1000} ms request time limit and the {StartScreen.WaitsAfterData * 1000:F0} ms of waits after it"
                : $"wall less the {ScriptedWaitsMs:F0} ms of waits and fades";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start, server {name}: first frame median {first:F0} ms (limit {FirstFrameLimitMs:F0} ms, × limit {first / FirstFrameLimitMs:F2}); " +
                $"play button taking input: {less} median {beyond:F0} ms (limit {OwnWorkLimitMs:F0} ms, × limit {beyond / OwnWorkLimitMs:F2}), " +
                $"own work median {own:F0} ms (× limit {own / OwnWorkLimitMs:F2}), " +
                $"of it drawing {Median(x => x.Drawing):F0} ms (without it {Median(x => x.OwnWork - x.Drawing):F0} ms), wall {Median(x => x.Ready):F0} ms, processor {Median(x => x.Processor):F0} ms; " +
                $"runs (first frame/less waits/own work) {string.Join(" ", samples.Select(x => $"{x.FirstFrame:F0}/{played(x):F0}/{x.OwnWork:F0}"))}"));
        }
        stop.Cancel();
        foreach (var c in held) c.Dispose();
        return failed == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>One cold start; null with the reason when the process did not reach a ready play button.</summary>
    private static Sample? Once(string url, (int Width, int Height) size, out string? problem)
    {
        var data = Directory.CreateTempSubdirectory("jigsaw-start-bench").FullName;
        try
        {
            AcceptNotice(data);
            var command = Command(["--data-dir", data, "--size", $"{size.Width}x{size.Height}"]);
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
            info.Environment[ServerConfig.OverrideVariable] = url;
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
            double? first = null;
            var tail = new Queue<string>();
            var ready = new TaskCompletionSource<Sample>(TaskCreationOptions.RunContinuationsAsynchronously);
            // the log goes to either stream (warnings and errors to the error stream)
            void Line(string? line)
            {
                if (line == null) return;
                lock (tail)
                {
                    tail.Enqueue(line);
                    if (tail.Count > 12) tail.Dequeue();
                    if (FirstFrameLine().Match(line) is { Success: true } f) first = double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture);
                    if (ReadyLine().Match(line) is { Success: true } r)
                    {
                        double V(int g) => double.Parse(r.Groups[g].Value, CultureInfo.InvariantCulture);
                        ready.TrySetResult(new Sample(first ?? double.NaN, V(1), V(2), V(3), V(4)));
                    }
                }
            }
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => Task.Delay(500).ContinueWith(_ => ready.TrySetCanceled());
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Sample? result = null;
            var read = ready.Task.ContinueWith(t => { if (t.IsCompletedSuccessfully) result = t.Result; }, TaskScheduler.Default);
            bool done = read.Wait(RunLimit);
            End(process);
            problem = done && result == null ? $"the game exited ({process.ExitCode}) before its play button was ready" : done ? null : $"no ready play button within {RunLimit.TotalSeconds:F0} s";
            if (problem != null) lock (tail) problem += "; its last lines:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", tail);
            return result;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Ends a run as a desktop session does, with SIGTERM, so the game shuts down as a player's would (and records
    /// its start-up compile profile, <see cref="StartupProfile"/>); killed when it has not gone within a few seconds.
    /// </summary>
    private static void End(Process process)
    {
        try
        {
            if (!process.HasExited && !OperatingSystem.IsWindows()) _ = SendSignal(process.Id, SigTerm);
            if (process.WaitForExit(TimeSpan.FromSeconds(10))) return;
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The privacy notice accepted in a fresh data folder, as on every launch after the first.</summary>
    private static void AcceptNotice(string data)
    {
        using var host = new HeadlessHost();
        host.Engine.App.PersistentDataPath = data;
        PlayerPrefs.SetInt(PrivacyNoticeConsent.AcceptedKey, 1);
        PlayerPrefs.Save();
    }

    /// <summary>This program with the given arguments: the app host itself, or the runtime with this assembly.</summary>
    private static string[] Command(string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        bool runtime = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return runtime ? [exe, typeof(StartBench).Assembly.Location, .. args] : [exe, .. args];
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
