using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Render;

public class StillLayerCacheTests
{
    /// <summary>
    /// A 48 × 32 screen where world units are pixels: a textured backdrop sprite, a stack of half-transparent quads
    /// behind a quad that drifts every frame (so the still ones form two runs: one replacing the screen, one blended
    /// over it), and a second renderer that draws the same world live for reference.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly HeadlessHost Host = new(48, 32);
        public readonly SoftwareRenderer Live;
        public readonly Camera Camera;
        public readonly SpriteRenderer Backdrop;
        public readonly Texture2D Picture;
        public readonly List<MeshRenderer> Behind = new(), Front = new();
        public readonly MeshRenderer Drifter;

        public Board()
        {
            Live = new SoftwareRenderer(() => Host.ScreenSize);
            Live.StillLayers.Enabled = false;
            var camGo = new GameObject("camera");
            Camera = camGo.AddComponent<Camera>();
            Camera.OrthographicSize = 16f;
            Camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
            camGo.Transform.Position = new Vector3(24f, 16f, -10f);

            var pixels = new Color32[8 * 8];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 4), (byte)(255 - i * 3), 90, 255);
            Picture = new Texture2D(8, 8, pixels) { FilterMode = FilterMode.Point };
            Backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
            Backdrop.Sprite = Sprite.Create(Picture, 8f / 40f);
            Backdrop.Transform.Position = new Vector3(24f, 16f, 5f);

            for (int i = 0; i < 4; i++)
                Behind.Add(RenderFixture.AddMesh($"behind {i}", RenderFixture.QuadMesh(2 + 5 * i, 3, 16 + 5 * i, 20),
                    RenderFixture.Flat(new Color(1f - 0.2f * i, 0.3f, 0.2f * i, 0.55f)), z: 2f - 0.1f * i));
            Drifter = RenderFixture.AddMesh("drifter", RenderFixture.QuadMesh(0, 0, 10, 10), RenderFixture.Flat(new Color(0, 1, 0, 0.7f)), z: 0f);
            for (int i = 0; i < 4; i++)
                Front.Add(RenderFixture.AddMesh($"front {i}", RenderFixture.QuadMesh(20 + 4 * i, 8 + 3 * i, 34 + 4 * i, 28),
                    RenderFixture.Flat(new Color(0.2f * i, 0.4f, 1f, 0.35f + 0.1f * i)), z: -1f - 0.1f * i));
        }

        /// <summary>One frame: the drifter moves, then the screen is drawn with and without the layers.</summary>
        public (Texture2D Cached, Texture2D Live) Frame()
        {
            Host.Step();
            Drifter.Transform.Position = new Vector3(8f + 6f * MathF.Sin(Time.FrameCount * 0.7f), 11f, 0f);
            return (Host.CaptureScreen(), Live.CaptureScreen(Host.Engine));
        }

        public StillLayerCache Cache => Host.Renderer.StillLayers;

        public void Dispose() => Host.Dispose();
    }

    private static void AssertSame(Texture2D expected, Texture2D actual, string when) => RenderFixture.AssertSameAsLive(expected, actual, when);

    // What changes after the layers hold the board; every one must show in the very next frame.
    public static TheoryData<string> Changes => new()
    {
        "nothing", "piece moved", "piece recoloured", "picture pixels", "piece hidden", "piece put down on top",
        "backdrop tinted", "sprite flipped", "mesh edited", "camera panned", "screen resized", "sorting order",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_frame_equals_the_live_drawing_before_and_after_a_change(string change)
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = b.Frame();
            AssertSame(l, c, $"settling frame {i}");
        }
        // Both runs come from their layers by now: the four quads behind and the backdrop, the four in front.
        Assert.Equal(9, b.Cache.CompositedEntries);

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
            case "sorting order":
                // Same z: the order decides which of two pieces lies on top.
                b.Front[3].Transform.Position = new Vector3(0f, 0f, -1.2f);
                b.Front[3].SortingOrder = -5;
                break;
        }
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = b.Frame();
            AssertSame(l, c, $"frame {i} after {change}");
        }
        Assert.True(b.Cache.CompositedEntries >= 8, $"after {change} the layers are used again ({b.Cache.CompositedEntries} entries)");
    }

    [Fact]
    public void A_piece_put_down_on_top_is_drawn_onto_the_layer_and_one_picked_up_rebuilds_it()
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++) b.Frame();
        int builds = b.Cache.Builds;

        // Put down in front of everything: it continues the front run, so it is drawn onto that layer.
        RenderFixture.AddMesh("dropped", RenderFixture.QuadMesh(18, 2, 40, 14), RenderFixture.Flat(new Color(1, 0.5f, 0, 0.5f)), z: -3f);
        for (int i = 0; i < 3; i++) b.Frame();
        Assert.Equal(1, b.Cache.Appends);
        Assert.Equal(builds, b.Cache.Builds);
        Assert.Equal(10, b.Cache.CompositedEntries);

        // Picked up (lifted and moving with the finger): the front layer draws live for one frame, then is rebuilt once.
        var held = b.Front[1];
        for (int i = 0; i < 5; i++)
        {
            held.Transform.Position = new Vector3(i, -i, -6f);
            var (c, l) = b.Frame();
            AssertSame(l, c, $"dragging frame {i}");
        }
        Assert.Equal(builds + 1, b.Cache.Builds);
        Assert.Equal(9, b.Cache.CompositedEntries); // all but the held piece, which is drawn live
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
        Assert.Equal(4, b.Cache.CompositedEntries); // only the front run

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
}
