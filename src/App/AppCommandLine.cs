using System.CommandLine;
using System.CommandLine.Invocation;

namespace App;

/// <summary>
/// The whole command line of App: the game's options on the root command, and the <c>serve</c>, <c>bench</c> and
/// <c>tools ...</c> subcommands. Help comes with every command (<c>--help</c>, <c>-h</c>); a command line that
/// does not parse prints its errors and exits with <see cref="ExitCodes.BadCommandLine"/>.
/// </summary>
public static class AppCommandLine
{
    /// <summary>Builds the command tree; <paramref name="runGame"/> (default <see cref="GameLauncher.Run"/>) starts the game.</summary>
    public static RootCommand Build(Func<LaunchOptions, int>? runGame = null)
    {
        var root = new RootCommand("Jigsaw Atelier: a jigsaw puzzle game. Without a command it opens the game window.");
        var game = new GameCommand();
        game.AddTo(root);
        var start = runGame ?? GameLauncher.Run;
        root.SetAction(p => start(game.Read(p)));

        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(new Command("tools", "Authoring and checking tools")
        {
            Tools.GridTools.CutSheetCommand(),
            Tools.GridTools.BuildGridsCommand(),
            Tools.ConfigureTool.Create(),
            ImportPicturesCommand.Create(),
            Tools.BuildCatalogCommand.Create(),
            Tools.PublishCommand.Create(),
            Tools.IconSheetCommand.Create(),
            Tools.PlayScriptCommand.Create(),
            CheckImageCommand.CheckCommand(),
            CheckImageCommand.CompareCommand(),
        });
        return root;
    }

    /// <summary>Parses and runs a command line; output and errors go to the given writers (the console by default).</summary>
    public static int Invoke(string[] args, TextWriter? output = null, TextWriter? error = null, Func<LaunchOptions, int>? runGame = null) =>
        Invoke(Parse(args, runGame), output, error);

    /// <summary>Builds the command tree and parses a command line without running it.</summary>
    public static ParseResult Parse(string[] args, Func<LaunchOptions, int>? runGame = null) => Build(runGame).Parse(args);

    /// <summary>Runs a parsed command line, or prints its errors; output and errors go to the given writers.</summary>
    public static int Invoke(ParseResult result, TextWriter? output = null, TextWriter? error = null)
    {
        var config = new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error };
        if (result.Action is ParseErrorAction errorAction)
        {
            errorAction.ShowHelp = false;
            errorAction.ShowTypoCorrections = true;
            // Typo suggestions belong with the errors they explain.
            result.Invoke(new InvocationConfiguration { Output = config.Error, Error = config.Error });
            var command = string.Join(' ', result.CommandResult.Command is RootCommand ? [] : CommandPath(result.CommandResult));
            config.Error.WriteLine($"Run 'App {(command.Length > 0 ? command + " " : "")}--help' for the options.");
            return ExitCodes.BadCommandLine;
        }
        return result.Invoke(config);
    }

    private static IEnumerable<string> CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        var names = new Stack<string>();
        for (var r = result; r != null && r.Command is not RootCommand; r = r.Parent as System.CommandLine.Parsing.CommandResult)
            names.Push(r.Command.Name);
        return names;
    }
}
