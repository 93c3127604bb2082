using System.Globalization;

namespace Platform;

/// <summary>
/// A list of input commands read from a small line format (one command a line, <c>#</c> starts a comment,
/// blank lines are ignored, command names and key names are case-insensitive):
/// <code>
/// wait 0.5                  seconds (an optional "s" suffix is allowed: 0.5s)
/// frames 10                 a number of frames
/// tap X Y                   finger 0 down for one frame, then up
/// drag X1 Y1 X2 Y2 [S]      finger 0 down, moved in a straight line over S seconds (default 0.25), then up
/// down ID X Y               finger ID down (it stays down)
/// move ID X Y               finger ID moved
/// up ID                     finger ID lifted
/// pinch CX CY FROM TO [S]   fingers 0 and 1 on a horizontal line through (CX, CY), FROM apart, moved to TO
///                           apart over S seconds (default 0.5), then lifted
/// key NAME                  a key press (escape or back, return or enter, space, a..z, 0..9, f1..f12 ...)
/// drop PATH                 drops the file PATH onto the window (the rest of the line, spaces included)
/// screenshot FILE           saves the next rendered frame
/// pause / resume            application to the background / back
/// log TEXT                  writes "[Input] TEXT" to the log
/// clock DURATION            moves the game's clock (+2h, 90m, 1d2h30m, -1d; days, hours, minutes, seconds)
/// quit                      asks the application to quit; the script ends
/// stay                      the window keeps running after the script ends (until it is closed)
/// </code>
/// Coordinates are game-screen pixels, origin bottom-left, y up; a number may instead be a fraction of the
/// screen width or height: <c>0.5w</c>, <c>0.25h</c>.
/// </summary>
public sealed class InputScript
{
    public const float DefaultDragSeconds = 0.25f;
    public const float DefaultPinchSeconds = 0.5f;

    public IReadOnlyList<InputScriptCommand> Commands { get; }

    public InputScript(IReadOnlyList<InputScriptCommand> commands) => Commands = commands;

    /// <summary>
    /// The script holds a <c>stay</c> command: a window run keeps going after the script ends, where it otherwise
    /// ends on the frame after the script's last command.
    /// </summary>
    public bool Stays => Commands.Any(c => c.Kind == InputScriptCommandKind.Stay);

