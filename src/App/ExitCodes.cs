namespace App;

/// <summary>The exit codes of App, the same for the game, the tools and automation.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The work failed: a file could not be read or written, the window could not be opened, an image is blank.</summary>
    public const int Failed = 1;
    /// <summary>The command line is wrong: an unknown option or command, a bad or out-of-range value, a missing file.</summary>
    public const int BadCommandLine = 2;
    /// <summary>An automated run logged errors (or a check found differences).</summary>
    public const int ErrorsLogged = 3;
    /// <summary>The game is already running on the same data folder; this copy changed nothing.</summary>
    public const int AlreadyRunning = 4;
}
