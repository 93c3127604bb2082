namespace App;

/// <summary>Command line entry: runs the game, or a tool/automation subcommand.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A plain launch opens its window before anything else and wires the game up meanwhile.
        if (EarlyWindow.IsPlainLaunch(args, out var size)) return EarlyWindow.Launch(args, size, WireGame);
        WireGame();
        return AppCommandLine.Invoke(args);
    }

    /// <summary>The game's scenes; --play goes straight to the puzzle through PlayEntry instead.</summary>
    private static void WireGame()
    {
        GameLauncher.Boot ??= (engine, _) => Game.Common.GameScenes.Register(engine);
        GameLauncher.BeforeWindow ??= Game.Common.StartScene.PrepareOffThread;
    }
}
