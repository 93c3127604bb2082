namespace App;

/// <summary>Command line entry: runs the game, or a tool/automation subcommand.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameLauncher.Boot ??= Game.Common.GameScenes.Register;
        var options = CommandLine.Parse(args);
        return options.Command switch
        {
            "" => GameLauncher.Run(options),
            _ => Commands.Run(options),
        };
    }
}
