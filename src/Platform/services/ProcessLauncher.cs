using System.ComponentModel;
using System.Diagnostics;

namespace Platform;

/// <summary>
/// Starts programs through <see cref="Process.Start(ProcessStartInfo)"/> with <see cref="ProcessStartInfo.ArgumentList"/>,
/// so every argument reaches the program as one word whatever characters it holds.
/// </summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"[Platform] Could not start {program}: {e.Message}");
            return false;
        }
    }
}
