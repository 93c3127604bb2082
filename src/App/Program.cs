namespace App;

/// <summary>Command line entry: runs the game, or a tool/automation subcommand.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The game's scenes; the puzzle to open at once (LaunchOptions.Play, Mode, Resume) is the scenes' to read.
        GameLauncher.Boot ??= (engine, _) => Game.Common.GameScenes.Register(engine);
        return AppCommandLine.Invoke(args);
    }
}
