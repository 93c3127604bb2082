using System.Numerics;
using Platform.Tests.UI;
using static Platform.Tests.UI.SoftwareCanvasScene;

namespace Platform.Tests.Render;

public class ScreenCoverTests
{
    /// <summary>Counts the camera passes a renderer runs (it is asked for items once per camera drawn).</summary>
    private sealed class PassCounter : ISoftwareDrawSource
    {
        public int Passes;
        public void CollectDrawItems(Camera camera, List<SoftwareDrawItem> items) => Passes++;
    }

    /// <summary>
    /// A 160 × 120 screen: still quads and a camera canvas with a label under a lower overlay (a menu) and a
    /// full-screen opaque backdrop on a higher one (a start screen) that fades by its group; a second renderer draws
    /// the same screen live, without layers, for reference.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly SoftwareCanvasScene Scene = new();
        public readonly SoftwareRenderer Live;
        public readonly PassCounter Passes = new();
        public readonly Canvas Cover;
        public readonly CanvasGroup CoverGroup;
        public readonly Text Label;
        public readonly Image MenuPanel;
        public readonly MeshRenderer Quad;
        public static readonly Color Paper = new(0.96f, 0.93f, 0.86f, 1f);

        public Screen()
        {
            Live = new SoftwareRenderer(() => Scene.Host.ScreenSize);
            Live.StillLayers.Enabled = false;
            new SoftwareCanvasDrawer(Scene.Host.Engine).Attach(Live);
            Scene.Host.Renderer.DrawSources.Add(Passes);

            Quad = RenderFixture.AddMesh("quad", RenderFixture.QuadMesh(10, 10, 70, 100), RenderFixture.Flat(new Color(0.9f, 0.3f, 0.1f, 1f)), z: 30f);
            for (int i = 0; i < 3; i++)
                RenderFixture.AddMesh($"quad {i}", RenderFixture.QuadMesh(80 + 20 * i, 10, 95 + 20 * i, 60),
                    RenderFixture.Flat(new Color(0.1f, 0.4f, 0.9f, 0.7f)), z: 20f + i);
            var bar = Scene.CameraCanvas("bar");
            Label = Label("label", Panel("bar", bar.Transform, new Rect(0, 90, 160, 30), new Color(0.2f, 0.2f, 0.25f, 1f)).Transform,
                new Rect(4, 2, 100, 26), "12 / 25", 18, new Color(1, 1, 1, 1));
            var menu = Scene.Overlay("menu", 0);
            MenuPanel = Panel("menu panel", menu.Transform, new Rect(90, 70, 60, 40), new Color(0.2f, 0.7f, 0.3f, 1f));

            Cover = Scene.Overlay("cover", 100);
            CoverGroup = Cover.GameObject.AddComponent<CanvasGroup>();
            Panel("backdrop", Cover.Transform, new Rect(0, 0, 160, 120), Paper);
            Panel("logo", Cover.Transform, new Rect(60, 40, 40, 40), new Color(0.2f, 0.45f, 0.45f, 1f));
        }

