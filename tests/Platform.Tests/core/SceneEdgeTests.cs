/*
 * Checks how scenes are loaded, unloaded and made active, which scene new objects land in, and
 * what the object and component searches return. Boot gives most tests a host in which scene A is
 * loaded and active and B is only registered, with frame 1 already used up. Load and unload
 * requests take effect while frames run, so tests call RunFrames before they look at the result.
 * Objects that must outlive a scene are moved to the persistent scene, which is not listed among
 * the loaded ones.
 */
using System.Collections;
using Platform.Headless;

namespace Platform.Tests.Core;

public class SceneEdgeTests
{
    /// <summary>
    /// Ownership of the host passes to the caller, which disposes it with using. The frame run here
    /// completes the load of A, so "inA" exists on return.
    /// </summary>
    private static HeadlessHost Boot(out SceneManager scenes, out CaptureLogSink log)
    {
        var host = Spy.NewHost(out log);
        scenes = host.Engine.Scenes;
        scenes.Register("A", _ => new GameObject("inA"));
        scenes.Register("B", _ => new GameObject("inB"));
        scenes.LoadSceneAsync("A");
        host.RunFrames(1);
        return host;
    }

    private static string[] Names(IEnumerable<Scene> scenes) => scenes.Select(s => s.Name).ToArray();

