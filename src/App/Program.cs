namespace App;

/// <summary>Command line entry: runs the game, or a tool/automation subcommand.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The game's scenes; --play goes straight to the puzzle through PlayEntry instead.
        GameLauncher.Boot ??= (engine, _) => Game.Common.GameScenes.Register(engine);
        GameLauncher.BeforeWindow ??= Game.Common.StartScene.PrepareOffThread;
        return EarlyWindow.IsPlainLaunch(args, out var size) ? EarlyWindow.Launch(args, size) : AppCommandLine.Invoke(args);
    }
}
