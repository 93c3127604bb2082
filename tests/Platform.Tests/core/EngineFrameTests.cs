/*
 * Checks what the engine does within a frame and in which order: component callbacks, coroutines,
 * scene changes and touch input. A HeadlessHost steps the frames by hand at 1/60 s each, so a test
 * can name the exact frame in which something must happen. Recorder and Runner write down what is
 * called, and the tests compare those lists, since the order is the point. Objects need a host to
 * exist first, so each test creates one before its first GameObject.
 */
using System.Collections;
using Platform.Headless;

namespace Platform.Tests.Core;

public class EngineFrameTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        void Add(string s) => Calls.Add(s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationPause(bool p) => Add(p ? "Pause" : "Resume");
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Logs the frame before and after a single wait, so the difference is the length of the
        /// wait in frames. The tag keeps its lines apart from those of Update and LateUpdate.
        /// </summary>
        public IEnumerator Seq(object? wait, string tag)
        {
            Log.Add($"{tag}:start@{Time.FrameCount}");
            yield return wait;
            Log.Add($"{tag}:resumed@{Time.FrameCount}");
        }
        protected override void Update() => Log.Add($"update@{Time.FrameCount}");
        protected override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    [Fact]
    public void Lifecycle_runs_in_engine_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both have already run when AddComponent returns; Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.RunFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, r.Calls);
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        go.SetActive(false);
        host.RunFrames(1);
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // takes effect at the end of the frame
        host.RunFrames(1);
        Assert.True(go.IsDestroyed);
        // Skips the seven calls checked above. The frame run while inactive adds no Update, and
        // destroying an object that is already inactive brings no second OnDisable.
        Assert.Equal(new[] { "Pause", "Resume", "OnDisable", "OnDestroy" }, r.Calls.Skip(7));
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        // Must come before AddComponent, which would otherwise call Awake and OnEnable at once.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        host.RunFrames(1);
        Assert.Empty(r.Calls);
        go.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }

    /// <summary>
    /// The last value is the frame of resumption for a wait begun in frame 1: 1 + seconds * 60, but
    /// never before frame 2. So 0.05 s is 3 frames and ends in frame 4, and 2.5 s is 150 frames and
    /// ends in frame 151.
    /// </summary>
    public static TheoryData<string, object?, int> Waits => new()
    {
        { "null", null, 2 },
        { "zero seconds", new WaitForSeconds(0f), 2 },
        { "one tenth", new WaitForSeconds(0.1f), 7 }, // 1/60 steps: frame 7 is the first at or after 0.1 s past frame 1
        { "realtime", new WaitForSecondsRealtime(0.05f), 4 },
        // Whole multiples of the frame time end exactly k frames later, however long the wait.
        { "nine frames", new WaitForSeconds(0.15f), 10 },
        { "one second", new WaitForSeconds(1f), 61 },
        { "two and a half seconds", new WaitForSeconds(2.5f), 151 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_resume_on_a_later_frame(string name, object? wait, int frame)
    {
        _ = name;
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        // Brings the count to frame 1, the starting point of the expected frames.
        host.RunFrames(1);
        r.StartCoroutine(r.Seq(wait, "s"));
        Assert.Contains("s:start@1", r.Log); // runs synchronously to its first wait
        // Enough for the longest wait, which ends in frame 151.
        host.RunFrames(200);
        Assert.Contains($"s:resumed@{frame}", r.Log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_late_update()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        host.RunFrames(1);
        r.Log.Clear();
        IEnumerator Co() { yield return null; r.Log.Add($"frame@{Time.FrameCount}"); yield return new WaitForEndOfFrame(); r.Log.Add($"eof@{Time.FrameCount}"); }
        // Started between frames, so it runs to its first yield at once and goes on in frame 2.
        // There it comes after Update but before LateUpdate, and the end-of-frame wait then puts
        // it behind LateUpdate.
        r.StartCoroutine(Co());
        host.RunFrames(1);
        Assert.Equal(new[] { "update@2", "frame@2", "late@2", "eof@2" }, r.Log);
    }

    [Fact]
    public void Nested_sequences_and_stop_with_owner()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner"); yield return null; steps.Add("inner-done"); }
        // Yielding another sequence runs it to its end before this one goes on. The inner one also
        // starts at once, which is why "inner" is there before a frame has run.
        IEnumerator Outer() { yield return Inner(); steps.Add("outer-done"); yield return new WaitForSeconds(1f); steps.Add("never"); }
        r.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner" }, steps);
        host.RunFrames(2);
        Assert.Equal(new[] { "inner", "inner-done", "outer-done" }, steps);
        // Switching the object on again does not revive the sequence: 2 s pass below, longer than
        // its wait of 1 s, and "never" must not appear.
        r.GameObject.SetActive(false); // deactivation stops sequences
        r.GameObject.SetActive(true);
        host.RunSeconds(2f);
        Assert.DoesNotContain("never", steps);
    }

    [Fact]
    public void Scenes_load_on_a_later_frame_and_keep_persistent_objects()
    {
        using var host = new HeadlessHost();
        var sm = host.Engine.Scenes;
        // The callback fills the scene when it loads; what it creates goes away with that scene.
        sm.Register("A", s => new GameObject("inA"));
        sm.Register("B", s => new GameObject("inB"));
        var op = sm.LoadSceneAsync("A");
        Assert.False(op.IsDone);
        host.RunFrames(1);
        Assert.True(op.IsDone);
        var keep = new GameObject("keep");
        // Created while A is loaded, so without this call it would go when B replaces A.
        Component.DontDestroyOnLoad(keep);
        var inA = GameObject.Find("inA");
        Assert.NotNull(inA);
        sm.LoadSceneAsync("B");
        host.RunFrames(1);
        Assert.True(inA!.IsDestroyed);
        Assert.NotNull(GameObject.Find("inB"));
        Assert.False(keep.IsDestroyed);
        // Additive loading leaves B in place, so both scenes' objects must be found afterwards.
        sm.LoadSceneAsync("A", LoadSceneMode.Additive);
        host.RunFrames(1);
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("inA"));
        sm.UnloadSceneAsync("A");
        host.RunFrames(1);
        Assert.Null(GameObject.Find("inA"));
    }

    [Fact]
    public void Touch_phases_follow_the_finger()
    {
        using var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        // Reads the touches once per step, right after input is processed, so the list holds one
        // phase for each step with a finger.
        host.Engine.AfterInput += () => { foreach (var t in Input.Touches) phases.Add(t.Phase); };
        host.FingerDown(0, new(10, 10)); host.Step();
        host.Step();
        host.FingerMove(0, new(20, 10)); host.Step();
        host.FingerUp(0); host.Step();
        // The fifth step adds nothing: a touch is reported as Ended for one frame and then
        // disappears.
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }
}
