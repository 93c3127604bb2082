using System.CommandLine;
using System.CommandLine.Parsing;
using Platform;

namespace App;

/// <summary>The game's own options on the root command, and how a parse result becomes <see cref="LaunchOptions"/>.</summary>
public sealed class GameCommand
{
    /// <summary>Interface languages of the shipped terms tables.</summary>
    public static readonly string[] Languages = ["en", "ru", "es", "pt"];

    /// <summary>Grid sizes a puzzle can be played at, as the command line writes them.</summary>
    public static readonly PuzzleMode[] Modes =
    [
        PuzzleMode.Five_On_Five, PuzzleMode.Six_On_Six, PuzzleMode.Eight_On_Eight, PuzzleMode.Ten_On_Ten,
        PuzzleMode.Twelve_On_Twelve, PuzzleMode.Fifteen_On_Fifteen, PuzzleMode.Twenty_On_Twenty, PuzzleMode.TwentyFive_On_TwentyFive,
    ];

    /// <summary>Upper bound of --frames: a bit under five hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    private readonly Option<(int Width, int Height)?> _size = CliOptions.Size("--size", $"Game screen (window) size [default: {LaunchOptions.DefaultWidth}x{LaunchOptions.DefaultHeight}]");
    private readonly Option<string?> _dataDir = CliOptions.PathOption("--data-dir", "Persistent data folder [default: $XDG_DATA_HOME/jigsaw-atelier]", "DIR");
    private readonly Option<string?> _lang = new("--lang") { Description = "Interface language [default: the system language]", HelpName = "en|ru|es|pt" };
    private readonly Option<bool> _headless = CliOptions.Flag("--headless", "Run without a window on the software renderer (runs end after the script, or after 600 frames)");
    private readonly Option<bool> _testScene = CliOptions.Flag("--test-scene", "Show the engine's test scene instead of the game");
    private readonly Option<bool> _worldOnly = CliOptions.Flag("--world-only", "Test scene without its interface, for renderer comparisons");
    private readonly Option<bool> _blur = CliOptions.Flag("--blur", "Test scene with the world camera blurred behind the interface");
    private readonly Option<bool> _cycleSizes = CliOptions.Flag("--cycle-sizes", "Window robustness run: a new window size every 10 frames (portrait, landscape, tiny, minimised)");
    private readonly Option<string?> _inputScript = CliOptions.ExistingFile("--input-script", "Play a scripted session (format: docs/input-script.md); the run ends when the script ends unless it says 'stay'");
    private readonly Option<string?> _screenshot = CliOptions.PathOption("--screenshot", "Save the game screen of the last frame (.png or .jpg); a file that cannot be written fails the run");
    private readonly Option<string?> _windowShot = CliOptions.PathOption("--window-screenshot", "Save the whole window of the last frame, margins included (.png or .jpg)");
    private readonly Option<int?> _frames = CliOptions.OptionalInt("--frames", "Run this many frames, save the screenshots and exit [default: until the script ends or the window closes; 60 with a screenshot]", 1, MaxFrames);
    private readonly Option<LaunchPicture?> _play = new("--play")
    {
        Description = "Open this picture at once instead of the menu",
        HelpName = "CATEGORY/NAME",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (LaunchPicture.TryParse(text, out var picture)) return picture;
            r.AddError($"--play: '{text}' is not a picture: expected CATEGORY/NAME, a category id and a picture name, for example 1/flowers");
            return null;
        },
    };
    private readonly Option<PuzzleMode?> _mode = new("--mode")
    {
        Description = $"Grid size for --play: {string.Join(", ", Modes.Select(ModeName))} [default: {ModeName(LaunchOptions.DefaultMode)}]",
        HelpName = "NxN",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (TryParseMode(text, out var mode)) return mode;
            r.AddError($"--mode: '{text}' is not a grid size ({string.Join(", ", Modes.Select(ModeName))})");
            return null;
        },
    };
    private readonly Option<TimeSpan> _clockOffset = new("--clock-offset")
    {
        Description = "For automation: run the game's clock this far ahead of the system's (+2h, 90m, 1d2h30m, -1d; " +
                      $"at most {AdjustableClock.MaxOffset.TotalDays:F0} days either way) [default: 0]",
        HelpName = "DURATION",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (AdjustableClock.TryParseDuration(text, out var offset)) return offset;
            r.AddError($"--clock-offset: '{text}' is not a duration such as +2h, 90m, 1d2h30m or -1d (at most {AdjustableClock.MaxOffset.TotalDays:F0} days)");
            return TimeSpan.Zero;
        },
    };
    private readonly Option<bool> _resume = CliOptions.Flag("--resume", "With --play: continue the saved game of that picture at that grid size");
    private readonly Option<bool> _rotation = CliOptions.Flag("--rotation", "With --play: a new game deals its pieces turned (a resumed game keeps its own)");

    public GameCommand()
    {
        _lang.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (value != null && !Languages.Contains(value))
                r.AddError($"--lang: '{value}' is not a language of the game ({string.Join(", ", Languages)})");
        });
        _lang.CompletionSources.Add(Languages);
        _mode.CompletionSources.Add(Modes.Select(ModeName).ToArray());
    }

    /// <summary>Adds the game's options and their cross-checks to the root command.</summary>
    public void AddTo(Command root)
    {
        foreach (var option in new Option[] { _size, _dataDir, _lang, _headless, _testScene, _worldOnly, _blur, _cycleSizes,
                     _inputScript, _screenshot, _windowShot, _frames, _play, _mode, _resume, _rotation, _clockOffset })
            root.Options.Add(option);
        root.Validators.Add(Check);
    }

    private void Check(CommandResult r)
    {
        bool Given(Option o) => r.GetResult(o) is { Implicit: false };
        if (Given(_mode) && !Given(_play)) r.AddError("--mode needs --play CATEGORY/NAME: it chooses the grid size of that picture");
        if (Given(_resume) && !Given(_play)) r.AddError("--resume needs --play CATEGORY/NAME: it names the picture to continue");
        if (Given(_rotation) && !Given(_play)) r.AddError("--rotation needs --play CATEGORY/NAME: in the menu the difficulty dialog has the switch");
        if (Given(_play) && Given(_testScene)) r.AddError("--play and --test-scene cannot be used together");
        if (Given(_worldOnly) && !Given(_testScene)) r.AddError("--world-only needs --test-scene");
        if (Given(_blur) && !Given(_testScene)) r.AddError("--blur needs --test-scene");
        if (Given(_headless) && Given(_cycleSizes)) r.AddError("--cycle-sizes needs the window: drop --headless");
        if (Given(_headless) && Given(_windowShot)) r.AddError("--window-screenshot needs the window: use --screenshot with --headless");
        foreach (var shot in new[] { _screenshot, _windowShot })
            if (r.GetValue(shot) is { } path && !IsImageFile(path))
                r.AddError($"{shot.Name}: '{path}' must end in .png or .jpg");
    }

    private static bool IsImageFile(string path) =>
        System.IO.Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>The options of a parse result without errors.</summary>
    public LaunchOptions Read(ParseResult p)
    {
        var (width, height) = p.GetValue(_size) ?? (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        return new LaunchOptions
        {
            Width = width,
            Height = height,
            DataDir = p.GetValue(_dataDir),
            Language = p.GetValue(_lang),
            Headless = p.GetValue(_headless),
            TestScene = p.GetValue(_testScene),
            WorldOnly = p.GetValue(_worldOnly),
            Blur = p.GetValue(_blur),
            CycleSizes = p.GetValue(_cycleSizes),
            InputScript = p.GetValue(_inputScript),
            Screenshot = p.GetValue(_screenshot),
            WindowScreenshot = p.GetValue(_windowShot),
            Frames = p.GetValue(_frames),
            Play = p.GetValue(_play),
            Mode = p.GetValue(_mode) ?? LaunchOptions.DefaultMode,
            Resume = p.GetValue(_resume),
            Rotation = p.GetValue(_rotation),
            ClockOffset = p.GetValue(_clockOffset),
        };
    }

    /// <summary>"10x10" for <see cref="PuzzleMode.Ten_On_Ten"/>.</summary>
    public static string ModeName(PuzzleMode mode) => $"{(int)mode}x{(int)mode}";

    /// <summary>Parses "NxN" (either 'x' case) of one of <see cref="Modes"/>.</summary>
    public static bool TryParseMode(string text, out PuzzleMode mode)
    {
        foreach (var m in Modes)
            if (string.Equals(text, ModeName(m), StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        mode = PuzzleMode.None;
        return false;
    }
}
