namespace App.Tests;

/// <summary>
/// One in-process run of App's command line with its output and errors captured (the console included, where
/// commands write directly). <see cref="Game"/> replaces the game's start, so that a command line that parses
/// never opens a window; pass <c>realGame: true</c> to run <see cref="GameLauncher"/> itself (headless runs).
/// </summary>
public sealed class AppRun
{
    public int ExitCode { get; }
    public string Output { get; }
    public string Error { get; }
    /// <summary>The options the game was started with; null when it was not started.</summary>
    public LaunchOptions? Game { get; private set; }

    public AppRun(string[] args, bool realGame = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            ExitCode = AppCommandLine.Invoke(args, output, error, options =>
            {
                Game = options;
                return realGame ? GameLauncher.Run(options) : ExitCodes.Ok;
            });
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        Output = output.ToString();
        Error = error.ToString();
    }

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Error}";
}
