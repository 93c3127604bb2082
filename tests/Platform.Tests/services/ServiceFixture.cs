using Platform.Headless;
using Platform.Tests.IO;

namespace Platform.Tests.Services;

/// <summary>A headless engine with captured log lines and a fresh temporary folder.</summary>
public sealed class ServiceFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Engine Engine => Host.Engine;
    public CaptureLogSink Log { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "jigsaw-services-" + Guid.NewGuid().ToString("N"));

    public ServiceFixture()
    {
        Directory.CreateDirectory(Root);
        Engine.LogSinks.Add(Log);
    }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, text);
        return path;
    }

    public int Warnings(string fragment) =>
        Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Runs frames, with a short sleep between them, until work on the thread pool has reported back.</summary>
    public bool Pump(Func<bool> done) => LoopbackServer.Pump(Host, done);

    /// <summary>Blocks until a service task ends (tests stay synchronous: the engine is per thread).</summary>
    public static void Finish(Task task) => task.GetAwaiter().GetResult();

    public static T Result<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}

/// <summary>Records the programs a service would start instead of starting them.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Started { get; } = new();
    public bool Result { get; set; } = true;

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        Started.Add((program, arguments.ToArray()));
        return Result;
    }
}
