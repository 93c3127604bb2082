using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Render;

public class StillLayerCacheTests
{
    /// <summary>
    /// A 48 × 32 screen where world units are pixels, seen by a camera at (24, 16), and a second renderer that draws
    /// the same world live for reference.
    /// </summary>
    private abstract class TwoRenderers : IDisposable
    {
        public readonly HeadlessHost Host = new(48, 32);
        public readonly SoftwareRenderer Live;
        public readonly Camera Camera;

        protected TwoRenderers()
        {
            Live = new SoftwareRenderer(() => Host.ScreenSize);
            Live.StillLayers.Enabled = false;
            var camGo = new GameObject("camera");
            Camera = camGo.AddComponent<Camera>();
            Camera.OrthographicSize = 16f;
            Camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
            camGo.Transform.Position = new Vector3(24f, 16f, -10f);
        }

        /// <summary>What changes between the step and the captures of every frame.</summary>
        protected virtual void OnFrame() { }

        /// <summary>One frame, then the screen drawn with and without the layers.</summary>
        public (Texture2D Cached, Texture2D Live) Frame()
        {
            Host.Step();
            OnFrame();
            return (Host.CaptureScreen(), Live.CaptureScreen(Host.Engine));
        }

        public StillLayerCache Cache => Host.Renderer.StillLayers;

        /// <summary><paramref name="count"/> frames, each required to equal the live drawing.</summary>
        public void FramesEqualLive(int count, Func<int, string> when)
        {
            for (int i = 0; i < count; i++)
            {
                var (cached, live) = Frame();
                RenderFixture.AssertSameAsLive(live, cached, when(i));
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A textured backdrop sprite, a stack of half-transparent quads
    /// behind a quad that drifts every frame (so the still ones form two runs: one replacing the screen, one blended
    /// over it), and a second renderer that draws the same world live for reference.
    /// </summary>
    private sealed class Board : TwoRenderers
    {
        public readonly SpriteRenderer Backdrop;
        public readonly Texture2D Picture;
        public readonly List<MeshRenderer> Behind = new(), Front = new();
        public readonly MeshRenderer Drifter;
        /// <summary>Drawn with alpha 0 until a test fades them in: a quad and a sprite at the top of the front run.</summary>
        public readonly MeshRenderer Ghost;
        public readonly SpriteRenderer GhostSprite;

        public Board()
        {

            var pixels = new Color32[8 * 8];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 4), (byte)(255 - i * 3), 90, 255);
            Picture = new Texture2D(8, 8, pixels) { FilterMode = FilterMode.Point };
            Backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
            Backdrop.Sprite = Sprite.Create(Picture, 8f / 40f);
            Backdrop.Transform.Position = new Vector3(24f, 16f, 5f);

            for (int i = 0; i < 4; i++)
                Behind.Add(RenderFixture.AddMesh($"behind {i}", RenderFixture.QuadMesh(2 + 5 * i, 3, 16 + 5 * i, 20),
                    RenderFixture.Flat(new Color(1f - 0.2f * i, 0.3f, 0.2f * i, 0.55f)), z: 2f - 0.1f * i));
            Ghost = RenderFixture.AddMesh("ghost", RenderFixture.QuadMesh(6, 6, 30, 26), RenderFixture.Flat(new Color(1f, 1f, 1f, 0f)), z: -1.5f);
            GhostSprite = new GameObject("ghost sprite").AddComponent<SpriteRenderer>();
            GhostSprite.Sprite = Sprite.Create(Picture, 8f / 12f);
            GhostSprite.Color = new Color(1f, 1f, 1f, 0f);
            GhostSprite.Transform.Position = new Vector3(30f, 14f, -2f);
            Drifter = RenderFixture.AddMesh("drifter", RenderFixture.QuadMesh(0, 0, 10, 10), RenderFixture.Flat(new Color(0, 1, 0, 0.7f)), z: 0f);
            for (int i = 0; i < 4; i++)
                Front.Add(RenderFixture.AddMesh($"front {i}", RenderFixture.QuadMesh(20 + 4 * i, 8 + 3 * i, 34 + 4 * i, 28),
                    RenderFixture.Flat(new Color(0.2f * i, 0.4f, 1f, 0.35f + 0.1f * i)), z: -1f - 0.1f * i));
        }

        /// <summary>The drifter moves every frame.</summary>
        protected override void OnFrame() => Drifter.Transform.Position = new Vector3(8f + 6f * MathF.Sin(Time.FrameCount * 0.7f), 11f, 0f);
    }

