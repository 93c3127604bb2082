using System.Collections.Concurrent;
using System.Diagnostics;

namespace Game.Tests.Process;

/// <summary>This test assembly started as a child process in one of <see cref="ChildProgram"/>'s modes.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly System.Diagnostics.Process _process;
    private readonly BlockingCollection<string> _lines = new();

    public ChildProcess(params string[] args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = System.Diagnostics.Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The next line the child printed, or null when none came within the time.</summary>
    public string? NextLine(TimeSpan within) => _lines.TryTake(out var line, within) ? line : null;

    /// <summary>Every line printed so far that has not been taken.</summary>
    public List<string> TakeAll()
    {
        var all = new List<string>();
        while (_lines.TryTake(out var line)) all.Add(line);
        return all;
    }

    public void CloseInput() => _process.StandardInput.Close();

    public bool HasExited => _process.HasExited;

    /// <summary>Ends the child at once, like a power cut or a kill from the task manager.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public int WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within)) { Kill(); throw new TimeoutException("the child process did not exit"); }
        _process.WaitForExit(); // drains the output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