    [Fact]
    public void A_single_load_leaves_only_the_new_scene_and_keeps_children_of_persistent_objects()
    {
        using var host = Boot(out var scenes, out var log);
        var keep = new GameObject("keep");
        Component.DontDestroyOnLoad(keep);
        var adopted = GameObject.Find("inA")!;
        // Parenting under a persistent object takes the child out of scene A and into the
        // persistent scene, so the single load below no longer destroys it. "left" stays in A and
        // goes with it.
        adopted.Transform.SetParent(keep.Transform, true);
        var left = new GameObject("left");

        scenes.LoadSceneAsync("B");
        host.RunFrames(1);

        Assert.Equal(new[] { "B" }, Names(scenes.LoadedScenes));
        Assert.Same(scenes.ActiveScene, scenes.LoadedScenes[0]);
        Assert.True(left.IsDestroyed);
        Assert.False(adopted.IsDestroyed);
        Assert.Same(scenes.Persistent, adopted.Scene);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_additive_load_builds_into_the_new_scene_and_keeps_the_previous_active_scene()
    {
        using var host = Boot(out var scenes, out _);
        Scene? builtInto = null;
        scenes.Register("C", s =>
        {
            // The builder ignores the scene it is given: while it runs, new objects go into the
            // scene being built, although A stays active.
            builtInto = new GameObject("built").Scene;
            new GameObject("starter").AddComponent<Spy>();
        });
        // Start runs after the build has ended, so this object goes to the active scene A instead
        // of C. That is also why it disappears when A is unloaded below, when C takes over as the
        // active scene.
        Spy.On("starter.Start", _ => new GameObject("fromStart"));
        scenes.LoadSceneAsync("C", LoadSceneMode.Additive);
        host.RunFrames(1);

        var c = scenes.GetSceneByName("C");
        Assert.NotNull(c);
        Assert.Same(c, builtInto);
        Assert.Equal("A", scenes.ActiveScene.Name);
        Assert.Equal("A", GameObject.Find("fromStart")!.Scene!.Name); // new objects go to the active scene
        Assert.Equal(new[] { "A", "C" }, Names(scenes.LoadedScenes));

        scenes.UnloadSceneAsync("A");
        host.RunFrames(1);
        Assert.Equal("C", scenes.ActiveScene.Name);
        Assert.Null(GameObject.Find("fromStart"));
    }

    [Fact]
    public void A_sequence_of_a_persistent_object_creates_its_objects_in_the_scene_it_loaded()
    {
        using var host = Boot(out var scenes, out _);
        var runner = new GameObject("runner").AddComponent<Spy>();
        Component.DontDestroyOnLoad(runner.GameObject);
        GameObject? made = null;
        IEnumerator Load_Co()
        {
            // The sequence resumes once the load is complete. By then B has replaced A as the
            // active scene, so "made" is created there; the runner survives the change only
            // because it is persistent.
            yield return scenes.LoadSceneAsync("B");
            made = new GameObject("made");
        }
        runner.StartCoroutine(Load_Co());
        host.RunFrames(2);

        Assert.NotNull(made);
        Assert.Equal("B", made!.Scene!.Name);
        Assert.Contains(made, scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// The object is created from OnDestroy while its own scene is going away. It must not be lost
    /// with that scene, so it has to end up alive, findable and in a scene that is still listed as
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void Objects_created_while_a_scene_is_torn_down_land_in_a_loaded_scene(LoadSceneMode next)
    {
        using var host = Boot(out var scenes, out var log);
        GameObject.Find("inA")!.AddComponent<Spy>();
        GameObject? spawned = null;
        Spy.On("inA.OnDestroy", _ => spawned = new GameObject("spawned"));
        if (next == LoadSceneMode.Additive)
        {
            // B is requested before A is unloaded, so another scene can receive the spawned object
            // when A goes.
            scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
            scenes.UnloadSceneAsync("A");
        }
        else scenes.LoadSceneAsync("B");
        host.RunFrames(1);

        Assert.NotNull(spawned);
        Assert.False(spawned!.IsDestroyed);
        Assert.True(spawned.Scene!.IsLoaded);
        Assert.Contains(spawned.Scene, scenes.LoadedScenes);
        Assert.Same(spawned, GameObject.Find("spawned"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_completes_with_a_warning_and_changes_nothing()
    {
        using var host = Boot(out var scenes, out var log);
        var op = scenes.UnloadSceneAsync("Nowhere");
        host.RunFrames(1);

        // The operation completes even though there was nothing to unload, so a sequence that
        // yields it would not wait forever.
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "A" }, Names(scenes.LoadedScenes));
        Assert.NotNull(GameObject.Find("inA"));
        Assert.True(log.Contains("Scene 'Nowhere' is not loaded", LogLevel.Warning));
    }

    [Fact]
    public void Only_a_loaded_scene_can_become_the_active_scene()
    {
        using var host = Boot(out var scenes, out var log);
        scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        host.RunFrames(1);
        var b = scenes.GetSceneByName("B")!;
        scenes.UnloadSceneAsync("B");
        host.RunFrames(1);

        // The reference to B is kept from before its unload, so it now points to a scene that is
        // no longer loaded. This call and the next are both refused, one warning each, and A stays
        // active.
        scenes.SetActiveScene(b);
        scenes.SetActiveScene(scenes.Persistent);
        var go = new GameObject("after");

        Assert.Equal("A", scenes.ActiveScene.Name);
        Assert.Same(go, GameObject.Find("after"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Failing_load_handlers_are_logged_and_later_loads_still_run()
    {
        using var host = Boot(out var scenes, out var log);
        host.ExpectError("Exception in a scene-loaded handler for 'B'");
        host.ExpectError("completion failed");
        // Throws for B only, so the later load of A passes through the same handler unharmed. With
        // the failing completion handler below, that makes two separate errors, and neither may
        // keep the first operation from being done or the second load from running.
        scenes.SceneLoaded += (s, _) => { if (s.Name == "B") throw new InvalidOperationException("handler failed"); };
        var first = scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        first.Completed += _ => throw new InvalidOperationException("completion failed");
        var second = scenes.LoadSceneAsync("A", LoadSceneMode.Additive);
        host.RunFrames(1);

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.True(log.ContainsPart("handler failed"));
        Assert.True(log.ContainsPart("completion failed"));
    }

    /// <summary>
    /// An interface unrelated to Component, so the searches below are made by an interface type and
    /// their results are cast back to read the names.
    /// </summary>
    private interface IMarker { }
    private sealed class Marked : Component, IMarker { }

    /// <summary>
    /// Without the flag, a component counts only if it is enabled and its object and parents are
    /// active, which leaves "on". With it, the others are found too, including "under", which is
    /// switched off only through its parent, and the one in the persistent scene.
    /// </summary>
    [Theory]
    [InlineData(false, "on")]
    [InlineData(true, "disabled,off,on,persistent-off,under")]
    public void Finding_skips_inactive_objects_and_disabled_components_unless_asked(bool includeInactive, string expected)
    {
        using var host = Boot(out _, out _);
        new GameObject("on").AddComponent<Marked>();
        new GameObject("disabled").AddComponent<Marked>().Enabled = false;
        var off = new GameObject("off");
        off.AddComponent<Marked>();
        off.SetActive(false);
        var parent = new GameObject("parent");
        var under = new GameObject("under");
        under.Transform.SetParent(parent.Transform, false);
        under.AddComponent<Marked>();
        parent.SetActive(false);
        var kept = new GameObject("persistent-off");
        kept.AddComponent<Marked>();
        Component.DontDestroyOnLoad(kept);
        kept.SetActive(false);

        // Names are sorted by ordinal comparison, so the expected text does not depend on search
        // order or culture.
        var found = Component.FindObjectsOfType<IMarker>(includeInactive).Cast<Component>().Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", found));
        // GameObject.Find takes no such flag: it skips inactive objects in both cases.
        Assert.NotNull(GameObject.Find("on"));
        Assert.Null(GameObject.Find("off"));
        Assert.Null(GameObject.Find("under"));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "c,g")]
    public void Searching_children_below_an_inactive_parent_finds_only_when_asked(bool includeInactive, string expected)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Marked>();
        var grandchild = new GameObject("g");
        grandchild.Transform.SetParent(child.Transform, false);
        grandchild.AddComponent<Marked>();
        parent.SetActive(false);

        // The search starts at "c" itself and then goes down, hence "c,g". Both objects are active
        // on their own, but the inactive parent above the starting point is enough to hide them.
        var many = child.GetComponentsInChildren<IMarker>(includeInactive).Cast<Component>().Select(c => c.Name);
        Assert.Equal(expected, string.Join(",", many));
        Assert.Equal(expected.Length > 0, child.GetComponentInChildren<IMarker>(includeInactive) != null);
    }
}