    private static void AssertSame(Texture2D expected, Texture2D actual, string when) => RenderFixture.AssertSameAsLive(expected, actual, when);

    // What changes after the layers hold the board; every one must show in the very next frame.
    public static TheoryData<string> Changes => new()
    {
        "nothing", "piece moved", "piece recoloured", "picture pixels", "piece hidden", "piece put down on top",
        "backdrop tinted", "sprite flipped", "mesh edited", "camera panned", "screen resized", "sorting order",
        "hidden quad faded in", "hidden sprite faded in",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_frame_equals_the_live_drawing_before_and_after_a_change(string change)
    {
        using var b = new Board();
        b.FramesEqualLive(4, i => $"settling frame {i}");
        // Both runs come from their layers by now: the four quads behind and the backdrop; the four in front and
        // the two hidden ones.
        Assert.Equal(11, b.Cache.CompositedEntries);

        switch (change)
        {
            case "nothing": break;
            case "piece moved": b.Behind[1].Transform.Position += new Vector3(3f, -2f, 0f); break;
            case "piece recoloured": b.Front[2].SharedMaterial!.SetColor("_Color", new Color(1f, 1f, 0f, 0.6f)); break;
            case "picture pixels":
                Array.Fill(b.Picture.Pixels, new Color32(250, 10, 10, 255));
                b.Picture.Apply();
                break;
            case "piece hidden": b.Front[0].GameObject.SetActive(false); break;
            case "piece put down on top":
                RenderFixture.AddMesh("dropped", RenderFixture.QuadMesh(18, 2, 40, 14), RenderFixture.Flat(new Color(1, 0.5f, 0, 0.5f)), z: -3f);
                break;
            case "backdrop tinted": b.Backdrop.Color = new Color(0.5f, 0.5f, 1f, 1f); break;
            case "sprite flipped": b.Backdrop.FlipY = true; break;
            case "mesh edited":
                var mesh = b.Behind[0].GetComponent<MeshFilter>()!.Mesh!;
                mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0f, 6f, 0f)).ToArray();
                mesh.RecalculateBounds();
                break;
            case "camera panned": b.Camera.Transform.Position += new Vector3(2.5f, 1f, 0f); break;
            case "screen resized": b.Host.ScreenSize = new Vector2Int(40, 36); break;
            case "hidden quad faded in": b.Ghost.SharedMaterial!.SetColor("_Color", new Color(1f, 1f, 1f, 0.6f)); break;
            case "hidden sprite faded in": b.GhostSprite.Color = new Color(1f, 1f, 1f, 0.8f); break;
            case "sorting order":
                // Same z: the order decides which of two pieces lies on top.
                b.Front[3].Transform.Position = new Vector3(0f, 0f, -1.2f);
                b.Front[3].SortingOrder = -5;
                break;
        }
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = b.Frame();
            // A pan shows the layers mapped into the new view (filtered) until the view has held still one frame.
            if (change == "camera panned" && i == 0) Assert.True(MeanDifference(l, c) < 3.0, $"frame {i} after {change}: mean difference {MeanDifference(l, c):F2}");
            else AssertSame(l, c, $"frame {i} after {change}");
        }
        Assert.True(b.Cache.CompositedEntries >= 10, $"after {change} the layers are used again ({b.Cache.CompositedEntries} entries)");
    }

    [Fact]
    public void A_piece_put_down_on_top_keeps_a_layer_of_its_own_so_lifting_it_again_rebuilds_nothing()
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++) b.Frame();
        int builds = b.Cache.Builds, appends = b.Cache.Appends;

        // Put down in front of everything: it continues the front run and is drawn into a small layer above it.
        var dropped = RenderFixture.AddMesh("dropped", RenderFixture.QuadMesh(30, 2, 38, 8), RenderFixture.Flat(new Color(1, 0.5f, 0, 0.5f)), z: -3f);
        b.FramesEqualLive(3, i => $"frame {i} after the drop");
        Assert.Equal(builds + 1, b.Cache.Builds);
        Assert.Equal(appends, b.Cache.Appends);
        Assert.Equal(12, b.Cache.CompositedEntries);

        // Lifted again: the front layer is shown as it is from the first frame, and the piece is nowhere but under the finger.
        for (int i = 0; i < 4; i++)
        {
            dropped.Transform.Position = new Vector3(-i, i, -6f);
            var (c, l) = b.Frame();
            AssertSame(l, c, $"dragging frame {i}");
            Assert.Equal(11, b.Cache.CompositedEntries);
        }
        Assert.Equal(builds + 1, b.Cache.Builds);

        // Put down elsewhere: its layer is drawn afresh at the new place.
        dropped.Transform.Position = new Vector3(-8f, 6f, -3f);
        b.FramesEqualLive(3, i => $"frame {i} after the second drop");
        Assert.Equal(builds + 2, b.Cache.Builds);
        Assert.Equal(12, b.Cache.CompositedEntries);

        // A piece from the middle of the front layer picked up: that layer draws live for one frame, then is rebuilt once.
        var held = b.Front[1];
        for (int i = 0; i < 5; i++)
        {
            held.Transform.Position = new Vector3(i, -i, -6f);
            var (c, l) = b.Frame();
            AssertSame(l, c, $"frame {i} with a front piece held");
        }
        Assert.Equal(builds + 3, b.Cache.Builds);
        Assert.Equal(11, b.Cache.CompositedEntries); // all but the held piece, which is drawn live
    }

    [Fact]
    public void A_piece_held_in_the_hand_that_stops_and_moves_again_leaves_the_layer_under_it_as_it_is()
    {
        using var b = new Board();
        // Resting under the finger from the start, so the first layer of the front holds it too.
        var held = RenderFixture.AddMesh("held", RenderFixture.QuadMesh(30, 2, 38, 8), RenderFixture.Flat(new Color(1, 0.5f, 0, 0.5f)), z: -6f);
        for (int i = 0; i < 4; i++) b.Frame();
        Assert.Equal(12, b.Cache.CompositedEntries);

        // The hand moves in jerks: one frame moving, then resting for three. From the second jerk on, the front under
        // the piece is shown from its layer on the moving frame too, and only the piece is drawn live.
        for (int jerk = 0; jerk < 4; jerk++)
        {
            held.Transform.Position = new Vector3(-2f * (jerk + 1), jerk, -6f);
            var (c, l) = b.Frame();
            AssertSame(l, c, $"moving frame of jerk {jerk}");
            if (jerk > 0) Assert.Equal(11, b.Cache.CompositedEntries);
            b.FramesEqualLive(3, i => $"resting frame {i} of jerk {jerk}");
            Assert.Equal(12, b.Cache.CompositedEntries);
        }
    }

    [Fact]
    public void A_wide_piece_put_down_on_top_is_drawn_onto_the_layer_below()
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++) b.Frame();
        int builds = b.Cache.Builds, appends = b.Cache.Appends;

        // Its box is a sixth of the screen: a layer of its own would cost a composite that size every frame.
        RenderFixture.AddMesh("wide", RenderFixture.QuadMesh(18, 2, 40, 14), RenderFixture.Flat(new Color(1, 0.5f, 0, 0.5f)), z: -3f);
        b.FramesEqualLive(3, i => $"frame {i} after the drop");
        Assert.Equal(appends + 1, b.Cache.Appends);
        Assert.Equal(builds, b.Cache.Builds);
        Assert.Equal(12, b.Cache.CompositedEntries);
    }

    [Fact]
    public void Runs_of_renderers_that_keep_changing_or_are_too_short_draw_live()
    {
        using var b = new Board();
        // A piece fading every frame splits the back run into runs too short to cache.
        var fading = b.Behind[1].SharedMaterial!;
        for (int i = 0; i < 6; i++)
        {
            fading.SetColor("_Color", new Color(0.2f, 0.8f, 0.5f, 0.2f + 0.1f * i));
            var (c, l) = b.Frame();
            AssertSame(l, c, $"fading frame {i}");
        }
        Assert.Equal(6, b.Cache.CompositedEntries); // only the front run

        // Caching switched off draws everything live and frees the layers.
        b.Cache.Enabled = false;
        var (cached, live) = b.Frame();
        AssertSame(live, cached, "switched off");
        Assert.Equal(0, b.Cache.CompositedEntries);
    }

    [Fact]
    public void A_renderer_sampling_a_render_texture_is_never_taken_for_still()
    {
        using var b = new Board();
        var target = new RenderTexture(4, 4);
        foreach (var r in b.Front) r.SharedMaterial!.SetTexture("_MainTex", target);
        for (int i = 0; i < 5; i++) b.Frame();
        // A camera may draw into it without anything else changing: the front run never comes from a layer.
        Assert.Equal(5, b.Cache.CompositedEntries);
    }

    /// <summary>
    /// Three stacks of quads split by quads that drift every frame, so each stack is a run of its own; the third
    /// stack keeps changing colour until <see cref="Settle"/>.
    /// </summary>
    private sealed class ThreeStacks : TwoRenderers
    {
        public readonly List<MeshRenderer> First = new(), Second = new(), Third = new();
        private readonly MeshRenderer[] _drifters = new MeshRenderer[2];
        private bool _thirdChanges = true;

        public ThreeStacks()
        {
            for (int s = 0; s < 3; s++)
            {
                var stack = s == 0 ? First : s == 1 ? Second : Third;
                for (int i = 0; i < 3; i++)
                    stack.Add(RenderFixture.AddMesh($"stack {s} quad {i}", RenderFixture.QuadMesh(2 + 15 * s + 2 * i, 3 + 3 * i, 14 + 15 * s, 20 + 3 * i),
                        RenderFixture.Flat(new Color(0.3f * s, 0.8f - 0.2f * i, 0.5f, 0.6f)), z: 3f - s - 0.1f * i));
                if (s < 2)
                    _drifters[s] = RenderFixture.AddMesh($"drifter {s}", RenderFixture.QuadMesh(0, 0, 5, 5),
                        RenderFixture.Flat(new Color(1f, 1f, 0f, 0.5f)), z: 2.5f - s);
            }
        }

        /// <summary>The third stack holds still from now on.</summary>
        public void Settle() => _thirdChanges = false;

        protected override void OnFrame()
        {
            for (int s = 0; s < 2; s++)
                _drifters[s].Transform.Position = new Vector3(20f * s + 6f * MathF.Sin(Time.FrameCount * 0.7f + s), 24f, 2.5f - s);
            if (_thirdChanges)
                Third[1].SharedMaterial!.SetColor("_Color", new Color(0.6f, 0.2f, 0.1f * (Time.FrameCount % 8), 0.6f));
        }
    }

    [Fact]
    public void A_run_ready_for_a_layer_when_every_slot_holds_a_run_of_the_frame_draws_live_until_one_is_free()
    {
        using var t = new ThreeStacks();
        for (int i = 0; i < 4; i++) t.Frame();
        Assert.Equal(6, t.Cache.CompositedEntries); // the first two stacks; the third keeps changing

        // A small piece put down on the second stack takes the last slot for itself.
        var dropped = RenderFixture.AddMesh("dropped", RenderFixture.QuadMesh(4, 22, 10, 28), RenderFixture.Flat(new Color(1f, 0.4f, 0f, 0.7f)), z: 1.7f);
        for (int i = 0; i < 3; i++) t.Frame();
        Assert.Equal(7, t.Cache.CompositedEntries);

        // The third stack holds still, but every slot holds a run of this frame: it draws live, frame after frame.
        t.Settle();
        int builds = t.Cache.Builds;
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = t.Frame();
            AssertSame(l, c, $"frame {i} with no free slot");
            Assert.Equal(7, t.Cache.CompositedEntries);
        }
        Assert.Equal(builds, t.Cache.Builds);

        // The piece lifted off again: its slot falls quiet and the third stack gets it.
        dropped.GameObject.SetActive(false);
        t.FramesEqualLive(4, i => $"frame {i} after the piece was lifted");
        Assert.Equal(9, t.Cache.CompositedEntries);
    }

    [Fact]
    public void A_run_that_takes_the_place_of_another_is_drawn_over_the_layer_left_unused_instead_of_a_new_one()
    {
        // Two views of one camera that never show together (a loading view, then the board): each a replacing run.
        using var t = new TwoStacks();
        t.FramesEqualLive(4, i => $"first view, frame {i}");
        Assert.Equal(1, t.Cache.HeldLayers);
        int builds = t.Cache.Builds;

        t.Show(second: true);
        t.FramesEqualLive(StillLayerCache.RecycleFrames + 3, i => $"second view, frame {i}");
        Assert.Equal(builds + 1, t.Cache.Builds);
        Assert.Equal(4, t.Cache.CompositedEntries);
        // The first view's layer holds nothing any more: the second was drawn over its image.
        Assert.Equal(1, t.Cache.HeldLayers);

        // Back to the first view: built again, over the same image, and shown as it looks live.
        t.Show(second: false);
        t.FramesEqualLive(4, i => $"first view again, frame {i}");
        Assert.Equal(builds + 2, t.Cache.Builds);
        Assert.Equal(1, t.Cache.HeldLayers);
    }

    /// <summary>An opaque backdrop and three quads, or another backdrop and three other quads: one shown at a time.</summary>
    private sealed class TwoStacks : TwoRenderers
    {
        private readonly List<GameObject> _first = new(), _second = new();

        public TwoStacks()
        {
            for (int s = 0; s < 2; s++)
            {
                var list = s == 0 ? _first : _second;
                var backdrop = RenderFixture.AddMesh($"backdrop {s}", RenderFixture.QuadMesh(-10, -10, 60, 50), RenderFixture.Flat(new Color(0.2f + 0.5f * s, 0.3f, 0.4f, 1f)), z: 5f);
                list.Add(backdrop.GameObject);
                for (int i = 0; i < 3; i++)
                    list.Add(RenderFixture.AddMesh($"stack {s} quad {i}", RenderFixture.QuadMesh(4 + 6 * i + 10 * s, 4 + 3 * i, 20 + 6 * i, 24 - 2 * s),
                        RenderFixture.Flat(new Color(0.9f - 0.3f * i, 0.2f + 0.6f * s, 0.3f * i, 0.6f)), z: 2f - 0.1f * i).GameObject);
            }
            Show(second: false);
        }

        public void Show(bool second)
        {
            foreach (var go in _first) go.SetActive(!second);
            foreach (var go in _second) go.SetActive(second);
        }
    }

    /// <summary>Mean absolute channel difference of two images of the same size.</summary>
    private static double MeanDifference(Texture2D a, Texture2D b)
    {
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color32 p = a.Pixels[i], q = b.Pixels[i];
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return sum / (3.0 * a.Pixels.Length);
    }

    /// <summary>
    /// A camera over a backdrop that covers the whole screen opaquely and follows it (it stands in for the clear),
    /// with a stack of still quads well inside the view: what a board under a zooming, panning camera looks like.
    /// </summary>
    private sealed class MovingView : TwoRenderers
    {
        public readonly SpriteRenderer Backdrop;

        public MovingView()
        {
            var white = new Texture2D(2, 2, Enumerable.Repeat(new Color32(200, 190, 170, 255), 4).ToArray());
            Backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
            Backdrop.Sprite = Sprite.Create(white, 2f / 80f);
            // Past the right edge of the first view: never drawn into a layer made there.
            RenderFixture.AddMesh("edge piece", RenderFixture.QuadMesh(40, 4, 56, 12), RenderFixture.Flat(new Color(0.9f, 0.9f, 0.1f, 0.9f)), z: 2.5f);
            for (int i = 0; i < 5; i++)
                RenderFixture.AddMesh($"piece {i}", RenderFixture.QuadMesh(12 + 3 * i, 8 + 2 * i, 22 + 3 * i, 18 + 2 * i),
                    RenderFixture.Flat(new Color(1f - 0.2f * i, 0.3f + 0.1f * i, 0.2f * i, 0.8f)), z: 2f - 0.1f * i);
            View(new Vector3(24f, 16f, -10f), 16f);
        }

        /// <summary>Moves the camera, and the backdrop with it.</summary>
        public void View(Vector3 at, float size)
        {
            Camera.Transform.Position = at;
            Camera.OrthographicSize = size;
            Backdrop.Transform.Position = new Vector3(at.X, at.Y, 5f);
        }
    }

    [Fact]
    public void Under_a_moving_view_the_layer_is_shown_mapped_into_it_and_drawn_afresh_once_the_view_stops()
    {
        using var m = new MovingView();
        for (int i = 0; i < 4; i++) m.Frame();
        Assert.Equal(7, m.Cache.CompositedEntries); // the backdrop and the six pieces
        int builds = m.Cache.Builds;

        // Zooming in and panning left by fractions of a pixel. The backdrop follows the view, so the pieces leave
        // the layer that held it: live on the first frame, drawn into a layer under the moving view on the second,
        // then shown from it mapped into each new view, filtered, close to live.
        double filtered = 0;
        for (int i = 1; i <= 8; i++)
        {
            m.View(new Vector3(24f - 0.37f * i, 16f - 0.23f * i, -10f), 16f - 0.45f * i);
            var (c, l) = m.Frame();
            if (i <= 2) AssertSame(l, c, $"moving frame {i}");
            else Assert.Equal(6, m.Cache.CompositedEntries);
            Assert.True(MeanDifference(l, c) < 3.0, $"moving frame {i}: mean difference {MeanDifference(l, c):F2}");
            filtered = Math.Max(filtered, MeanDifference(l, c));
        }
        Assert.True(m.Cache.Reprojections >= 6, $"{m.Cache.Reprojections} frames shown under a moved view");
        Assert.True(filtered > 0.0, "a layer mapped into a zoomed view is filtered, not the live picture");
        builds = m.Cache.Builds;

        // Stopped: within two frames the run is drawn again under the final view, exactly as live.
        m.Frame();
        m.FramesEqualLive(3, i => $"frame {i} after the view stopped");
        Assert.Equal(builds + 1, m.Cache.Builds);
    }

    // Views the layer cannot stand in for: it would miss what the view shows or be magnified too far.
    public static TheoryData<string, float, float, float> FarViews => new()
    {
        { "panned right, over the part of a piece the layer's picture missed", 6f, 0f, 16f },
        { "zoomed in more than twice", 0f, 0f, 7f },
        { "zoomed out more than twice", 0f, 0f, 34f },
    };

    [Theory]
    [MemberData(nameof(FarViews))]
    public void A_view_the_layer_cannot_stand_in_for_draws_the_run_live(string name, float dx, float dy, float size)
    {
        using var m = new MovingView();
        for (int i = 0; i < 4; i++) m.Frame();
        int reprojected = m.Cache.Reprojections;
        m.View(new Vector3(24f + dx, 16f + dy, -10f), size);
        var (c, l) = m.Frame();
        AssertSame(l, c, name);
        Assert.Equal(reprojected, m.Cache.Reprojections);
    }
}
