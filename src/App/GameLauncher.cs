namespace App;

/// <summary>Starts the game in the desktop window (or headless with --headless).</summary>
public static class GameLauncher
{
    public static int Run(CommandLine options)
    {
        _ = options;
        Console.Error.WriteLine("The desktop host is not built yet.");
        return 1;
    }
}
