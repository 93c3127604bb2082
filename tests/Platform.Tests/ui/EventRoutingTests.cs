using System.Numerics;

namespace Platform.Tests.UI;

public class EventRoutingTests : IDisposable
{
    /// <summary>Only takes clicks: presses on it are still "its" presses.</summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData d) => Clicks++;
    }

    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();
        public void OnBeginDrag(PointerEventData d) => Log.Add("BeginDrag");
        public void OnDrag(PointerEventData d) => Log.Add("Drag");
        public void OnEndDrag(PointerEventData d) => Log.Add("EndDrag");
    }

    private readonly EventTestScene _s = new();

    public void Dispose() => _s.Dispose();
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();

    public EventRoutingTests() => _canvas = _s.Overlay("canvas");

    private PointerRecorder Rec(string name, Transform parent, Rect? rect = null)
    {
        var r = EventTestScene.Image(name, parent, rect).GameObject.AddComponent<PointerRecorder>();
        r.Log = _log;
        return r;
    }

    private void Play(string script) => _s.Host.RunScript(InputScript.Parse(script));

    [Theory]
    // Small movement below the 10 px threshold: still a click, no drag.
    [InlineData("drag 100 100 109 100 0.05", "a:Enter|a:Down|a:InitDrag|a:Up|a:Click|a:Exit")]
    // 10 px steps: the drag begins on the first move, at the threshold, where the finger is then. The press
    // stays with the same object (it is also the drag target), so the release still clicks (and so is no drop).
    [InlineData("drag 100 100 130 100 0.05",
        "a:Enter|a:Down|a:InitDrag|a:BeginDrag@110,100|a:Drag|a:Drag|a:Drag|a:Up|a:Click|a:EndDrag|a:Exit")]
    // Released outside it: no click; the drop goes to what is under the finger (nothing here).
    [InlineData("drag 100 100 450 100 0.05",
        "a:Enter|a:Down|a:InitDrag|a:BeginDrag@217,100|a:Drag|a:Exit|a:Drag|a:Drag|a:Up|a:EndDrag")]
    public void A_handler_that_takes_presses_and_drags_gets_them_in_order(string script, string expected)
    {
        Rec("a", _canvas.Transform, new Rect(0, 0, 300, 300));
        Play(script);
        Assert.Equal(expected, string.Join("|", _log));
    }

    [Theory]
    // tap: the button's click
    [InlineData("tap 150 150", 1, "")]
    // a drag inside the scroll area moves past the threshold: the scroll view takes it and the click is lost
    [InlineData("drag 150 150 150 250 0.1", 0, "BeginDrag,Drag,Drag,Drag,Drag,Drag,Drag,EndDrag")]
    // a small wobble under the threshold is still a tap
    [InlineData("drag 150 150 155 153 0.1", 1, "")]
    // let go outside the button: no click
    [InlineData("down 0 150 150\nmove 0 150 800\nup 0", 0, "BeginDrag,Drag,EndDrag")]
    public void A_button_inside_a_drag_area_clicks_only_without_a_drag(string script, int clicks, string drags)
    {
        var area = EventTestScene.Image("area", _canvas.Transform);
        var scroll = area.GameObject.AddComponent<DragOnly>();
        // The button's label is the hit; the click bubbles up to the button.
        var button = EventTestScene.Image("button", area.Transform, new Rect(100, 100, 100, 100)).GameObject.AddComponent<ClickOnly>();
        EventTestScene.Image("label", button.Transform);

        Play(script);

        Assert.Equal(clicks, button.Clicks);
        Assert.Equal(drags, string.Join(",", scroll.Log));
    }

    [Fact]
    public void Moving_off_and_back_onto_a_plain_button_still_clicks_and_enter_exit_follow_the_finger()
    {
        var a = Rec("a", _canvas.Transform, new Rect(0, 0, 100, 100));
        Rec("b", _canvas.Transform, new Rect(200, 0, 100, 100));
        Play("down 0 50 50\nmove 0 250 50\nmove 0 50 50\nup 0");
        // "a" is also its own drag target, so the drag starts; coming back onto it and releasing clicks it.
        Assert.Equal("a:Enter|a:Down|a:InitDrag|a:Exit|b:Enter|a:BeginDrag@250,50|a:Drag|b:Exit|a:Enter|a:Drag|a:Up|a:Click|a:EndDrag|a:Exit",
            string.Join("|", _log));
        Assert.NotNull(a);
    }

    [Fact]
    public void Buttons_respect_interactable_groups_and_their_own_flag()
    {
        var group = EventTestScene.Rect("group", _canvas.Transform);
        var cg = group.GameObject.AddComponent<CanvasGroup>();
        var image = EventTestScene.Image("button", group, new Rect(0, 0, 100, 100));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Play("tap 50 50");
        Assert.Equal(1, clicks);
        cg.Interactable = false;
        Play("tap 50 50");
        Assert.Equal(1, clicks);
        // Not interactable: shown in the disabled tint.
        Assert.True(image.Color.A < 1f);
        cg.Interactable = true;
        button.Interactable = false;
        Play("tap 50 50");
        Assert.Equal(1, clicks);
        button.Interactable = true;
        // A group that lets rays through makes the button unreachable: the tap reaches nothing.
        cg.BlocksRaycasts = false;
        Play("tap 50 50");
        Assert.Equal(1, clicks);
        cg.BlocksRaycasts = true;
        _s.Host.RunFrames(30);
        Assert.Equal(Color.White, image.Color);
        Play("tap 50 50");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_tint_shows_the_press_and_keeps_colours_the_game_sets()
    {
        var image = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100));
        var button = image.GameObject.AddComponent<Button>();
        button.FadeDuration = 0;
        image.Color = new Color(1, 0, 0, 1);
        Play("down 0 50 50\nframes 2");
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.78f, 0, 0, 1), image.Color);
        _s.Host.FingerUp(0);
        _s.Host.RunFrames(2);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        image.Color = new Color(0, 0, 1, 1);
        _s.Host.RunFrames(2);
        Assert.Equal(new Color(0, 0, 1, 1), image.Color);
    }

    [Fact]
    public void A_cancelled_touch_ends_press_and_drag_without_click_or_drop()
    {
        Rec("a", _canvas.Transform, new Rect(0, 0, 300, 300));
        _s.Host.FingerDown(0, new Vector2(50, 50));
        _s.Host.Step();
        _s.Host.FingerMove(0, new Vector2(100, 50));
        _s.Host.Step();
        _s.Host.BeforeFrame += h => h.Engine.Input.CancelFinger(0);
        _s.Host.Step();
        Assert.Equal("a:Enter|a:Down|a:InitDrag|a:BeginDrag@100,50|a:Drag|a:Up|a:EndDrag|a:Exit", string.Join("|", _log));
        Assert.Null(_s.Events.GetPointer(0));
    }

    [Fact]
    public void A_second_event_system_takes_over_when_the_first_goes_and_never_doubles_events()
    {
        var button = EventTestScene.Image("button", _canvas.Transform, new Rect(0, 0, 100, 100)).GameObject.AddComponent<ClickOnly>();
        var second = new GameObject("scene event system").AddComponent<EventSystem>();
        Play("tap 50 50");
        Assert.Equal(1, button.Clicks);
        Assert.Same(_s.Events, EventSystem.Current);
        GameObject.Destroy(_s.Events.GameObject);
        _s.Host.Step();
        Assert.Same(second, EventSystem.Current);
        Play("tap 50 50");
        Assert.Equal(2, button.Clicks);
    }

    [Fact]
    public void Pointer_queries_report_what_the_finger_is_over()
    {
        EventTestScene.Image("panel", _canvas.Transform, new Rect(0, 0, 100, 100));
        EventTestScene.Collider("piece", Vector3.Zero, new Vector3(1, 1, 0));
        _s.Host.FingerDown(0, new Vector2(50, 50));
        _s.Host.FingerDown(1, new Vector2(500, 1000));
        _s.Host.FingerDown(2, new Vector2(900, 100));
        _s.Host.Step();
        Assert.True(_s.Events.IsPointerOverUI(0));
        Assert.False(_s.Events.IsPointerOverUI(1));
        Assert.True(_s.Events.IsPointerOverGameObject(1));
        Assert.False(_s.Events.IsPointerOverGameObject(2));
        Assert.False(_s.Events.IsPointerOverGameObject(7));
        Assert.Equal("piece", _s.Events.GetPointer(1)!.PointerCurrentRaycast.GameObject!.Name);
        Assert.Same(_s.Events, EventSystem.Current);
    }
}
