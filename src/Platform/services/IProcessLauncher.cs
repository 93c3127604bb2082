namespace Platform;

/// <summary>Starts a program with an argument list (never a shell command line). Tests replace it with a recorder.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program without waiting for it; false (with a warning logged) when it cannot be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