    /// <summary>Reads a script file; a missing file or a bad line throws with the file name in the message.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read input script {path}: {e.Message}", e);
        }
        try { return Parse(text); }
        catch (InputScriptException e) { throw new InputScriptException(e.Line, e.Reason, path); }
    }

    /// <summary>
    /// Reads a script file for a host's <c>--input-script</c> option: null, with the error
    /// "[Input] Input script not played: ..." in the log, when the file is missing or has a bad line, so that the
    /// game still starts.
    /// </summary>
    public static InputScript? TryLoad(string path)
    {
        try { return Load(path); }
        catch (Exception e) when (e is IOException or InputScriptException)
        {
            Debug.LogError("[Input] Input script not played: " + e.Message);
            return null;
        }
    }

    /// <summary>Parses script text; the first bad line throws an <see cref="InputScriptException"/>.</summary>
    public static InputScript Parse(string text)
    {
        var commands = new List<InputScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(lines[i], i + 1);
            if (cmd != null) commands.Add(cmd);
        }
        return new InputScript(commands);
    }

    /// <summary>Parses one line; null for blank and comment lines.</summary>
    public static InputScriptCommand? ParseLine(string raw, int line)
    {
        var hash = raw.IndexOf('#');
        var content = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (content.Length == 0) return null;
        var parts = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var name = parts[0].ToLowerInvariant();
        var args = parts.AsSpan(1).ToArray();

        switch (name)
        {
            case "wait":
                Arity(1, 1);
                return new InputScriptCommand(InputScriptCommandKind.Wait, line, [], Seconds: SecondsArg(args[0]));
            case "frames":
                Arity(1, 1);
                if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                    throw Bad($"frames needs a whole number of frames of at least 0, got '{args[0]}'");
                return new InputScriptCommand(InputScriptCommandKind.Frames, line, [], Count: frames);
            case "tap":
                Arity(2, 2);
                return new InputScriptCommand(InputScriptCommandKind.Tap, line, Numbers(args, 0, 2));
            case "drag":
                Arity(4, 5);
                return new InputScriptCommand(InputScriptCommandKind.Drag, line, Numbers(args, 0, 4),
                    Seconds: args.Length > 4 ? SecondsArg(args[4]) : DefaultDragSeconds);
            case "down":
            case "move":
                Arity(3, 3);
                return new InputScriptCommand(name == "down" ? InputScriptCommandKind.Down : InputScriptCommandKind.Move,
                    line, Numbers(args, 1, 2), Count: FingerArg(args[0]));
            case "up":
                Arity(1, 1);
                return new InputScriptCommand(InputScriptCommandKind.Up, line, [], Count: FingerArg(args[0]));
            case "pinch":
                Arity(4, 5);
                var nums = Numbers(args, 0, 4);
                if (nums[2].Value < 0 || nums[3].Value < 0) throw Bad("pinch distances cannot be negative");
                return new InputScriptCommand(InputScriptCommandKind.Pinch, line, nums,
                    Seconds: args.Length > 4 ? SecondsArg(args[4]) : DefaultPinchSeconds);
            case "key":
                Arity(1, 1);
                return new InputScriptCommand(InputScriptCommandKind.Key, line, [], Text: args[0],
                    Key: ParseKey(args[0]) ?? throw Bad($"unknown key '{args[0]}'"));
            case "drop":
                if (args.Length == 0) throw Bad("drop needs a file path");
                return new InputScriptCommand(InputScriptCommandKind.Drop, line, [], Text: RestOf(content));
            case "screenshot":
                if (args.Length == 0) throw Bad("screenshot needs a file name");
                return new InputScriptCommand(InputScriptCommandKind.Screenshot, line, [], Text: RestOf(content));
            case "log":
                return new InputScriptCommand(InputScriptCommandKind.Log, line, [], Text: args.Length == 0 ? "" : RestOf(content));
            case "clock":
                Arity(1, 1);
                if (!AdjustableClock.TryParseDuration(args[0], out var by))
                    throw Bad($"'{args[0]}' is not a duration such as +2h, 90m or 1d2h30m (at most {AdjustableClock.MaxOffset.TotalDays:F0} days)");
                return new InputScriptCommand(InputScriptCommandKind.Clock, line, [], Text: args[0], Duration: by);
            case "hover":
                // "hover X Y" moves the hovering pointer there; "hover off" takes it out of the window.
                if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase))
                    return new InputScriptCommand(InputScriptCommandKind.Hover, line, []);
                if (args.Length != 2) throw Bad($"hover takes 2 arguments (or 'off'), got {args.Length}");
                return new InputScriptCommand(InputScriptCommandKind.Hover, line, Numbers(args, 0, 2));
            case "pause":
            case "resume":
            case "quit":
            case "stay":
                Arity(0, 0);
                var kind = name switch
                {
                    "pause" => InputScriptCommandKind.Pause,
                    "resume" => InputScriptCommandKind.Resume,
                    "stay" => InputScriptCommandKind.Stay,
                    _ => InputScriptCommandKind.Quit,
                };
                return new InputScriptCommand(kind, line, []);
            default:
                throw Bad($"unknown command '{parts[0]}'");
        }

        void Arity(int min, int max)
        {
            if (args.Length >= min && args.Length <= max) return;
            var expected = min == max ? $"{min}" : $"{min} to {max}";
            throw Bad($"{name} takes {expected} argument{(max == 1 ? "" : "s")}, got {args.Length}");
        }

        ScriptNumber[] Numbers(string[] a, int start, int count)
        {
            var r = new ScriptNumber[count];
            for (int k = 0; k < count; k++)
                if (!ScriptNumber.TryParse(a[start + k], out r[k]))
                    throw Bad($"'{a[start + k]}' is not a number (pixels, or a fraction like 0.5w or 0.25h)");
            return r;
        }

        float SecondsArg(string s)
        {
            var body = s.EndsWith('s') || s.EndsWith('S') ? s[..^1] : s;
            if (!float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
                throw Bad($"'{s}' is not a duration in seconds of at least 0");
            return v;
        }

        int FingerArg(string s)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0)
                throw Bad($"'{s}' is not a finger id (a whole number of at least 0)");
            return id;
        }

        string RestOf(string c) => c[parts[0].Length..].Trim();

        InputScriptException Bad(string message) => new(line, message);
    }

    /// <summary>A key by its name (case-insensitive), with the aliases back/esc, enter, and the digits 0..9.</summary>
    public static KeyCode? ParseKey(string name)
    {
        var n = name.ToLowerInvariant();
        switch (n)
        {
            case "back": case "esc": return KeyCode.Escape;
            case "enter": return KeyCode.Return;
            case "none": return null;
        }
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (n[0] - '0');
        if (n.Length == 0 || !char.IsLetter(n[0]) || n.Contains(',')) return null;
        return Enum.TryParse<KeyCode>(n, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != KeyCode.None ? k : null;
    }
}
