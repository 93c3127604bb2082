/*
 * Checks how sequences wait, stop, fail and depend on the state of their owner. A test starts
 * local iterators through a Spy component, runs a fixed number of frames, and then compares
 * recorded steps or frame numbers and usually the count of sequences still held by the engine. The
 * expected frames rest on two rules: a body runs up to its first yield inside StartCoroutine, and
 * sequences step after the Update callbacks of a frame.
 */
using System.Collections;
using Platform.Headless;

namespace Platform.Tests.Core;

public class SequenceEdgeTests
{
    /// <summary>
    /// Hands the test's delegate to the engine as a custom wait, so an exception from the delegate
    /// comes out of the KeepWaiting getter.
    /// </summary>
    private sealed class Throwing(Func<bool> keepWaiting) : CustomYieldInstruction
    {
        public override bool KeepWaiting => keepWaiting();
    }

    [Theory]
    [InlineData("WaitUntil")]
    [InlineData("WaitWhile")]
    [InlineData("CustomYieldInstruction")]
    public void A_wait_condition_that_throws_stops_only_its_own_sequence(string kind)
    {
        using var host = Spy.NewHost(out var log);
        host.ExpectError("Exception in the wait condition of a sequence of x (Spy)");
        var spy = new GameObject("x").AddComponent<Spy>();
        // Returns false in frames 1 and 2, so the sequence keeps waiting, and throws from frame 3
        // on. The other two kinds negate it because they wait while their condition is true.
        bool Fails() => Time.FrameCount >= 3 ? throw new InvalidOperationException("broken condition") : false;
        object wait = kind switch
        {
            "WaitUntil" => new WaitUntil(Fails),
            "WaitWhile" => new WaitWhile(() => !Fails()),
            _ => new Throwing(() => !Fails()),
        };
        bool resumed = false;
        IEnumerator Waiting() { yield return wait; resumed = true; }
        int ticks = 0;
        IEnumerator Tick() { while (true) { yield return null; ticks++; } }
        spy.StartCoroutine(Waiting());
        spy.StartCoroutine(Tick());

        host.RunFrames(5);

        Assert.False(resumed);
        // The ticking sequence has the same owner and must not miss a frame: five frames give five
        // ticks, and it is the one sequence left in the count. LateUpdate@3 shows that the frame
        // of the exception also ran on.
        Assert.Equal(5, ticks);
        Assert.Contains("LateUpdate@3", Spy.Of("x"));
        Assert.Equal(1, host.Engine.Sequences.Count);
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("broken condition", error.Message);
    }

