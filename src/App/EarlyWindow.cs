namespace App;

/// <summary>
/// A plain launch of the game (no options, or only --size, --data-dir, --lang and --clock-offset) opens its window
/// first and has the thread pool build and parse the command line meanwhile: the window library holds the main
/// thread for most of the time before the first frame, and nothing else the command line decides changes the
/// window such a launch opens. Every other command line (subcommands, help, automation, headless runs) takes the
/// ordinary path, which parses first and opens a window only when the command wants one.
/// </summary>
public static class EarlyWindow
{
    /// <summary>Options of a plain launch; each takes one value, as "--name value", "--name=value" or "--name:value".</summary>
    private static readonly string[] PlainOptions = ["--size", "--data-dir", "--lang", "--clock-offset"];

    /// <summary>
    /// Whether <paramref name="args"/> is a plain launch, and the window size it asks for. Only the shape is checked
    /// here; the parsed command line stays the judge of every value (a launch whose window turns out different is
    /// given the window it asked for).
    /// </summary>
    public static bool IsPlainLaunch(IReadOnlyList<string> args, out (int Width, int Height) size)
    {
        size = (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        var seen = new bool[PlainOptions.Length];
        for (int i = 0; i < args.Count; i++)
        {
            var (name, value) = Split(args[i]);
            int option = Array.IndexOf(PlainOptions, name);
            // the parser refuses an option given twice
            if (option < 0 || seen[option]) return false;
            seen[option] = true;
            if (value == null)
            {
                if (++i >= args.Count) return false;
                value = args[i];
            }
            // values the parser would refuse leave the line to it, so its errors print without a window
            bool valid = name switch
            {
                "--size" => CliOptions.TryParseSize(value, out size),
                "--lang" => IsLanguage(value),
                "--clock-offset" => IsDuration(value),
                _ => value.Length > 0 && value.IndexOfAny(Path.GetInvalidPathChars()) < 0,
            };
            if (!valid) return false;
        }
        return true;
    }

    // Checks of their own, so that a launch without these options does not load the types they use (the game
    // command's options and the command-line library behind them) before its window opens.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsLanguage(string value) => Array.IndexOf(GameCommand.Languages, value) >= 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsDuration(string value) => Platform.AdjustableClock.TryParseDuration(value, out _);

    private static (string Name, string? Value) Split(string arg)
    {
        int at = arg.IndexOfAny(['=', ':']);
        return at > 0 ? (arg[..at], arg[(at + 1)..]) : (arg, null);
    }

    /// <summary>
    /// Runs a plain launch: the window opens on this thread at once, while a start-up thread starts the start-up
    /// compile profile, wires the game (<paramref name="wire"/>), starts the first scene's preparation
    /// (<see cref="GameLauncher.BeforeWindow"/>) and parses the command line; the parsed line is then invoked as
    /// usual (the game takes the open window). Each of those steps loads assemblies and types or starts the thread
    /// pool, a few milliseconds apiece that the window would otherwise wait for. Only this launch records and replays
    /// the start-up compile profile (<see cref="StartupProfile"/>): one game process at a time runs it.
    /// </summary>
    public static int Launch(string[] args, (int Width, int Height) size, Action wire)
    {
        // before any thread of ours starts
        Platform.Raylib.RaylibHost.UseEmptyComposeTable();
        var parsed = Task.Factory.StartNew(() =>
        {
            StartupProfile.Start();
            wire();
            GameLauncher.PrepareFirstScene();
            return AppCommandLine.Parse(args);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        GameLauncher.OpenWindowEarly(size);
        try { return AppCommandLine.Invoke(parsed.GetAwaiter().GetResult()); }
        finally { GameLauncher.CloseEarlyWindow(); }
    }
}
