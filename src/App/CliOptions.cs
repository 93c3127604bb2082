using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>
/// Option builders shared by the game and the tools, so that every number, size and path on the command line is
/// read and checked the same way: a value that does not parse or lies outside its range is a parse error naming
/// the option (exit code 2), never a silent fallback to the default.
/// </summary>
public static class CliOptions
{
    /// <summary>A whole-number option with an inclusive range; <paramref name="fallback"/> is shown in the help.</summary>
    public static Option<int> Int(string name, string description, int fallback, int min, int max) =>
        new(name)
        {
            Description = $"{description} ({min} to {max})",
            HelpName = "N",
            DefaultValueFactory = _ => fallback,
            CustomParser = r => ParseInt(r, name, min, max),
        };

    /// <summary>A whole-number option without a default: null when it is not given.</summary>
    public static Option<int?> OptionalInt(string name, string description, int min, int max) =>
        new(name)
        {
            Description = $"{description} ({min} to {max})",
            HelpName = "N",
            CustomParser = r => ParseInt(r, name, min, max),
        };

    /// <summary>A finite decimal option with an inclusive range.</summary>
    public static Option<double> Double(string name, string description, double fallback, double min, double max) =>
        new(name)
        {
            Description = string.Create(CultureInfo.InvariantCulture, $"{description} ({min} to {max})"),
            HelpName = "X",
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                var text = Token(r);
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                {
                    r.AddError($"{name}: '{text}' is not a number");
                    return fallback;
                }
                if (v < min || v > max)
                    r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name}: {text} is out of range ({min} to {max})"));
                return v;
            },
        };

    /// <summary>A "WxH" size option, both sides 1 to <see cref="MaxSide"/>; null when it is not given.</summary>
    public static Option<(int Width, int Height)?> Size(string name, string description) =>
        new(name)
        {
            Description = $"{description} (each side 1 to {MaxSide})",
            HelpName = "WxH",
            CustomParser = r =>
            {
                var text = Token(r);
                if (TryParseSize(text, out var size)) return size;
                r.AddError($"{name}: '{text}' is not a size: expected WxH with sides of 1 to {MaxSide}, for example 540x960");
                return null;
            },
        };

    /// <summary>Largest window or screen side: a software-rendered screen of 4096 × 4096 already holds 64 MB of pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Parses "WxH" (either 'x' case), both sides 1 to <see cref="MaxSide"/>.</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        // split on either case without a culture: a plain launch checks its size before the window opens, and the
        // first culture-aware call loads the ICU libraries
        var parts = text.Split(['x', 'X']);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 1 or > MaxSide || h is < 1 or > MaxSide)
            return false;
        size = (w, h);
        return true;
    }

    /// <summary>A path option whose file must exist when it is given.</summary>
    public static Option<string?> ExistingFile(string name, string description) =>
        PathOption(name, description, "FILE", (p, r) =>
        {
            if (!File.Exists(p)) r.AddError($"{name}: file not found: {p}");
        });

    /// <summary>A path option whose folder must exist when it is given.</summary>
    public static Option<string?> ExistingFolder(string name, string description) =>
        PathOption(name, description, "DIR", (p, r) =>
        {
            if (!Directory.Exists(p)) r.AddError($"{name}: folder not found: {p}");
        });

    /// <summary>A path option (file or folder to be written, for example); only checked to be a legal path.</summary>
    public static Option<string?> PathOption(string name, string description, string helpName = "FILE",
        Action<string, OptionResult>? check = null)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.AcceptLegalFilePathsOnly();
        if (check != null)
            option.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0) check(r.Tokens[^1].Value, r);
            });
        return option;
    }

    /// <summary>An on/off switch.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    private static int ParseInt(ArgumentResult r, string name, int min, int max)
    {
        var text = Token(r);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            r.AddError($"{name}: '{text}' is not a whole number");
            return min;
        }
        if (v < min || v > max) r.AddError($"{name}: {v} is out of range ({min} to {max})");
        return v;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}
