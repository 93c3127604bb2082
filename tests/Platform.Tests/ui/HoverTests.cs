using System.Numerics;

namespace Platform.Tests.UI;

/// <summary>The hovering pointer (a desktop mouse with no button pressed): enter and exit only, highlights, hand pointer.</summary>
public class HoverTests : IDisposable
{
    private readonly EventTestScene _s = new();
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();

    public HoverTests() => _canvas = _s.Overlay("canvas");

    public void Dispose() => _s.Dispose();

    private Transform Rec(string name, Transform parent, Rect rect)
    {
        var image = EventTestScene.Image(name, parent, rect);
        image.GameObject.AddComponent<PointerRecorder>().Log = _log;
        return image.Transform;
    }

    private void Play(string script) => _s.Host.RunScript(InputScript.Parse(script));

    [Theory]
    // Into a child, out to its parent (the child exits, the parent stays entered), away, back and out of the window.
    [InlineData("hover 50 50\nhover 150 50\nhover 600 600\nhover 150 50\nhover off",
        "c:Enter~|p:Enter~|c:Exit~|p:Exit~|p:Enter~|p:Exit~")]
    // A still pointer stays entered; sweeping across drag and click handlers never presses, clicks or drags them.
    [InlineData("hover 10 10\nframes 5\nhover 60 10\nhover 120 10\nhover 190 10\nframes 5\nhover 10 10",
        "c:Enter~|p:Enter~|c:Exit~|c:Enter~")]
    // A press takes over from the hover for as long as the finger is down, and the hover comes back after it.
    [InlineData("hover 50 50\nframes 1\ntap 50 50\nframes 1",
        "c:Enter~|p:Enter~|c:Enter|p:Enter|c:Down|c:InitDrag|c:Exit~|p:Exit~|c:Up|c:Click|c:Exit|p:Exit|c:Enter~|p:Enter~")]
    public void The_hovering_pointer_only_enters_and_exits(string script, string expected)
    {
        var parent = Rec("p", _canvas.Transform, new Rect(0, 0, 200, 100));
        Rec("c", parent, new Rect(0, 0, 100, 100));
        Play(script);
        Assert.Equal(expected, string.Join("|", _log));
    }

    [Fact]
    public void A_hover_left_behind_by_a_disabled_event_system_exits_and_a_destroyed_target_is_let_go()
    {
        Rec("a", _canvas.Transform, new Rect(0, 0, 100, 100));
        Play("hover 50 50");
        _s.Events.Enabled = false;
        Assert.Equal("a:Enter~|a:Exit~", string.Join("|", _log));
        _s.Events.Enabled = true;
        _s.Host.Step();
        Assert.NotNull(_s.Events.HoverPointer.PointerEnter);
        GameObject.Destroy(_s.Events.HoverPointer.PointerEnter!);
        _s.Host.RunFrames(2);
        Assert.Null(_s.Events.HoverPointer.PointerEnter);
        Assert.False(_s.Events.IsHoveringInteractable);
    }

