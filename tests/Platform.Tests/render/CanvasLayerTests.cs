using System.Numerics;
using Platform.Tests.UI;
using static Platform.Tests.UI.SoftwareCanvasScene;

namespace Platform.Tests.Render;

public class CanvasLayerTests
{
    /// <summary>
    /// A 160 × 120 screen: still quads behind and in front of a camera canvas (a top bar with a label, a progress
    /// fill and a clipped strip of slots that can scroll), two overlay canvases over everything, and a second
    /// renderer with its own canvas drawer that draws the same screen live for reference.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly SoftwareCanvasScene Scene = new();
        public readonly SoftwareRenderer Live;
        public readonly Canvas Front, Dialog, Badge;
        public readonly Text Label, DialogTitle;
        public readonly Image Bar, Fill, DialogBody;
        public readonly RectTransform Strip, Viewport;
        public readonly CanvasGroup Group;
        public readonly Texture2D Picture;

        public Screen()
        {
            Live = new SoftwareRenderer(() => Scene.Host.ScreenSize);
            Live.StillLayers.Enabled = false;
            new SoftwareCanvasDrawer(Scene.Host.Engine).Attach(Live);

            for (int i = 0; i < 3; i++)
                RenderFixture.AddMesh($"behind {i}", RenderFixture.QuadMesh(5 + 30 * i, 5, 45 + 30 * i, 100),
                    RenderFixture.Flat(new Color(0.9f, 0.3f + 0.2f * i, 0.1f, 0.8f)), z: 30f + i);
            for (int i = 0; i < 3; i++)
                RenderFixture.AddMesh($"front {i}", RenderFixture.QuadMesh(100 + 15 * i, 60, 130 + 15 * i, 115),
                    RenderFixture.Flat(new Color(0.1f, 0.4f, 0.9f, 0.5f)), z: -2f - i);

            Front = Scene.CameraCanvas("front");
            Group = Front.GameObject.AddComponent<CanvasGroup>();
            Bar = Panel("bar", Front.Transform, new Rect(0, 90, 160, 30), new Color(0.2f, 0.2f, 0.25f, 0.9f));
            Label = Label("label", Bar.Transform, new Rect(4, 2, 100, 26), "12 / 25", 18, new Color(1, 1, 1, 1));
            Fill = Panel("fill", Bar.Transform, new Rect(110, 8, 44, 14), new Color(0.3f, 0.9f, 0.4f, 1f));
            Fill.Type = ImageType.Filled;
            Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = 0.5f;
            Viewport = Rect("viewport", Front.Transform, new Rect(10, 10, 100, 30));
            Viewport.GameObject.AddComponent<RectMask2D>();
            Strip = Rect("strip", Viewport, new Rect(0, 0, 200, 30));
            var pixels = new Color32[4 * 4];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(40 * (i % 4)), 200, (byte)(50 * (i / 4)), 255);
            Picture = new Texture2D(4, 4, pixels) { FilterMode = FilterMode.Point };
            for (int i = 0; i < 8; i++)
            {
                var slot = Panel($"slot {i}", Strip, new Rect(4 + 24 * i, 4, 20, 22), new Color(1f, 1f - 0.1f * i, 0.2f, 0.7f));
                if (i == 1) slot.Sprite = Sprite.Create(Picture, 1f);
            }