        public (Texture2D Cached, Texture2D Live) Frame()
        {
            Scene.Host.Step();
            return (Scene.Host.CaptureScreen(), Live.CaptureScreen(Scene.Host.Engine));
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Under_an_opaque_full_screen_overlay_the_cameras_are_not_drawn_and_the_frame_is_unchanged()
    {
        using var s = new Screen();
        var (cached, live) = s.Frame();
        Assert.Equal(0, s.Passes.Passes);
        RenderFixture.AssertSameAsLive(live, cached, "covered");
        // What shows is the cover alone: the same frame drawn with the scene under it switched off.
        s.Quad.GameObject.SetActive(false);
        s.MenuPanel.GameObject.SetActive(false);
        var (_, coverOnly) = s.Frame();
        Assert.Equal(0, RenderFixture.LargestDifference(coverOnly, live));
        Assert.Equal((Color32)(Screen.Paper), At(live, 20, 20));
    }

    // What changes under the cover while it hides the scene; each must show once the cover fades.
    public static TheoryData<string> ChangesWhileCovered => new() { "label text", "quad moved", "menu panel colour", "nothing" };

    [Theory]
    [MemberData(nameof(ChangesWhileCovered))]
    public void A_covered_scene_shown_again_is_drawn_fresh(string change)
    {
        using var s = new Screen();
        s.CoverGroup.Alpha = 0f;
        for (int i = 0; i < 4; i++) s.Frame(); // the scene's layers settle
        var (_, before) = s.Frame();
        s.CoverGroup.Alpha = 1f;
        for (int i = 0; i < 3; i++) s.Frame();
        int passes = s.Passes.Passes;
        switch (change)
        {
            case "label text": s.Label.Value = "13 / 25"; break;
            case "quad moved": s.Quad.Transform.Position += new Vector3(12f, -4f, 0f); break;
            case "menu panel colour": s.MenuPanel.Color = new Color(0.8f, 0.1f, 0.6f, 1f); break;
        }
        for (int i = 0; i < 3; i++) s.Frame();
        Assert.Equal(passes, s.Passes.Passes);

        s.CoverGroup.Alpha = 0f;
        var (cached, live) = s.Frame();
        RenderFixture.AssertSameAsLive(live, cached, $"uncovered after {change}");
        if (change == "nothing") Assert.Equal(0, RenderFixture.LargestDifference(before, live));
        else Assert.True(RenderFixture.LargestDifference(before, live) > 8, $"{change} shows once uncovered");
    }

    [Theory]
    [InlineData(0.99f)]
    [InlineData(0.6f)]
    [InlineData(0.05f)]
    public void A_fading_cover_shows_its_current_alpha_over_the_scene(float alpha)
    {
        using var s = new Screen();
        s.Frame();
        s.CoverGroup.Alpha = alpha;
        var (cached, live) = s.Frame();
        RenderFixture.AssertSameAsLive(live, cached, $"cover at {alpha}");
        Assert.True(s.Passes.Passes > 0, "the scene is drawn under a translucent cover");
        // Over the opaque quad: the paper at this alpha over the quad's colour.
        var px = At(live, 20, 20);
        var quad = new Color(0.9f, 0.3f, 0.1f, 1f);
        RenderFixture.Near((Color32)(new Color(
            Screen.Paper.R * alpha + quad.R * (1 - alpha), Screen.Paper.G * alpha + quad.G * (1 - alpha), Screen.Paper.B * alpha + quad.B * (1 - alpha), 1f)), px, 2);
    }

    // Overlay graphics that do not hide the whole screen: each leaves the scene drawn.
    public static TheoryData<string> NotCovering => new() { "translucent", "a pixel short", "clipped", "transparent texture", "rotated" };

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void A_graphic_that_does_not_hide_every_pixel_is_no_cover(string kind)
    {
        using var scene = new SoftwareCanvasScene();
        var canvas = scene.Overlay("overlay");
        var rect = new Rect(0, 0, 160, 120);
        if (kind == "a pixel short") rect = new Rect(0, 0, 160, 119);
        Transform parent = canvas.Transform;
        if (kind == "clipped")
        {
            var mask = Rect("mask", canvas.Transform, new Rect(0, 0, 150, 120));
            mask.GameObject.AddComponent<RectMask2D>();
            parent = mask;
        }
        var image = Panel("backdrop", parent, rect, new Color(1f, 1f, 1f, kind == "translucent" ? 0.99f : 1f));
        if (kind == "transparent texture")
        {
            var pixels = Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray();
            pixels[5] = new Color32(255, 255, 255, 254);
            image.Sprite = Sprite.Create(new Texture2D(4, 4, pixels), 1f);
        }
        if (kind == "rotated") image.RectTransform.LocalEulerAngles = new Vector3(0, 0, 3f);
        scene.Host.Step();
        var items = CanvasRenderList.Collect(canvas);
        Assert.Equal(-1, ScreenCover.LastCovering(new[] { items }, static l => l, scene.Width, scene.Height));

        // The same graphic made whole, opaque and upright covers: the cases above fail for their own reason.
        image.Color = new Color(1f, 1f, 1f, 1f);
        image.Sprite = null;
        image.RectTransform.LocalEulerAngles = Vector3.Zero;
        image.RectTransform.SetParent(canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(160, 120);
        scene.Host.Step();
        Assert.Equal(0, ScreenCover.LastCovering(new[] { CanvasRenderList.Collect(canvas) }, static l => l, scene.Width, scene.Height));
    }
}
