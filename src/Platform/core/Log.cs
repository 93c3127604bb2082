namespace Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes log lines to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>
/// Keeps log lines in memory so tests can assert exact texts. Past <see cref="Capacity"/> lines it keeps only
/// errors, so a long headless run cannot grow it without bound.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public int Capacity { get; init; } = 100_000;

    /// <summary>Info and warning lines not kept because the sink was full.</summary>
    public int Dropped { get; private set; }

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_entries.Count >= Capacity && level != LogLevel.Error) { Dropped++; return; }
            _entries.Add(new LogEntry(level, message));
        }
    }

    public bool Contains(string message, LogLevel? level = null) =>
        Entries.Any(e => e.Message == message && (level is null || e.Level == level));

    public bool ContainsPart(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_gate) _entries.Clear(); }
}

/// <summary>The log. Lines go to the current engine's sinks, or to the console when no engine runs.</summary>
public static class Debug
{
    private static readonly ILogSink Fallback = new ConsoleLogSink();

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        var engine = Engine.CurrentOrNull;
        if (engine is null) { Fallback.Write(level, text); return; }
        // Index loop: a sink may add sinks while writing. A failing sink must not turn a log line into a crash.
        var sinks = engine.LogSinks;
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Write(level, text); }
            catch (Exception e) { Fallback.Write(LogLevel.Error, $"Log sink {sinks[i].GetType().Name} failed: {e.Message}"); Fallback.Write(level, text); }
        }
    }
}
