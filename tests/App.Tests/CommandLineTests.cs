/*
 * Feeds whole command lines to App through AppRun and checks what comes back: the exit code, words
 * in the captured text and the LaunchOptions handed to the game's start. Two tables drive the
 * theories, one of help, refused and failing lines and one of lines that start the game; a row's
 * command line is a single string that the tests cut at spaces. As realGame is left off, the
 * options are recorded and nothing is launched. The remaining tests call GameCommand.TryParseMode
 * and LaunchPicture.TryParse directly to pin down which texts they accept.
 */
namespace App.Tests;

public class CommandLineTests
{
    /// <summary>A path that exists nowhere.</summary>
    private static readonly string Missing = Path.Combine(Path.GetTempPath(), "app-tests-missing-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Every word of a row must appear, so a row with two errors, such as --xn 100000 --yn 100000,
    /// also proves that the parser reports both instead of stopping at the first. Rows that use
    /// Missing put the same path in the command line and in the expected words, which works because
    /// the field is set once. Exit code 2 marks a line that is refused; the check-image row expects
    /// 1 because its line parses and the command itself then fails.
    /// </summary>
    public static TheoryData<string, int, string[]> Table => new()
    {
        // command line, exit code, words the output (help) or the errors must hold
        { "--help", 0, ["Usage:", "--play <CATEGORY/NAME>", "--mode <NxN>", "[default: 10x10]", "--resume", "--window-screenshot", "--clock-offset <DURATION>", "[default: 540x960]", "serve", "tools"] },
        { "-h", 0, ["Usage:", "--input-script"] },
        { "tools --help", 0, ["cut-sheet", "publish", "import-pictures", "check-image"] },
        { "tools cut-sheet --help", 0, ["--xn <N>", "(1 to 100) [default: 15]", "--out", "jigsaw.svg"] },
        { "serve --help", 0, ["--port", "[default: 8080]", "--bind"] },
        { "bench -h", 0, ["--pieces", "[default: 1080x1920]"] },

        // unknown options, commands and typos
        { "--screenshoot x.png", 2, ["'--screenshoot'", "--screenshot", "App --help"] },
        { "--frobnicate", 2, ["'--frobnicate'"] },
        { "paint", 2, ["'paint'"] },
        { "tools", 2, ["Required command", "App tools --help"] },
        { "tools cut-sheet --frames 5", 2, ["'--frames'", "App tools cut-sheet --help"] },

        // bad numbers and values
        { "--frames abc", 2, ["--frames: 'abc' is not a whole number"] },
        { "--frames 1.5", 2, ["--frames: '1.5' is not a whole number"] },
        { "serve --port abc", 2, ["--port: 'abc' is not a whole number", "App serve --help"] },
        { "tools cut-sheet --xn abc", 2, ["--xn: 'abc' is not a whole number"] },
        { "tools cut-sheet --tab 1e999", 2, ["--tab: '1e999' is not a number"] },
        { "--lang xx", 2, ["--lang: 'xx'", "en, ru, es, pt"] },
        { "--size big", 2, ["--size: 'big' is not a size"] },
        { "--size 540x", 2, ["--size: '540x'"] },
        { "--mode 7x7 --play 1/flowers", 2, ["--mode: '7x7' is not a grid size", "25x25"] },
        { "--mode 10x12 --play 1/flowers", 2, ["--mode: '10x12'"] },
        { "--play flowers", 2, ["--play: 'flowers'", "CATEGORY/NAME"] },
        { "--play 1/../../etc", 2, ["--play: '1/../../etc'"] },
        { "--screenshot shot.bmp", 2, ["--screenshot: 'shot.bmp' must end in .png or .jpg"] },
        { "tools configure 7x7", 2, ["'7x7' is not a grid size"] },
        { "tools configure", 2, ["Required argument 'NxN' missing"] },
        { "bench --pieces 0,625", 2, ["--pieces: '0,625'"] },
        { "serve --bind example", 2, ["--bind: 'example'"] },

        // out of range: values that would exhaust the machine or mean nothing
        { "--frames 0", 2, ["--frames: 0 is out of range (1 to 1000000)"] },
        { "--clock-offset 2", 2, ["--clock-offset: '2' is not a duration"] },
        { "--clock-offset 4000d", 2, ["--clock-offset: '4000d'", "at most 3650 days"] },
        { "--frames -5", 2, ["--frames: -5 is out of range"] },
        { "--size 100000x100000", 2, ["--size: '100000x100000'", "4096"] },
        { "serve --port 70000", 2, ["--port: 70000 is out of range (1 to 65535)"] },
        { "tools cut-sheet --xn 100000 --yn 100000", 2, ["--xn: 100000 is out of range (1 to 100)", "--yn: 100000 is out of range"] },
        { "tools icon-sheet --size 100000", 2, ["--size: 100000 is out of range (8 to 1024)"] },
        { "bench --pieces 1000000", 2, ["--pieces: '1000000'"] },
        { "bench --start --runs 0", 2, ["--runs: 0 is out of range (1 to 100)"] },
        { "bench --latency 7x7", 2, ["'7x7' is not a grid size"] },
        { "bench --latency 25x25 --moves 1", 2, ["--moves: 1 is out of range (5 to 10000)"] },

        // options that only mean something together
        { "--mode 10x10", 2, ["--mode needs --play"] },
        { "--resume", 2, ["--resume needs --play"] },
        { "--play 1/flowers --test-scene", 2, ["--play and --test-scene"] },
        { "--world-only", 2, ["--world-only needs --test-scene"] },
        { "--headless --cycle-sizes", 2, ["--cycle-sizes needs the window"] },
        { "--headless --window-screenshot w.png", 2, ["--window-screenshot needs the window"] },
        { "tools configure 5x5 --yes --no", 2, ["--yes and --no"] },

        // missing files and folders
        { $"--input-script {Missing}", 2, [$"--input-script: file not found: {Missing}"] },
        { $"tools import-pictures {Missing} --category 1", 2, [$"source folder not found: {Missing}"] },
        { "tools import-pictures . ", 2, ["--category"] },
        { $"tools publish --out {Missing}", 2, [$"--out: folder not found: {Missing}"] },
        { $"tools build-catalog --manifest {Missing}", 2, [$"--manifest: file not found: {Missing}"] },
        { $"tools check-image {Missing}", 1, [$"{Missing}: missing or not an image"] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Command_lines_exit_with_their_code_and_say_why(string commandLine, int exitCode, string[] words)
    {
        // There is no quoting, so an argument in a row cannot contain a space. Empty entries are
        // dropped, so the trailing space in "tools import-pictures . " adds no argument.
        var run = new AppRun(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(exitCode == run.ExitCode, run.ToString());
        // Help is expected on the output and every failure on the error stream, so a message
        // written to the wrong one fails the test.
        var text = exitCode == 0 ? run.Output : run.Error;
        foreach (var word in words) Assert.True(text.Contains(word, StringComparison.Ordinal), $"'{word}' missing from\n{run}");
        // A command line that does not parse never starts the game (and so never opens a window).
        if (exitCode == 2) Assert.Null(run.Game);
    }

    /// <summary>
    /// Each expected value sets only what its line changes, so the comparison also checks that the
    /// other options keep their defaults. The rows cover a capital X in sizes and modes, a picture
    /// name that keeps its case, and a duration starting with a minus, where -3497s must be read as
    /// the value of --clock-offset and not as another option.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GameLines => new()
    {
        { "", new LaunchOptions() },
        { "--play 3/autumn_leaves", new LaunchOptions { Play = new LaunchPicture(3, "autumn_leaves") } },
        { "--play 3/autumn_leaves --mode 25x25 --resume", new LaunchOptions { Play = new LaunchPicture(3, "autumn_leaves"), Mode = PuzzleMode.TwentyFive_On_TwentyFive, Resume = true } },
        { "--play 12/Sea-2 --mode 5X5", new LaunchOptions { Play = new LaunchPicture(12, "Sea-2"), Mode = PuzzleMode.Five_On_Five } },
        { "--clock-offset -3497s", new LaunchOptions { ClockOffset = TimeSpan.FromSeconds(-3497) } },
        { "--size 1280X720 --frames 90 --lang ru --data-dir d", new LaunchOptions { Width = 1280, Height = 720, Frames = 90, Language = "ru", DataDir = "d" } },
        { "--test-scene --world-only --headless --screenshot a.png", new LaunchOptions { TestScene = true, WorldOnly = true, Headless = true, Screenshot = "a.png" } },
        { "--window-screenshot w.jpg --cycle-sizes --test-scene --blur", new LaunchOptions { WindowScreenshot = "w.jpg", CycleSizes = true, TestScene = true, Blur = true } },
    };

    [Theory]
    [MemberData(nameof(GameLines))]
    public void The_game_starts_with_the_options_of_its_command_line(string commandLine, LaunchOptions expected)
    {
        // The empty row splits into no arguments at all, which must start the game with default
        // options.
        var run = new AppRun(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(run.ExitCode == 0, run.ToString());
        // The two are separate instances, so this relies on LaunchOptions comparing by value. A
        // null Game, meaning the start was not reached, fails here too.
        Assert.Equal(expected, run.Game);
    }

    [Fact]
    public void Every_grid_size_of_the_game_is_a_mode_and_nothing_else_is()
    {
        // The number behind each mode is used as its side, so a mode added to the enum is checked
        // here without touching the test, provided its value is the grid's side. None is skipped
        // because it is not a playable size.
        foreach (var mode in Enum.GetValues<PuzzleMode>().Where(m => m != PuzzleMode.None))
        {
            Assert.True(GameCommand.TryParseMode($"{(int)mode}x{(int)mode}", out var parsed));
            Assert.Equal(mode, parsed);
        }
        // Near misses of a valid size: a missing side, a third side, a leading space, and
        // well-formed squares such as 7x7 that match no mode.
        foreach (var text in new[] { "", "0x0", "10", "x10", "10x", "10x10x10", "7x7", "100x100", " 10x10" })
            Assert.False(GameCommand.TryParseMode(text, out _), text);
    }

    /// <summary>
    /// A null name marks a text that must be refused, and the category of such a row is not looked
    /// at. The refused rows cover zero and signed categories, empty names, extra slashes, dots and
    /// spaces, and 99999999999, which is larger than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1/flowers", 1, "flowers")]
    [InlineData("204/Old_Town-3", 204, "Old_Town-3")]
    [InlineData("/flowers", 0, null)]
    [InlineData("0/flowers", 0, null)]
    [InlineData("-1/flowers", 0, null)]
    [InlineData("+1/flowers", 0, null)]
    [InlineData("x/flowers", 0, null)]
    [InlineData("1/", 0, null)]
    [InlineData("1/a/b", 0, null)]
    [InlineData("1/..", 0, null)]
    [InlineData("1/a.jpg", 0, null)]
    [InlineData("1/a b", 0, null)]
    [InlineData("99999999999/a", 0, null)]
    public void A_picture_is_a_positive_category_and_a_plain_name(string text, int category, string? name)
    {
        bool ok = LaunchPicture.TryParse(text, out var picture);
        // Acceptance must agree with the row both ways, so a refused text that parses fails just
        // as a valid one that does not.
        Assert.Equal(name != null, ok);
        if (ok) Assert.Equal(new LaunchPicture(category, name!), picture);
    }

    [Fact]
    public void A_picture_name_is_bounded()
    {
        // Tests both sides of the limit: a name of exactly MaxNameLength letters passes and one
        // letter more is refused. Using the constant keeps the test valid if the limit changes.
        Assert.True(LaunchPicture.TryParse("1/" + new string('a', LaunchPicture.MaxNameLength), out _));
        Assert.False(LaunchPicture.TryParse("1/" + new string('a', LaunchPicture.MaxNameLength + 1), out _));
    }
}