    public static TheoryData<ButtonTransition, Color, Color, Color> Transitions => new()
    {
        // transition, the graphic's own colour, shown hovered, shown pressed (pressed wins over hovered):
        // hovered lifts the colour 12 % of the way to white; the tint's press darkens, the scale's leaves the colour
        { ButtonTransition.ColorTint, new Color(0.5f, 0, 1, 1), new Color(0.56f, 0.12f, 1, 1), new Color(0.39f, 0, 0.78f, 1) },
        { ButtonTransition.Scale, new Color(0.5f, 0, 1, 0.8f), new Color(0.56f, 0.12f, 1, 0.8f), new Color(0.5f, 0, 1, 0.8f) },
        // white cannot be lifted: it is shaded 6 % towards black instead
        { ButtonTransition.ColorTint, new Color(1, 1, 1, 1), new Color(0.94f, 0.94f, 0.94f, 1), new Color(0.78f, 0.78f, 0.78f, 1) },
        { ButtonTransition.Scale, new Color(1, 1, 1, 1), new Color(0.94f, 0.94f, 0.94f, 1), new Color(1, 1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_hovered_button_shows_its_highlight_and_a_press_wins_over_it(ButtonTransition transition, Color own, Color hovered, Color pressed)
    {
        var image = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100));
        image.Color = own;
        var button = image.GameObject.AddComponent<Button>();
        button.Transition = transition;
        button.FadeDuration = 0;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Play("hover 50 50\nframes 2");
        Assert.True(button.IsHighlighted);
        AssertColor(hovered, image.Color);

        Play("down 0 50 50\nframes 2");
        Assert.True(button.IsPressed);
        Assert.False(button.IsHighlighted);
        AssertColor(pressed, image.Color);
        if (transition == ButtonTransition.Scale) Assert.Equal(button.PressedScale, image.Transform.LocalScale.X, 3);

        _s.Host.FingerUp(0);
        _s.Host.RunFrames(2);
        Assert.Equal(1, clicks);
        AssertColor(hovered, image.Color);
        Assert.Equal(1f, image.Transform.LocalScale.X, 3);

        // A colour the game sets while hovered becomes the new base, and leaving shows it untouched.
        image.Color = new Color(0, 0, 0, 1);
        Play("frames 2\nhover off\nframes 2");
        Assert.False(button.IsHovered);
        AssertColor(new Color(0, 0, 0, 1), image.Color);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_never_hovered_keeps_the_colour_the_game_gives_it_under_the_scale_transition()
    {
        var image = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100));
        var button = image.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.FadeDuration = 0;
        Play("hover 500 500\nframes 2\ntap 50 50");
        // Written every frame by the game, as a tab's colour tween does: the button must not fight it.
        for (int i = 0; i < 3; i++)
        {
            image.Color = new Color(0.1f * i, 0, 0, 1);
            _s.Host.Step();
            AssertColor(new Color(0.1f * i, 0, 0, 1), image.Color);
        }
    }

    public static TheoryData<string, bool> HandCases => new()
    {
        // where the pointer hovers, whether a hand pointer belongs there
        { "on the button", true },
        { "on the button's label", true },
        { "on a button that is not interactable", false },
        { "on a button whose group is not interactable", false },
        { "on a plain panel", false },
        { "nowhere", false },
    };

    [Theory]
    [MemberData(nameof(HandCases))]
    public void The_hand_pointer_shows_over_interactable_buttons_only(string where, bool hand)
    {
        var button = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100)).GameObject.AddComponent<Button>();
        EventTestScene.Image("label", button.Transform, new Rect(10, 10, 50, 20));
        var locked = EventTestScene.Image("locked", _canvas.Transform, new Rect(200, 0, 100, 100)).GameObject.AddComponent<Button>();
        locked.Interactable = false;
        var group = EventTestScene.Rect("group", _canvas.Transform, new Rect(400, 0, 100, 100));
        group.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        EventTestScene.Image("grouped", group).GameObject.AddComponent<Button>();
        EventTestScene.Image("panel", _canvas.Transform, new Rect(600, 0, 100, 100));

        var at = where switch
        {
            "on the button" => "80 80",
            "on the button's label" => "20 20",
            "on a button that is not interactable" => "250 50",
            "on a button whose group is not interactable" => "450 50",
            "on a plain panel" => "650 50",
            _ => "900 900",
        };
        Play($"hover {at}\nframes 1");
        Assert.Equal(hand, _s.Events.IsHoveringInteractable);
        Assert.False(locked.IsHighlighted);
    }

    [Fact]
    public void The_hand_goes_when_the_button_under_a_still_pointer_stops_being_interactable_or_moves_away()
    {
        var button = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100)).GameObject.AddComponent<Button>();
        Play("hover 50 50\nframes 1");
        Assert.True(_s.Events.IsHoveringInteractable);
        button.Interactable = false;
        _s.Host.Step();
        Assert.False(_s.Events.IsHoveringInteractable);
        button.Interactable = true;
        ((RectTransform)button.Transform).AnchoredPosition = new Vector2(300, 0);
        _s.Host.RunFrames(2);
        Assert.False(button.IsHovered);
        Assert.False(_s.Events.IsHoveringInteractable);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
