/*
 * Runs a headless engine frame by frame and checks which lifecycle callbacks components receive,
 * in what order and in which frame, when they are created, switched off, paused or destroyed at
 * awkward moments. A test typically takes its host from Spy.NewHost, sets reactions with Spy.On,
 * builds objects, calls RunFrames and compares Spy.Of(name) with the expected journal. Lines
 * written by Spy end in @ and a frame number, where 0 means that no frame has run yet. Root and
 * Session write to the same journal and keep their current instance in a thread-static field,
 * which their tests clear first.
 */
using System.Collections;

namespace Platform.Tests.Core;

public class LifecycleEdgeTests
{
    /// <summary>The static-instance pattern: a second instance destroys its own object at creation.</summary>
    private sealed class Root : Component
    {
        /// <summary>
        /// Being thread-static, the value is not shared by tests on different threads, but on one
        /// thread it outlives a test, so the test resets it before it builds anything.
        /// </summary>
        [ThreadStatic] public static Root? Instance;

        protected override void Awake()
        {
            Spy.Journal.Add($"{Name}.Awake");
            // Destroy does not leave the method, so the return is needed: without it the duplicate
            // would overwrite Instance and make itself persistent. A destroyed instance that is
            // still referenced does not count, which lets a new one take its place.
            if (Instance != null && !Instance.IsDestroyed) { Destroy(GameObject); return; }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }

        protected override void Start() => Spy.Journal.Add($"{Name}.Start");
        protected override void Update() => Spy.Journal.Add($"{Name}.Update");
        protected override void OnDestroy() => Spy.Journal.Add($"{Name}.OnDestroy");
    }

    /// <summary>
    /// StartCoroutine runs a body up to its first yield at once, so the yield here moves the action
    /// out of the caller's own call and into the sequence step of the next frame.
    /// </summary>
    private static IEnumerator Then(Action action)
    {
        yield return null;
        action();
    }

