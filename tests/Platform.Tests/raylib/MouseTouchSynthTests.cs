using System.Numerics;
using Platform.Raylib;

namespace Platform.Tests.Raylib;

/// <summary>Mouse state turned into fingers, then into touches through the engine's input state.</summary>
public class MouseTouchSynthTests
{
    private readonly MouseTouchSynth _synth = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly InputState _input = new();

    private IReadOnlyList<Touch> Frame(Vector2 mouse, bool down = false, float wheel = 0f, bool modifier = false, bool inside = true)
    {
        _input.BeginPoll();
        _synth.Step(mouse, inside, down, wheel, modifier, _fingers);
        foreach (var (id, p) in _fingers) _input.SetFinger(id, p);
        _input.EndPoll();
        return _input.Touches;
    }

    [Fact]
    public void Left_button_is_finger_zero_with_phases()
    {
        var t = Frame(new Vector2(10, 20), down: true);
        Assert.Equal((0, TouchPhase.Began, new Vector2(10, 20)), (t.Single().FingerId, t[0].Phase, t[0].Position));
        Assert.Equal(TouchPhase.Stationary, Frame(new Vector2(10, 20), down: true).Single().Phase);
        Assert.Equal(TouchPhase.Moved, Frame(new Vector2(15, 20), down: true).Single().Phase);
        Assert.Equal(TouchPhase.Ended, Frame(new Vector2(15, 20)).Single().Phase);
        Assert.Empty(Frame(new Vector2(15, 20)));
    }

    [Fact]
    public void A_press_in_the_margin_never_becomes_a_touch()
    {
        Assert.Empty(Frame(new Vector2(-5, 20), down: true, inside: false));
        // Dragging on into the game screen with the same press still gives nothing...
        Assert.Empty(Frame(new Vector2(30, 20), down: true, inside: false));
        Assert.Empty(Frame(new Vector2(30, 20)));
        // ...while a new press inside does.
        Assert.Single(Frame(new Vector2(30, 20), down: true));
    }

    [Fact]
    public void Modifier_mirrors_a_second_finger_around_the_press_point()
    {
        var press = new Vector2(100, 100);
        Frame(press, down: true, modifier: true);
        // Too close to the press point: no second finger yet, so a pinch never starts at zero distance.
        Assert.Single(Frame(press + new Vector2(4, 0), down: true, modifier: true));
        var t = Frame(press + new Vector2(40, 30), down: true, modifier: true);
        Assert.Equal(2, t.Count);
        Assert.Equal(press + new Vector2(40, 30), t[0].Position);
        Assert.Equal(press - new Vector2(40, 30), t[1].Position);
        Assert.Equal(TouchPhase.Began, t[1].Phase);
        // Releasing the modifier lifts the mirrored finger, finger 0 stays.
        t = Frame(press + new Vector2(40, 30), down: true);
        Assert.Equal(TouchPhase.Ended, t.Single(x => x.FingerId == 1).Phase);
        Assert.NotEqual(TouchPhase.Ended, t.Single(x => x.FingerId == 0).Phase);
    }

    [Theory]
    [InlineData(1f, true)]   // wheel away from the user: fingers spread (zoom in)
    [InlineData(-1f, false)] // towards the user: fingers close (zoom out)
    public void Wheel_plays_a_short_pinch_centred_on_the_cursor(float wheel, bool spreads)
    {
        var cursor = new Vector2(200, 300);
        var distances = new List<float>();
        var t = Frame(cursor, wheel: wheel);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, t.Select(x => x.Phase));
        distances.Add(Vector2.Distance(t[0].Position, t[1].Position));
        for (int i = 0; i < MouseTouchSynth.PinchFrames; i++)
        {
            t = Frame(cursor);
            Assert.Equal(2, t.Count);
            Assert.All(t, x => Assert.Equal(TouchPhase.Moved, x.Phase));
            Assert.Equal(cursor, (t[0].Position + t[1].Position) / 2f);
            distances.Add(Vector2.Distance(t[0].Position, t[1].Position));
        }
        t = Frame(cursor);
        Assert.All(t, x => Assert.Equal(TouchPhase.Ended, x.Phase));
        Assert.Empty(Frame(cursor));

