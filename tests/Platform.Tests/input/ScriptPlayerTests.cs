using Platform.Headless;

namespace Platform.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>Writes every touch the game sees as "frame:id:phase@x,y".</summary>
    private sealed class TouchLog : Component
    {
        public readonly List<string> Lines = new();
        public int Frame;
        protected override void Update()
        {
            Frame++;
            foreach (var t in Input.Touches)
                Lines.Add($"{Frame}:{t.FingerId}:{t.Phase}@{t.Position.X:0.#},{t.Position.Y:0.#}");
            if (Input.BackPressed) Lines.Add($"{Frame}:back");
            foreach (var f in Input.DroppedFiles) Lines.Add($"{Frame}:drop {f}");
        }
    }

    private static HeadlessHost Play(string script, out TouchLog log, int width = 1000, int height = 2000)
    {
        var host = new HeadlessHost(width, height);
        log = new GameObject("log").AddComponent<TouchLog>();
        host.RunScript(InputScript.Parse(script));
        return host;
    }

    [Fact]
    public void Drag_begins_moves_in_equal_steps_and_ends_at_the_target()
    {
        // 0.05 s at 60 Hz = 3 moves; the end comes on the frame after the last move, at the last position.
        using var host = Play("drag 100 100 400 700 0.05", out var log);
        Assert.Equal(new[]
        {
            "1:0:Began@100,100",
            "2:0:Moved@200,300",
            "3:0:Moved@300,500",
            "4:0:Moved@400,700",
            "5:0:Ended@400,700",
        }, log.Lines);
    }

    [Theory]
    [InlineData("tap 10 20", "1:0:Began@10,20|2:0:Ended@10,20")]
    // The second tap must not merge with the first: it begins on the frame after the first one ended.
    [InlineData("tap 10 20\ntap 30 40", "1:0:Began@10,20|2:0:Ended@10,20|3:0:Began@30,40|4:0:Ended@30,40")]
    // A down and an up of the same finger on consecutive lines are split across frames.
    [InlineData("down 2 5 5\nup 2", "1:2:Began@5,5|2:2:Ended@5,5")]
    // Different fingers change in the same frame; "frames 2" lets two frames pass.
    [InlineData("down 0 1 1\ndown 1 2 2\nframes 2\nup 0\nup 1",
        "1:0:Began@1,1|1:1:Began@2,2|2:0:Stationary@1,1|2:1:Stationary@2,2|3:0:Ended@1,1|3:1:Ended@2,2")]
    // wait 0.05 = 3 frames at 60 Hz; fractions are of the screen width and height.
    [InlineData("wait 0.05\ntap 0.5w 0.25h", "4:0:Began@500,500|5:0:Ended@500,500")]
    [InlineData("frames 2\nkey back\nkey escape", "3:back|4:back")]
    [InlineData("move 0 5 5\nup 3\ntap 1 1", "1:0:Began@1,1|2:0:Ended@1,1")]
    // a dropped file is seen on exactly one frame, spaces in its path kept
    [InlineData("frames 1\ndrop /tmp/My Pictures/a.jpg\nframes 3", "2:drop /tmp/My Pictures/a.jpg")]
    public void Commands_produce_touches_on_the_expected_frames(string script, string expected)
    {
        using var host = Play(script, out var log);
        Assert.Equal(expected, string.Join("|", log.Lines));
    }

    [Fact]
    public void Pinch_spreads_two_fingers_around_the_centre()
    {
        using var host = Play("pinch 500 1000 100 300 0.0334", out var log);
        Assert.Equal(new[]
        {
            "1:0:Began@450,1000", "1:1:Began@550,1000",
            "2:0:Moved@400,1000", "2:1:Moved@600,1000",
            "3:0:Moved@350,1000", "3:1:Moved@650,1000",
            "4:0:Ended@350,1000", "4:1:Ended@650,1000",
        }, log.Lines);
    }

    [Fact]
    public void Screenshots_are_taken_after_render_and_quit_ends_the_script()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        host.RenderHook = _ => events.Add($"render{Time.FrameCount}");
        host.ScreenshotHandler = (_, path) => events.Add($"shot {path}@{Time.FrameCount}");
        var player = host.RunScript(InputScript.Parse("frames 1\nscreenshot a.png\nquit\ntap 1 1"));
        Assert.True(player.IsFinished);
        Assert.True(host.Engine.App.QuitRequested);
        Assert.Equal(new[] { "render1", "render2", "shot a.png@2" }, events);
        Assert.False(host.IsFingerDown(0));
    }

    [Fact]
    public void Pause_and_resume_reach_components()
    {
        using var host = new HeadlessHost();
        var rec = new GameObject("p").AddComponent<PauseRecorder>();
        host.RunScript(InputScript.Parse("frames 1\npause\nframes 1\nresume"));
        Assert.Equal(new[] { true, false }, rec.Calls);
    }

    private sealed class PauseRecorder : Component
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }
}