    [Theory]
    [InlineData("a scene build")]
    [InlineData("the code before a frame")]
    [InlineData("another component's Update")]
    [InlineData("a sequence")]
    public void A_second_instance_that_destroys_itself_at_creation_never_starts_or_updates(string createdBy)
    {
        using var host = Spy.NewHost(out var log);
        Root.Instance = null;
        host.Engine.Scenes.Register("Start", _ => new GameObject("first").AddComponent<Root>());
        // Only the "a scene build" case creates the second object here, which is why the switch
        // below has no branch for it. In the other cases the scene loads empty, so a load is
        // pending in each variant.
        host.Engine.Scenes.Register("Again", _ => { if (createdBy == "a scene build") new GameObject("second").AddComponent<Root>(); });
        host.Engine.Scenes.LoadSceneAsync("Start");
        host.RunFrames(2);
        var first = Root.Instance;
        Assert.NotNull(first);

        var driver = new GameObject("driver").AddComponent<Spy>();
        host.Engine.Scenes.LoadSceneAsync("Again", LoadSceneMode.Additive);
        switch (createdBy)
        {
            case "the code before a frame": new GameObject("second").AddComponent<Root>(); break;
            // The driver updates in frames 3, 4 and 5, yet a single Awake of "second" is expected,
            // so this case relies on a Spy.On reaction running only once.
            case "another component's Update": Spy.On("driver.Update", _ => new GameObject("second").AddComponent<Root>()); break;
            case "a sequence": driver.StartCoroutine(Then(() => new GameObject("second").AddComponent<Root>())); break;
        }
        host.RunFrames(3);

        Assert.Equal(new[] { "Awake", "OnDestroy" }, Spy.Of("second"));
        Assert.Same(first, Root.Instance);
        // The scene is built, started and first updated within frame 1, so two frames before the
        // duplicate and three after it give five updates. A duplicate that disturbed the first
        // instance would change this list.
        Assert.Equal(new[] { "Awake", "Start", "Update", "Update", "Update", "Update", "Update" }, Spy.Of("first"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Frame numbers depend on whether the start pass of the current frame is still to come. An
    /// object added in Awake (frame 0), in a scene build or in another Start is picked up by frame
    /// 1; one added in Update, LateUpdate or a sequence of frame 1 has missed that pass and starts
    /// in frame 2. In both groups the first update falls in the same frame as the start.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1, 1)]
    [InlineData("Start", 1, 1)]
    [InlineData("Update", 2, 2)]
    [InlineData("LateUpdate", 2, 2)]
    [InlineData("sequence", 2, 2)]
    [InlineData("scene build", 1, 1)]
    public void A_component_added_during_another_callback_starts_before_its_first_update(string addedIn, int startFrame, int updateFrame)
    {
        using var host = Spy.NewHost(out _);
        void AddB() => new GameObject("b").AddComponent<Spy>();
        if (addedIn == "scene build")
        {
            host.Engine.Scenes.Register("S", _ => AddB());
            host.Engine.Scenes.LoadSceneAsync("S");
        }
        else
        {
            if (addedIn != "sequence") Spy.On("a." + addedIn, _ => AddB());
            var a = new GameObject("a").AddComponent<Spy>();
            if (addedIn == "sequence") a.StartCoroutine(Then(AddB));
        }
        host.RunFrames(3);

        var b = Spy.Of("b");
        // The frame number is cut off because it differs by case: "b" awakes in frame 0 when it is
        // added from Awake, and in frame 1 otherwise.
        Assert.Equal(new[] { "Awake", "OnEnable" }, b.Take(2).Select(l => l[..l.IndexOf('@')]));
        Assert.Equal($"Start@{startFrame}", b[2]);
        Assert.Equal($"Update@{updateFrame}", b[3]);
    }

    [Theory]
    [InlineData("Destroy in its own Update")]
    [InlineData("DestroyImmediate in its own Update")]
    [InlineData("Destroy again in its own OnDestroy")]
    [InlineData("DestroyImmediate again in its own OnDestroy")]
    [InlineData("Destroy in its own sequence")]
    [InlineData("DestroyImmediate in its own sequence")]
    [InlineData("Destroy of the parent in the child's Update")]
    public void An_object_destroyed_from_its_own_code_is_destroyed_once(string how)
    {
        using var host = Spy.NewHost(out var log);
        var parent = new GameObject("p");
        var go = new GameObject("x");
        go.Transform.SetParent(parent.Transform, false);
        var spy = go.AddComponent<Spy>();
        // One ordinary frame runs first, so "x" has already started and the destruction under test
        // falls in frame 2.
        host.RunFrames(1);
        bool ranAfterYield = false;
        // Started after frame 1, this acts in frame 2. The second yield would resume in frame 3,
        // so ranAfterYield turns true only if the sequence outlives its owner.
        IEnumerator Seq(Action act) { yield return null; act(); yield return null; ranAfterYield = true; }
        switch (how)
        {
            case "Destroy in its own Update": Spy.On("x.Update", s => Component.Destroy(s.GameObject)); break;
            case "DestroyImmediate in its own Update": Spy.On("x.Update", s => GameObject.DestroyImmediate(s.GameObject)); break;
            case "Destroy again in its own OnDestroy":
                // The reaction must be in place before Destroy is called from outside. It asks for
                // destruction again while the first one is under way, which must not lead to a
                // second OnDestroy.
                Spy.On("x.OnDestroy", s => Component.Destroy(s.GameObject));
                Component.Destroy(go);
                break;
            case "DestroyImmediate again in its own OnDestroy":
                Spy.On("x.OnDestroy", s => GameObject.DestroyImmediate(s.GameObject));
                Component.Destroy(go);
                break;
            case "Destroy in its own sequence": spy.StartCoroutine(Seq(() => Component.Destroy(go))); break;
            case "DestroyImmediate in its own sequence": spy.StartCoroutine(Seq(() => GameObject.DestroyImmediate(go))); break;
            case "Destroy of the parent in the child's Update": Spy.On("x.Update", _ => Component.Destroy(parent)); break;
        }
        host.RunFrames(3);

        Assert.True(go.IsDestroyed);
        Assert.Single(Spy.Of("x"), l => l.StartsWith("OnDestroy"));
        // Frame 3 is the first frame in which "x" must be gone in each variant. Whether it still
        // updates in frame 2 depends on how it is destroyed, so that is not checked.
        Assert.DoesNotContain("Update@3", Spy.Of("x"));
        Assert.False(ranAfterYield);
        Assert.Equal(0, host.Engine.Sequences.Count);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Destroying_a_parent_stops_the_sequences_of_its_children_and_destroys_them_all()
    {
        using var host = Spy.NewHost(out var log);
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        var grandchild = new GameObject("g");
        grandchild.Transform.SetParent(child.Transform, false);
        var spy = grandchild.AddComponent<Spy>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        spy.StartCoroutine(Tick());
        host.RunFrames(2);
        Component.Destroy(parent);
        host.RunFrames(1);
        // The baseline is taken after the frame that carries out the destruction, because the
        // sequence may still step once in that frame before its object goes. From here on the
        // count must stand still.
        int atDestroy = ticks;
        host.RunFrames(3);

        Assert.Equal(atDestroy, ticks);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Equal(new[] { "OnDisable@3", "OnDestroy@3" }, Spy.Of("g").TakeLast(2));
        Assert.Equal(0, host.Engine.Sequences.Count);
        Assert.DoesNotContain(parent, host.Engine.Scenes.ActiveScene.RootObjects);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The parent is inactive when its Spy is added, so Awake waits for SetActive(true). OnEnable
    /// then switches the object off again before the activation has reached the child, and the
    /// child must get no callback at all, not even Awake. It all happens in frame 0, before
    /// RunFrames.
    /// </summary>
    [Fact]
    public void Awake_that_deactivates_its_object_keeps_the_children_asleep()
    {
        using var host = Spy.NewHost(out _);
        var parent = new GameObject("p");
        parent.SetActive(false);
        parent.AddComponent<Spy>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Spy>();
        Spy.On("p.OnEnable", s => s.GameObject.SetActive(false));

        parent.SetActive(true);
        host.RunFrames(2);

        Assert.Empty(Spy.Of("c"));
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "OnDisable@0" }, Spy.Of("p"));
    }

    [Fact]
    public void Activation_states_reach_a_child_only_through_its_active_parents()
    {
        using var host = Spy.NewHost(out _);
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Spy>();
        host.RunFrames(1);
        parent.SetActive(false);
        child.SetActive(false);
        child.SetActive(true); // the parent is still inactive: nothing happens yet
        host.RunFrames(1);
        // The parent's deactivation gives the one OnDisable@1. Switching the child off and on
        // below it changes only the child's own flag, so frame 2 adds nothing.
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1", "OnDisable@1" }, Spy.Of("c"));

        parent.SetActive(true);
        host.RunFrames(1);
        // Skip(6) drops the entries checked above. Coming back brings OnEnable but no second Awake
        // or Start, and updates resume with the next frame.
        Assert.Equal(new[] { "OnEnable@2", "Update@3", "LateUpdate@3" }, Spy.Of("c").Skip(6));
    }

    [Fact]
    public void Toggling_an_object_off_and_on_in_one_frame_stops_its_sequences_but_not_its_start_state()
    {
        using var host = Spy.NewHost(out _);
        var spy = new GameObject("x").AddComponent<Spy>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { yield return null; ticks++; } }
        spy.StartCoroutine(Tick());
        host.RunFrames(2);
        spy.GameObject.SetActive(false);
        spy.GameObject.SetActive(true);
        host.RunFrames(2);

        // The two ticks come from frames 1 and 2. Deactivation ends the sequence for good, so
        // reactivating the object in the same frame does not revive it and the count stays at 2.
        Assert.Equal(2, ticks);
        Assert.Single(Spy.Of("x"), l => l.StartsWith("Start"));
        // The seven skipped entries are Awake, OnEnable, Start and two pairs of Update and
        // LateUpdate.
        Assert.Equal(new[] { "OnDisable@2", "OnEnable@2", "Update@3", "LateUpdate@3", "Update@4", "LateUpdate@4" }, Spy.Of("x").Skip(7));
    }

    [Fact]
    public void A_disabled_component_gets_no_update_but_keeps_its_sequences()
    {
        using var host = Spy.NewHost(out _);
        var spy = new GameObject("x").AddComponent<Spy>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { yield return null; ticks++; } }
        spy.StartCoroutine(Tick());
        host.RunFrames(1);
        spy.Enabled = false;
        host.RunFrames(3);
        // One tick in the enabled frame and three in the disabled ones: unlike deactivating the
        // object, disabling the component leaves its sequence running.
        Assert.Equal(4, ticks);
        spy.Enabled = true;
        host.RunFrames(1);

        Assert.Equal(new[] { "OnDisable@1", "OnEnable@4", "Update@5", "LateUpdate@5" }, Spy.Of("x").Skip(5));
    }

    /// <summary>
    /// Covers four states: active, deactivated after it had awoken, inactive since before the
    /// component was added, and active itself but below an inactive parent. Only the first may hear
    /// the pause.
    /// </summary>
    [Fact]
    public void Pause_and_resume_reach_only_active_awake_components()
    {
        using var host = Spy.NewHost(out _);
        new GameObject("on").AddComponent<Spy>();
        var off = new GameObject("off");
        off.AddComponent<Spy>();
        host.RunFrames(1);
        off.SetActive(false);
        var asleep = new GameObject("asleep");
        asleep.SetActive(false);
        asleep.AddComponent<Spy>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Spy>();

        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);

        Assert.Equal(new[] { "Pause@1", "Resume@1" }, Spy.Of("on").TakeLast(2));
        Assert.DoesNotContain(Spy.Journal, l => l.Contains("Pause") && !l.StartsWith("on."));
    }