            Dialog = Scene.Overlay("dialog", 10);
            DialogBody = Panel("body", Dialog.Transform, new Rect(30, 30, 80, 50), new Color(0.95f, 0.95f, 0.9f, 0.85f));
            DialogTitle = Label("title", DialogBody.Transform, new Rect(4, 20, 72, 26), "Pause", 16, new Color(0.1f, 0.1f, 0.1f, 1f));
            Badge = Scene.Overlay("badge", 20);
            Panel("badge", Badge.Transform, new Rect(140, 100, 16, 16), new Color(1f, 0.2f, 0.2f, 1f));
        }

        public StillLayerCache Cache => Scene.Host.Renderer.StillLayers;

        /// <summary>One frame, drawn with the layers and drawn live.</summary>
        public (Texture2D Cached, Texture2D Live) Frame()
        {
            Scene.Host.Step();
            return (Scene.Host.CaptureScreen(), Live.CaptureScreen(Scene.Host.Engine));
        }

        public void Dispose() => Scene.Dispose();
    }

    // What changes in a canvas after the layers hold it; every one must show in the very next frame.
    public static TheoryData<string> Changes => new()
    {
        "label text", "bar colour", "strip scrolled", "clip rect moved", "progress fill", "slot hidden", "group faded",
        "slot picture pixels", "dialog title", "dialog moved", "overlay closed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_canvas_is_drawn_fresh_the_next_frame(string change)
    {
        using var s = new Screen();
        Texture2D before = null!;
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = s.Frame();
            RenderFixture.AssertSameAsLive(l, c, $"settling frame {i}");
            before = l;
        }
        // Everything comes from layers by now: three quads, the canvas and three quads in one run; both overlays in another.
        Assert.Equal(9, s.Cache.CompositedEntries);

        switch (change)
        {
            case "label text": s.Label.Value = "13 / 25"; break;
            case "bar colour": s.Bar.Color = new Color(0.6f, 0.1f, 0.5f, 0.9f); break;
            case "strip scrolled": s.Strip.AnchoredPosition += new Vector2(-17f, 0f); break;
            case "clip rect moved": s.Viewport.SizeDelta = new Vector2(60f, 30f); break;
            case "progress fill": s.Fill.FillAmount = 0.8f; break;
            case "slot hidden": s.Strip.Children[2].GameObject.SetActive(false); break;
            case "group faded": s.Group.Alpha = 0.5f; break;
            case "slot picture pixels":
                Array.Fill(s.Picture.Pixels, new Color32(250, 0, 250, 255));
                s.Picture.Apply();
                break;
            case "dialog title": s.DialogTitle.Value = "Paused"; break;
            case "dialog moved": s.DialogBody.RectTransform.AnchoredPosition += new Vector2(9f, -5f); break;
            case "overlay closed": s.Badge.GameObject.SetActive(false); break;
        }
        var (cached, live) = s.Frame();
        Assert.True(RenderFixture.LargestDifference(before, live) > 8, $"{change} shows on screen");
        RenderFixture.AssertSameAsLive(live, cached, $"the frame after {change}");
        Assert.True(s.Cache.CompositedEntries < 9, $"something is drawn after {change}");
        for (int i = 0; i < 4; i++)
        {
            (cached, live) = s.Frame();
            RenderFixture.AssertSameAsLive(live, cached, $"frame {i + 1} after {change}");
        }
        Assert.True(s.Cache.CompositedEntries >= 7, $"after {change} the layers are used again ({s.Cache.CompositedEntries} entries)");
    }

    [Fact]
    public void While_a_canvas_keeps_changing_its_neighbours_come_from_layers_and_it_rejoins_them_at_rest()
    {
        using var s = new Screen();
        for (int i = 0; i < 4; i++) s.Frame();
        Assert.Equal(9, s.Cache.CompositedEntries);

        // Scrolling: the canvas draws live every frame; after a frame live and one built, the quads behind and in
        // front of it come from layers of their own (the one that held all seven is not used for them).
        for (int i = 1; i <= 8; i++)
        {
            s.Strip.AnchoredPosition = new Vector2(-3f * i, 0f);
            var (c, l) = s.Frame();
            RenderFixture.AssertSameAsLive(l, c, $"scrolling frame {i}");
        }
        Assert.Equal(8, s.Cache.CompositedEntries);

        // At rest again: the canvas and the quads in front are drawn onto the layer of the quads behind, once.
        int appends = s.Cache.Appends, builds = s.Cache.Builds;
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = s.Frame();
            RenderFixture.AssertSameAsLive(l, c, $"frame {i} at rest");
        }
        Assert.Equal(appends + 1, s.Cache.Appends);
        Assert.Equal(builds, s.Cache.Builds);
        Assert.Equal(9, s.Cache.CompositedEntries);
    }

    [Fact]
    public void A_single_still_overlay_canvas_comes_from_a_layer()
    {
        using var s = new Screen();
        s.Badge.GameObject.SetActive(false);
        s.Front.GameObject.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            var (c, l) = s.Frame();
            RenderFixture.AssertSameAsLive(l, c, $"frame {i}");
        }
        // The dialog alone is worth its layer; the six quads are one run of the camera.
        Assert.Equal(7, s.Cache.CompositedEntries);
    }
}
