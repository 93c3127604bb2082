/*
 * Checks how InputScript turns text into commands and how it reports bad input. Good lines go
 * through ParseLine and are flattened by Describe into one string for comparison; bad lines go
 * through Parse inside a longer script, so the reported line number is tested as well. The last
 * tests cover files: Load throws and names the path, while TryLoad logs the reason and returns
 * null.
 */
namespace Platform.Tests.Scripting;

public class ScriptParseTests
{
    /// <summary>
    /// Besides plain forms, the rows pin down leniencies and defaults: commands and key names
    /// ignore case, a trailing # comment is cut, drag lasts 0.25 s and pinch 0.5 s when no time is
    /// given, "back" means Escape, a digit becomes an Alpha key, and file paths keep their spaces.
    /// </summary>
    public static TheoryData<string, InputScriptCommandKind, string> GoodLines => new()
    {
        // line, kind, the command's arguments as the parser understood them
        { "wait 0.5", InputScriptCommandKind.Wait, "s=0.5" },
        { "  WAIT 2s   # trailing comment", InputScriptCommandKind.Wait, "s=2" },
        { "frames 10", InputScriptCommandKind.Frames, "n=10" },
        { "tap 540 960", InputScriptCommandKind.Tap, "540 960" },
        { "tap 0.5w 0.25h", InputScriptCommandKind.Tap, "0.5w 0.25h" },
        { "drag 10 20 30 40", InputScriptCommandKind.Drag, "10 20 30 40 s=0.25" },
        { "drag 10 20 30 40 1.5", InputScriptCommandKind.Drag, "10 20 30 40 s=1.5" },
        { "down 1 -5 7.25", InputScriptCommandKind.Down, "id=1 -5 7.25" },
        { "move 3 1e2 0", InputScriptCommandKind.Move, "id=3 100 0" },
        { "up 0", InputScriptCommandKind.Up, "id=0" },
        { "pinch 0.5w 0.5h 100 400", InputScriptCommandKind.Pinch, "0.5w 0.5h 100 400 s=0.5" },
        { "pinch 1 2 300 50 0", InputScriptCommandKind.Pinch, "1 2 300 50 s=0" },
        { "key escape", InputScriptCommandKind.Key, "Escape" },
        { "key Back", InputScriptCommandKind.Key, "Escape" },
        { "key enter", InputScriptCommandKind.Key, "Return" },
        { "key 7", InputScriptCommandKind.Key, "Alpha7" },
        { "key f12", InputScriptCommandKind.Key, "F12" },
        { "screenshot out/shot 1.png", InputScriptCommandKind.Screenshot, "out/shot 1.png" },
        { "drop /home/me/My Pictures/a.png", InputScriptCommandKind.Drop, "/home/me/My Pictures/a.png" },
        { "log board ready", InputScriptCommandKind.Log, "board ready" },
        { "pause", InputScriptCommandKind.Pause, "" },
        { "resume", InputScriptCommandKind.Resume, "" },
        { "quit", InputScriptCommandKind.Quit, "" },
        { "Stay", InputScriptCommandKind.Stay, "" },
        { "clock +2h5m", InputScriptCommandKind.Clock, "02:05:00" },
        { "CLOCK -1d", InputScriptCommandKind.Clock, "-1.00:00:00" },
        { "hover 0.5w 300", InputScriptCommandKind.Hover, "0.5w 300" },
        { "hover OFF", InputScriptCommandKind.Hover, "" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_to_their_command(string line, InputScriptCommandKind kind, string args)
    {
        // The 4 is an arbitrary line number that the parser must carry into the command unchanged.
        var cmd = InputScript.ParseLine(line, 4)!;
        Assert.Equal(kind, cmd.Kind);
        Assert.Equal(4, cmd.Line);
        Assert.Equal(args, Describe(cmd));
    }

    /// <summary>
    /// Writes only the fields that matter for the command's kind, in a fixed order, so that one
    /// string comparison covers them all. For example "drag 10 20 30 40" becomes "10 20 30 40
    /// s=0.25". Commands without arguments give an empty string, and so does "hover off", which
    /// carries no numbers. A new command kind with its own field needs a branch here.
    /// </summary>
    private static string Describe(InputScriptCommand c)
    {
        var parts = new List<string>();
        // Count serves two purposes: the finger id for touch commands and the number of frames for
        // "frames". The prefix keeps the two apart in the expected strings.
        if (c.Kind is InputScriptCommandKind.Down or InputScriptCommandKind.Move or InputScriptCommandKind.Up) parts.Add($"id={c.Count}");
        if (c.Kind == InputScriptCommandKind.Frames) parts.Add($"n={c.Count}");
        // Each number prints with its unit, so "0.5w" stays distinguishable from a plain 0.5.
        parts.AddRange(c.Numbers.Select(n => n.ToString()));
        // Invariant formatting keeps the decimal point on machines whose culture writes a comma.
        if (c.Kind is InputScriptCommandKind.Wait or InputScriptCommandKind.Drag or InputScriptCommandKind.Pinch)
            parts.Add(FormattableString.Invariant($"s={c.Seconds}"));
        if (c.Kind == InputScriptCommandKind.Key) parts.Add(c.Key.ToString());
        if (c.Kind is InputScriptCommandKind.Screenshot or InputScriptCommandKind.Log or InputScriptCommandKind.Drop) parts.Add(c.Text);
        // Prints days before a dot and then the time: "+2h5m" gives 02:05:00 and "-1d" gives
        // -1.00:00:00.
        if (c.Kind == InputScriptCommandKind.Clock) parts.Add(c.Duration.ToString());
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Several rows guard against what the standard .NET parsers would let through: float parsing
    /// accepts "NaN", and enum parsing accepts bare numbers such as "12" and comma-separated names
    /// such as "a,b". The expected texts may be fragments, since only containment is checked.
    /// </summary>
    [Theory]
    [InlineData("tapp 1 2", "unknown command 'tapp'")]
    [InlineData("tap 1", "tap takes 2 arguments, got 1")]
    [InlineData("tap 1 2 3", "tap takes 2 arguments, got 3")]
    [InlineData("tap 1 x", "'x' is not a number")]
    [InlineData("tap 1 0.5q", "'0.5q' is not a number")]
    [InlineData("tap NaN 1", "'NaN' is not a number")]
    [InlineData("wait", "wait takes 1 argument, got 0")]
    [InlineData("wait -1", "'-1' is not a duration")]
    [InlineData("frames 1.5", "frames needs a whole number")]
    [InlineData("frames -2", "frames needs a whole number")]
    [InlineData("drag 1 2 3", "drag takes 4 to 5 arguments, got 3")]
    [InlineData("down -1 5 5", "'-1' is not a finger id")]
    [InlineData("up", "up takes 1 argument, got 0")]
    [InlineData("pinch 1 1 -10 20", "pinch distances cannot be negative")]
    [InlineData("key warp", "unknown key 'warp'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("key a,b", "unknown key 'a,b'")]
    [InlineData("key none", "unknown key 'none'")]
    [InlineData("screenshot", "screenshot needs a file name")]
    [InlineData("drop", "drop needs a file path")]
    [InlineData("quit now", "quit takes 0 arguments, got 1")]
    [InlineData("stay 5", "stay takes 0 arguments, got 1")]
    [InlineData("clock", "clock takes 1 argument, got 0")]
    [InlineData("clock 2", "'2' is not a duration such as +2h")]
    [InlineData("clock 5m2h", "'5m2h' is not a duration")]
    [InlineData("hover 5", "hover takes 2 arguments (or 'off'), got 1")]
    [InlineData("hover", "hover takes 2 arguments (or 'off'), got 0")]
    [InlineData("hover x 5", "'x' is not a number")]
    public void Bad_lines_throw_naming_the_line(string line, string message)
    {
        var text = "# header\n\nwait 0\n" + line + "\nquit\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(4, e.Line);
        Assert.StartsWith("line 4: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_crlf_are_skipped_and_lines_keep_their_numbers()
    {
        var s = InputScript.Parse("# a script\r\n\r\n  tap 1 2 # go\r\n#wait 3\r\nframes 2\r\n");
        Assert.Equal(new[] { (InputScriptCommandKind.Tap, 3), (InputScriptCommandKind.Frames, 5) },
            s.Commands.Select(c => (c.Kind, c.Line)));
    }

    [Fact]
    public void Load_names_the_file_in_errors()
    {
        // A new GUID in the name keeps parallel or repeated runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.txt");
        AtomicFile.WriteAllText(path, "tap 1 2\nbogus\n");
        try
        {
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Equal(2, e.Line);
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
        // The file is gone by now. Assert.Throws wants the exact type, so Load must raise a plain
        // IOException and not the derived FileNotFoundException.
        Assert.Throws<IOException>(() => InputScript.Load(path));
    }

    [Fact]
    public void TryLoad_logs_why_a_script_is_not_played_and_returns_null()
    {
        using var host = new Platform.Headless.HeadlessHost();
        // Each of the two failed loads logs an error, and each must be declared or disposing the
        // host would throw.
        host.ExpectError("Could not find file");
        host.ExpectError("tap takes 2 arguments, got 1");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");
        Assert.Null(InputScript.TryLoad(missing));
        // The whole log is passed as the failure message, so a mismatch shows what was really
        // written.
        Assert.True(log.ContainsPart("[Input] Input script not played: Cannot read input script " + missing), string.Join("\n", log.Entries));

        var bad = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.txt");
        AtomicFile.WriteAllText(bad, "tap 1\n");
        // Deletes the file before the log is checked, so a failing assertion leaves nothing
        // behind.
        try { Assert.Null(InputScript.TryLoad(bad)); }
        finally { File.Delete(bad); }
        // Matches the complete line and its level, including the "path, line N:" form used when a
        // script comes from a file.
        Assert.True(log.Contains($"[Input] Input script not played: {bad}, line 1: tap takes 2 arguments, got 1", LogLevel.Error));
    }
}
