/*
 * Checks that HeadlessHost turns logged errors into test failures when it is disposed. RunThrower
 * drives a Spy through its whole life with one throwing hook; the tests then either let Dispose
 * complain or declare the error with ExpectError. The remaining tests cover which lines count,
 * expectations that are never met, and how a full CaptureLogSink treats errors.
 */
using Platform.Headless;
using Platform.Tests.Core;

namespace Platform.Tests.Headless;

public class HostErrorCheckTests
{
    /// <summary>A <see cref="Spy"/> named "x" whose given hook throws once, run for two frames and torn down.</summary>
    private static HeadlessHost RunThrower(string hook)
    {
        var host = Spy.NewHost(out _);
        // Spy journals a pause as "Pause", while the engine's error line uses the method name
        // OnApplicationPause, so the hook key has to be translated.
        var journalName = hook == "OnApplicationPause" ? "Pause" : hook;
        // Spy removes a hook before running it, so Update throws on the first frame only and each
        // run logs a single error.
        Spy.On($"x.{journalName}", _ => throw new InvalidOperationException($"{hook} broke"));
        var go = new GameObject("x");
        go.AddComponent<Spy>();
        host.RunFrames(2);
        // Two frames cover Awake to LateUpdate; the steps from here on trigger the pause, disable
        // and destroy callbacks, so every name in Hooks gets called. The host is returned open and
        // the caller must dispose it.
        host.SetPaused(true);
        go.SetActive(false);
        GameObject.Destroy(go);
        host.Step();
        return host;
    }

    public static TheoryData<string> Hooks =>
        new() { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy", "OnApplicationPause" };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_that_throws_fails_the_dispose_with_its_message_and_stack(string hook)
    {
        // No using here: Dispose is expected to throw, and the test calls it itself.
        var host = RunThrower(hook);

        var e = Assert.Throws<InvalidOperationException>(host.Dispose);

        Assert.StartsWith("1 unexpected error line(s) were logged:", e.Message);
        Assert.Contains($"Exception in x (Spy).{hook}: System.InvalidOperationException: {hook} broke", e.Message);
        // Searches from the first stack line on, because "Spy" also occurs in the "x (Spy)"
        // heading and would match without any stack.
        Assert.Contains(nameof(Spy), e.Message[e.Message.IndexOf("   at ", StringComparison.Ordinal)..]); // the stack
        Assert.Null(Engine.CurrentOrNull); // the engine is released even though the check failed
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_declared_error_passes_and_the_frame_goes_on(string hook)
    {
        using var host = RunThrower(hook);
        // Declared after the error was logged, which works because lines are matched when the
        // check is made, not when they arrive.
        host.ExpectError($"Exception in x (Spy).{hook}");

        Assert.Single(host.Log.Entries, l => l.Level == LogLevel.Error);
        Assert.Contains($"x.LateUpdate@2", Spy.Journal); // the frames went on
        Assert.Empty(host.UnexpectedErrors());
    }

    [Fact]
    public void Only_errors_count_and_a_declared_error_covers_every_line_it_matches()
    {
        var host = new HeadlessHost(64, 64);
        Debug.Log("info");
        Debug.LogWarning("warning");
        Debug.LogError("[Assets] No asset under the key 'a'");
        Debug.LogError("[Assets] No asset under the key 'b'");
        Debug.LogError("something else");
        host.ExpectError("[Assets] No asset");

        // One declared fragment covers both the 'a' and 'b' lines; the info and warning lines are
        // not errors, so a single line is left.
        Assert.Equal(["something else"], host.UnexpectedErrors().Select(l => l.Message));
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Equal("1 unexpected error line(s) were logged:" + Environment.NewLine + "something else", e.Message);
        host.Dispose(); // reported once
    }

    [Fact]
    public void An_expected_error_that_never_came_fails_the_dispose()
    {
        var host = new HeadlessHost(64, 64);
        host.ExpectError("Save file could not be read");
        // Has the expected text but the wrong level, so it must not satisfy the expectation.
        Debug.LogWarning("Save file could not be read (only a warning)");

        var e = Assert.Throws<InvalidOperationException>(host.Dispose);

        Assert.Equal("An expected error containing \"Save file could not be read\" was never logged.", e.Message);
    }

    [Fact]
    public void A_full_log_keeps_its_errors()
    {
        var sink = new CaptureLogSink { Capacity = 2 };
        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Warning, "b");
        sink.Write(LogLevel.Info, "dropped");
        // The sink is full after "a" and "b". The info line is discarded and counted, while the
        // error is stored beyond the capacity, leaving three entries.
        sink.Write(LogLevel.Error, "kept");

        Assert.Equal(["a", "b", "kept"], sink.Entries.Select(e => e.Message));
        Assert.Equal(1, sink.Dropped);
    }
}