    [Theory]
    [InlineData("StopCoroutine")]
    [InlineData("StopAllCoroutines")]
    [InlineData("StopCoroutine in a nested routine")]
    public void A_sequence_that_stops_itself_runs_no_further(string how)
    {
        using var host = Spy.NewHost(out var log);
        var spy = new GameObject("x").AddComponent<Spy>();
        var steps = new List<string>();
        Coroutine? self = null;
        IEnumerator Nested() { steps.Add("nested"); spy.StopCoroutine(self); yield return null; steps.Add("nested after stop"); }
        IEnumerator Seq()
        {
            // This wait is needed: the body runs to its first yield before StartCoroutine returns,
            // so without it self would still be null when it is passed to StopCoroutine.
            yield return null;
            steps.Add("before stop");
            // The nested routine runs as part of this sequence, so stopping self from inside it
            // ends both. Neither continues after the nested yield, and the expected steps end with
            // "nested".
            if (how == "StopCoroutine in a nested routine") yield return Nested();
            else if (how == "StopCoroutine") spy.StopCoroutine(self);
            else spy.StopAllCoroutines();
            steps.Add("after stop, before yield"); // still runs: stopping takes effect at the next wait
            yield return null;
            steps.Add("after yield");
        }
        self = spy.StartCoroutine(Seq());
        host.RunFrames(4);

        var expected = how == "StopCoroutine in a nested routine"
            ? new[] { "before stop", "nested" }
            : new[] { "before stop", "after stop, before yield" };
        Assert.Equal(expected, steps);
        Assert.False(self.IsRunning);
        Assert.Equal(0, host.Engine.Sequences.Count);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Both sequences start after frame 1. An inner one that ends during frame 2 lets the outer one
    /// resume in that same frame, while the timed wait of three frames ends in frame 4. An inner
    /// one that has already finished still costs the outer one a wait until frame 2.
    /// </summary>
    [Theory]
    [InlineData("finishes at once", 2)]
    [InlineData("finishes after one frame", 2)]
    [InlineData("finishes at the end of the frame", 2)]
    [InlineData("finishes after a timed wait", 4)]
    [InlineData("is stopped in an Update", 2)]
    [InlineData("loses its owner", 3)]
    public void A_sequence_waiting_on_another_resumes_when_that_one_ends(string inner, int resumedFrame)
    {
        using var host = Spy.NewHost(out var log);
        var outerOwner = new GameObject("outer").AddComponent<Spy>();
        var innerOwner = new GameObject("inner").AddComponent<Spy>();
        host.RunFrames(1);
        IEnumerator Inner()
        {
            switch (inner)
            {
                case "finishes at once": yield break;
                case "finishes after one frame": yield return null; break;
                case "finishes at the end of the frame": yield return new WaitForEndOfFrame(); break;
                case "finishes after a timed wait": yield return new WaitForSeconds(3 * HeadlessHost.FrameTime); break;
                // Never ends by itself, so in the last two cases only the stop or the loss of the
                // owner can release the outer sequence.
                default: yield return new WaitUntil(() => false); break;
            }
        }
        // The classic form: the waiting sequence starts the other one and yields it.
        Coroutine? innerCo = null;
        int resumedAt = 0;
        IEnumerator Outer()
        {
            innerCo = innerOwner.StartCoroutine(Inner());
            yield return innerCo;
            resumedAt = Time.FrameCount;
        }
        outerOwner.StartCoroutine(Outer());
        // The lambda reads innerCo when Update runs in frame 2, by which time Outer has assigned
        // it. The stop comes before the sequences step, so the outer one resumes in frame 2.
        if (inner == "is stopped in an Update") Spy.On("outer.Update", _ => innerOwner.StopCoroutine(innerCo));
        // Destroy called in an Update takes effect only after the sequences of that frame have
        // stepped, so the outer one resumes in frame 3.
        if (inner == "loses its owner") Spy.On("inner.Update", s => Component.Destroy(s.GameObject));

        host.RunFrames(6);

        Assert.Equal(resumedFrame, resumedAt);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("an inactive object", false)]
    [InlineData("a child of an inactive object", false)]
    [InlineData("a component in its OnDestroy", false)]
    [InlineData("a disabled component of an active object", true)]
    public void Sequences_start_only_on_live_active_objects(string owner, bool runs)
    {
        using var host = Spy.NewHost(out var log);
        if (!runs) host.ExpectError("Cannot start a sequence on x (Spy)");
        var go = new GameObject("x");
        var spy = go.AddComponent<Spy>();
        host.RunFrames(1);
        int steps = 0;
        IEnumerator Seq() { steps++; yield return null; steps++; }
        Coroutine? co = null;
        switch (owner)
        {
            case "an inactive object": go.SetActive(false); co = spy.StartCoroutine(Seq()); break;
            case "a child of an inactive object":
                var parent = new GameObject("p");
                go.Transform.SetParent(parent.Transform, false);
                parent.SetActive(false);
                co = spy.StartCoroutine(Seq());
                // Reactivating the parent afterwards shows that a refused sequence is dropped, not
                // kept back to start later.
                parent.SetActive(true);
                break;
            case "a component in its OnDestroy":
                Spy.On("x.OnDestroy", s => co = s.StartCoroutine(Seq()));
                GameObject.DestroyImmediate(go);
                break;
            default: spy.Enabled = false; co = spy.StartCoroutine(Seq()); break;
        }
        host.RunFrames(3);

        // A refused start still returns a handle, one that is not running. Its body is not entered
        // at all, so steps stays 0; an accepted one counts once at the start and once after the
        // yield.
        Assert.NotNull(co);
        Assert.Equal(runs ? 2 : 0, steps);
        Assert.False(co!.IsRunning);
        Assert.Equal(0, host.Engine.Sequences.Count);
        if (runs) Assert.Empty(log.Entries);
        else Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
    }

    [Fact]
    public void End_of_frame_waits_started_at_the_end_of_a_frame_resume_at_the_end_of_the_next()
    {
        using var host = Spy.NewHost(out _);
        var spy = new GameObject("x").AddComponent<Spy>();
        var frames = new List<int>();
        IEnumerator Seq()
        {
            for (int i = 0; i < 3; i++) { yield return new WaitForEndOfFrame(); frames.Add(Time.FrameCount); }
        }
        spy.StartCoroutine(Seq());
        host.RunFrames(4);
        // A wait begun at the end of frame 1 must not be met by the same end-of-frame pass, which
        // would give 1, 1, 1.
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }
}
