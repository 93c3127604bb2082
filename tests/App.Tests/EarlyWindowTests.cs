namespace App.Tests;

/// <summary>Which command lines open the window before they are parsed, and that the parse agrees with them.</summary>
public class EarlyWindowTests
{
    public static TheoryData<string, bool, int, int> Lines => new()
    {
        // command line, opens early, width, height
        { "", true, 540, 960 },
        { "--size 1080x1920", true, 1080, 1920 },
        { "--size=300X500 --data-dir d", true, 300, 500 },
        { "--size:800x600 --lang ru", true, 800, 600 },
        { "--clock-offset -3497s --data-dir d --lang es", true, 540, 960 },
        { "--data-dir=d", true, 540, 960 },

        // automation, other windows, headless runs and other commands parse first
        { "--frames 60", false, 0, 0 },
        { "--size 540x960 --screenshot a.png", false, 0, 0 },
        { "--input-script s.txt", false, 0, 0 },
        { "--headless", false, 0, 0 },
        { "--test-scene", false, 0, 0 },
        { "--play 1/flowers", false, 0, 0 },
        { "--help", false, 0, 0 },
        { "-h", false, 0, 0 },
        { "serve", false, 0, 0 },
        { "bench --start", false, 0, 0 },
        { "tools publish", false, 0, 0 },
        { "@args.rsp", false, 0, 0 },
        { "--data-dir d extra", false, 0, 0 },

        // a line the parser will refuse is left to it, so its errors print without a window
        { "--size big", false, 0, 0 },
        { "--size 0x10", false, 0, 0 },
        { "--data-dir", false, 0, 0 },
        { "--lang xx", false, 0, 0 },
        { "--clock-offset soon", false, 0, 0 },
        { "--size 640x480 --size 320x240", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_plain_launches_open_the_window_early_and_the_parse_asks_for_that_window(string commandLine, bool early, int width, int height)
    {
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(early, EarlyWindow.IsPlainLaunch(args, out var size));
        if (!early) return;
        Assert.Equal((width, height), size);
        // The parsed command line starts the game in a window of that size, paced by the wall clock: the window
        // opened before parsing is the one the game takes.
        LaunchOptions? launched = null;
        Assert.Equal(0, AppCommandLine.Invoke(AppCommandLine.Parse(args, o => { launched = o; return 0; })));
        Assert.NotNull(launched);
        Assert.Equal((width, height), (launched.Width, launched.Height));
        Assert.False(launched.Automated);
        Assert.False(launched.Headless);
        Assert.False(launched.TestScene);
        Assert.Null(launched.Play);
    }
}
