namespace App;

/// <summary>Command line entry: runs the game, or a tool/automation subcommand.</summary>
public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Invoke(args);
}