        for (int i = 1; i < distances.Count; i++)
            Assert.True(spreads ? distances[i] > distances[i - 1] : distances[i] < distances[i - 1], $"step {i}: {string.Join(", ", distances)}");
    }

    [Fact]
    public void Wheel_steps_during_a_pinch_carry_it_on_from_where_the_fingers_are()
    {
        var cursor = new Vector2(200, 300);
        Frame(cursor, wheel: 1f);
        Frame(cursor);
        var before = Frame(cursor);
        float d0 = Vector2.Distance(before[0].Position, before[1].Position);
        var t = Frame(cursor, wheel: 1f);
        float d1 = Vector2.Distance(t[0].Position, t[1].Position);
        Assert.All(t, x => Assert.Equal(TouchPhase.Moved, x.Phase)); // no jump back to a new touch-down
        Assert.InRange(d1 - d0, 0.01f, 2f * MouseTouchSynth.PinchStepRadius); // one frame's share of the motion, not a jump
        int frames = 0;
        while (Frame(cursor).Any(x => x.Phase != TouchPhase.Ended)) frames++;
        Assert.Equal(MouseTouchSynth.PinchFrames - 1, frames);
    }

    public static TheoryData<string, string, string> HoverCases => new()
    {
        // frames as "x,y" window points with flags (o = off the window, u = unfocused, m = in the margins,
        // d = left button down), and what hovers on each frame ("-" for nothing)
        { "a pointer parked where the window first saw it hovers nothing", "50,50 50,50 50,50", "- - -" },
        { "the first report over the window is the baseline, even after frames off it", "0,0o 50,50 50,50 60,50", "- - - 60,50" },
        { "once moved it hovers, also back at the baseline", "50,50 60,50 50,50", "- 60,50 50,50" },
        { "no focus, the margins or a held button hover nothing", "50,50 60,50u 61,50m 62,50d 63,50", "- - - - 63,50" },
        { "off the window hovers nothing", "50,50 60,50 60,50o", "- 60,50 -" },
    };

    [Theory]
    [MemberData(nameof(HoverCases))]
    public void The_mouse_hovers_only_once_moved_over_the_focused_game_screen_with_no_button(string why, string frames, string expected)
    {
        var seen = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var xy = f.TrimEnd('o', 'u', 'm', 'd').Split(',');
            var window = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            var screen = window + new Vector2(0, 1000); // a stand-in conversion: the result must be the screen point
            bool down = f.Contains('d');
            _synth.Step(screen, !f.Contains('m'), down, 0f, false, _fingers);
            var hover = _synth.Hover(window, screen, !f.Contains('o'), !f.Contains('m'), !f.Contains('u'), down);
            seen.Add(hover is { } h ? $"{h.X},{h.Y - 1000}" : "-");
        }
        Assert.True(expected == string.Join(" ", seen), $"{why}: {string.Join(" ", seen)}");
    }

    [Fact]
    public void A_wheel_pinch_hovers_nothing_while_it_runs()
    {
        _synth.Hover(new Vector2(50, 50), new Vector2(50, 50), true, true, true, false);
        _synth.Step(new Vector2(60, 60), true, false, 1f, false, _fingers);
        Assert.True(_synth.IsPinching);
        Assert.Null(_synth.Hover(new Vector2(60, 60), new Vector2(60, 60), true, true, true, false));
        for (int i = 0; i <= MouseTouchSynth.PinchFrames + 1; i++) _synth.Step(new Vector2(60, 60), true, false, 0f, false, _fingers);
        Assert.False(_synth.IsPinching);
        Assert.Equal(new Vector2(60, 60), _synth.Hover(new Vector2(60, 60), new Vector2(60, 60), true, true, true, false));
    }
}
