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
                "--lang" => Array.IndexOf(GameCommand.Languages, value) >= 0,
                "--clock-offset" => Platform.AdjustableClock.TryParseDuration(value, out _),
                _ => value.Length > 0 && value.IndexOfAny(Path.GetInvalidPathChars()) < 0,
            };
            if (!valid) return false;
        }
        return true;
    }

    private static (string Name, string? Value) Split(string arg)
    {
        int at = arg.IndexOfAny(['=', ':']);
        return at > 0 ? (arg[..at], arg[(at + 1)..]) : (arg, null);
    }

    /// <summary>
    /// Runs a plain launch: the command line is parsed on the thread pool while the window opens on this thread,
    /// then invoked as usual (the game takes the open window). Only this launch records and replays the
    /// start-up compile profile (<see cref="StartupProfile"/>): one game process at a time runs it.
    /// </summary>
    public static int Launch(string[] args, (int Width, int Height) size)
    {
        StartupProfile.Start();
        var parsed = Task.Run(() => AppCommandLine.Parse(args));
        GameLauncher.OpenWindowEarly(size);
        try { return AppCommandLine.Invoke(parsed.GetAwaiter().GetResult()); }
        finally { GameLauncher.CloseEarlyWindow(); }
    }
}