    /// <summary>A scene-owned instance: it does not survive its scene.</summary>
    private sealed class Session : Component
    {
        [ThreadStatic] public static Session? Instance;

        protected override void Awake()
        {
            // On a reload this check passes only if the old session is already destroyed when the
            // new one awakes. If the new scene were built before the old one was torn down,
            // session2 would destroy itself here.
            if (Instance != null && !Instance.IsDestroyed) { Destroy(GameObject); return; }
            Instance = this;
        }

        protected override void Start() => Spy.Journal.Add($"{Name}.Start@{Time.FrameCount}");
    }

    [Fact]
    public void Reloading_a_scene_replaces_its_instance_and_the_new_one_starts()
    {
        using var host = Spy.NewHost(out var log);
        Session.Instance = null;
        int built = 0;
        host.Engine.Scenes.Register("Puzzle", _ => new GameObject("session" + ++built).AddComponent<Session>());
        host.Engine.Scenes.LoadSceneAsync("Puzzle");
        host.RunFrames(1);
        var first = Session.Instance;
        // Loading without a mode replaces the current scene, even when the name is the same. The
        // counter in the builder names the two instances session1 and session2 so the journal can
        // tell them apart.
        host.Engine.Scenes.LoadSceneAsync("Puzzle");
        host.RunFrames(1);

        Assert.True(first!.IsDestroyed);
        Assert.Equal("session2", Session.Instance!.Name);
        Assert.Equal(new[] { "session1.Start@1", "session2.Start@2" }, Spy.Journal);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_component_added_to_a_destroyed_object_never_runs()
    {
        using var host = Spy.NewHost(out var log);
        host.ExpectError("Cannot add Spy to x: the object is destroyed");
        var go = new GameObject("x");
        GameObject.DestroyImmediate(go);
        // The call still returns a component rather than null, but one that is already destroyed
        // and not attached, so a caller can use the result without a null check.
        var late = go.AddComponent<Spy>();
        host.RunFrames(2);

        Assert.Empty(Spy.Of("x"));
        Assert.True(late.IsDestroyed);
        Assert.Null(go.GetComponent<Spy>());
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
    }

    [Fact]
    public void A_failing_pause_handler_does_not_keep_the_others_from_hearing_it()
    {
        using var host = Spy.NewHost(out var log);
        host.ExpectError("Exception in a (Spy).OnApplicationPause: System.InvalidOperationException: save failed");
        new GameObject("a").AddComponent<Spy>();
        new GameObject("b").AddComponent<Spy>();
        Spy.On("a.Pause", _ => throw new InvalidOperationException("save failed"));
        host.Engine.SetPaused(true);

        // No frame has run, so the journal of "b" holds only Awake and OnEnable before the pause,
        // and Skip(2) removes those.
        Assert.Equal(new[] { "Pause@0" }, Spy.Of("b").Skip(2));
        Assert.True(log.ContainsPart("save failed"));
    }

    /// <summary>
    /// With steps of 1/60 second, a delay of 0.1 needs 6 frames, so a destroy requested after frame
    /// 3 gives OnDestroy@9. A zero delay and a delay of one step both end in the next frame.
    /// Checking one frame earlier as well catches a result that is off by one in either direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2.5f, 150)]
    public void A_delayed_destroy_ends_the_object_on_the_first_frame_its_time_has_come(float delay, int frames)
    {
        using var host = Spy.NewHost(out _);
        var go = new GameObject("x");
        go.AddComponent<Spy>();
        host.RunFrames(3);
        Component.Destroy(go, delay);
        host.RunFrames(frames - 1);
        Assert.False(go.IsDestroyed);
        host.RunFrames(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal($"OnDestroy@{3 + frames}", Spy.Of("x")[^1]);
    }

    /// <summary>
    /// "late" has had Awake and OnEnable but is switched off before its first Start. Four frames
    /// then pass, so switching it back on gives Start@5. When another Start reactivates it during
    /// frame 1, the same start pass must still pick it up, which gives Start@1.
    /// </summary>
    [Theory]
    [InlineData("reactivated three frames later", "Start@5")]
    [InlineData("reactivated by another component's Start", "Start@1")]
    [InlineData("enabled again three frames later", "Start@5")]
    public void A_component_held_back_before_its_start_starts_once_it_may(string how, string start)
    {
        using var host = Spy.NewHost(out _);
        var late = new GameObject("late").AddComponent<Spy>();
        if (how.StartsWith("enabled")) late.Enabled = false; else late.GameObject.SetActive(false);
        if (how == "reactivated by another component's Start")
        {
            Spy.On("a.Start", _ => late.GameObject.SetActive(true));
            new GameObject("a").AddComponent<Spy>();
        }
        host.RunFrames(4);
        if (how == "reactivated three frames later") late.GameObject.SetActive(true);
        if (how == "enabled again three frames later") late.Enabled = true;
        host.RunFrames(2);

        var starts = Spy.Of("late").Where(l => l.StartsWith("Start")).ToArray();
        Assert.Equal(new[] { start }, starts);
        var firstUpdate = Spy.Of("late").First(l => l.StartsWith("Update"));
        // The first update must carry the same frame number as the start, for example Update@5 for
        // Start@5.
        Assert.Equal(start.Replace("Start", "Update"), firstUpdate);
    }
}
