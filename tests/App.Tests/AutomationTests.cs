/*
 * Runs the launcher headless in this process and checks its exit code, captured text and image
 * files. Most tests go through Headless, which writes a script into a temporary folder and passes
 * it to AppRun with realGame set, so the script is really played. The failure cases also check
 * that a bad or missing script is reported only once.
 */
using Platform;
namespace App.Tests;

/// <summary>Headless automated runs through the real launcher: scripts end the run, screenshots are written or fail it.</summary>
public class AutomationTests
{
    private static AppRun Headless(TempFolder tmp, string script, params string[] more)
    {
        AtomicFile.WriteAllText(tmp["run.script"], script);
        return new AppRun(["--headless", "--test-scene", "--world-only", "--size", "90x160", "--data-dir", tmp["data"],
            "--input-script", tmp["run.script"], .. more], realGame: true);
    }

    [Fact]
    public void A_scripted_run_writes_the_scripts_and_the_final_screenshots()
    {
        using var tmp = new TempFolder();
        var run = Headless(tmp, $"frames 2\nscreenshot {tmp["mid.png"]}\nframes 2\n", "--screenshot", tmp["final.png"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var shot in new[] { "mid.png", "final.png" })
        {
            var image = Platform.ImageCodec.TryLoadFile(tmp[shot]);
            Assert.NotNull(image);
            Assert.Equal((90, 160), (image.Width, image.Height));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screenshot_that_cannot_be_written_fails_the_run(bool fromScript)
    {
        using var tmp = new TempFolder();
        AtomicFile.WriteAllText(tmp["file"], "a file, not a folder");
        // The parent of this path is an ordinary file, so the screenshot cannot be created there.
        var target = Path.Combine(tmp["file"], "shot.png");
        var run = fromScript
            ? Headless(tmp, $"frames 1\nscreenshot {target}\n")
            : Headless(tmp, "frames 1\n", "--screenshot", target);
        Assert.Equal(ExitCodes.ErrorsLogged, run.ExitCode);
        Assert.Contains($"[Screenshot] Cannot write {target}", run.Output + run.Error);
    }

    [Fact]
    public void A_bad_script_is_reported_once_naming_its_line()
    {
        using var tmp = new TempFolder();
        var run = Headless(tmp, "frames 1\ntapp 1 2\n");
        Assert.Equal(ExitCodes.BadCommandLine, run.ExitCode);
        // Single fails on a second non-empty line, which proves the error is printed once.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"{tmp["run.script"]}, line 2: unknown command 'tapp'", line.TrimEnd());
    }

    [Fact]
    public void A_missing_script_is_reported_once()
    {
        using var tmp = new TempFolder();
        // Headless would write a script first, so this run is built by hand with a path that was
        // not created.
        var run = new AppRun(["--headless", "--input-script", tmp["gone.script"]], realGame: true);
        Assert.Equal(ExitCodes.BadCommandLine, run.ExitCode);
        // Splitting by the path yields one piece more than its occurrences, so 2 - 1 = 1 means it
        // is named once.
        Assert.Equal(1, run.Error.Split(tmp["gone.script"]).Length - 1);
        Assert.DoesNotContain("Cannot read input script", run.Error);
    }
}
