using Platform.Raylib;

namespace Platform.Tests.Raylib;

public class FocusPauseTests
{
    // Each step: (focused, minimised) fed for one frame, and the change it reports (null: none).
    public static TheoryData<string, (bool focused, bool minimised, bool? change)[]> Sequences() => new()
    {
        { "focus lost then regained", new[] { (true, false, (bool?)null), (false, false, true), (false, false, null), (true, false, false) } },
        { "never focused: no pause", new[] { (false, false, (bool?)null), (false, false, null) } },
        { "minimised without focus ever", new[] { (false, false, (bool?)null), (false, true, true), (false, false, false) } },
        { "minimised while focused, restored", new[] { (true, false, (bool?)null), (true, true, true), (false, true, null), (true, false, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Window_state_becomes_pause_and_resume(string name, (bool focused, bool minimised, bool? change)[] steps)
    {
        var pause = new FocusPause();
        for (int i = 0; i < steps.Length; i++)
            Assert.True(steps[i].change == pause.Update(steps[i].focused, steps[i].minimised), $"{name}, step {i}");
    }

    [Fact]
    public void A_scripted_pause_holds_while_the_window_keeps_focus()
    {
        var pause = new FocusPause();
        pause.Update(true, false);
        Assert.Equal(true, pause.Set(true));
        Assert.Null(pause.Update(true, false)); // the focused window does not undo it
        Assert.Null(pause.Update(false, false));
        Assert.Null(pause.Set(true));
        Assert.Null(pause.Set(false)); // still away: focus is lost
        Assert.Equal(false, pause.Update(true, false));
    }
}
