using System.Numerics;
using Platform.Tests.UI;

namespace Platform.Tests.Render;

public class BlurTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A camera target with a red and green quad on black, sharp edges in both directions.</summary>
    private static RenderFixture Sharp(int width = 24, int height = 16)
    {
        var f = new RenderFixture(width, height);
        f.Quad(3, 2, 14, 11, Color.Red);
        f.Quad(10, 6, 20, 14, new Color(0, 1, 0, 0.5f), z: -1f);
        return f;
    }

    public static TheoryData<string> InactiveStates => new() { "amount 0", "disabled", "radius 0", "below half a pixel" };

    [Theory]
    [MemberData(nameof(InactiveStates))]
    public void An_inactive_blur_leaves_the_output_untouched(string state)
    {
        using var f = Sharp();
        var reference = f.Render();

        var blur = f.Camera.GameObject.AddComponent<BlurEffect>();
        blur.SetState(true);
        Assert.NotEqual(reference.Pixels, f.Render().Pixels); // the fixture shows a blur when there is one

        switch (state)
        {
            case "amount 0": blur.SetState(false); break;
            case "disabled": blur.Enabled = false; break;
            case "radius 0": blur.Radius = 0f; break;
            case "below half a pixel": blur.Radius = 12f; blur.Amount = 0.04f; break;
        }
        Assert.Null(BlurEffect.Of(f.Camera));
        Assert.Equal(reference.Pixels, f.Render().Pixels);
    }

    /// <summary>Pixels of a ramp between 10 % and 90 %: about 2.56 σ for a Gaussian.</summary>
    private static int RampWidth(Func<int, int> value, int length)
    {
        int count = 0;
        for (int i = 0; i < length; i++)
        {
            int v = value(i);
            if (v > 25 && v < 230) count++;
        }
        return count;
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(4f, false)]
    [InlineData(8f, false)]
    [InlineData(4f, true)]
    [InlineData(8f, true)]
    public void A_sharp_edge_becomes_a_ramp_as_wide_as_the_gaussian(float sigma, bool horizontalEdge)
    {
        const int size = 96;
        using var f = new RenderFixture(size, size);
        // White on the low half (x < 48, or y < 48 for a horizontal edge), black on the other.
        if (horizontalEdge) f.Quad(0, 0, size, size / 2, Color.White);
        else f.Quad(0, 0, size / 2, size, Color.White);
        var blur = f.Camera.GameObject.AddComponent<BlurEffect>();
        blur.Radius = sigma * 3f;
        blur.SetState(true);
        var shot = f.Render();

        Func<int, Color32> along = horizontalEdge ? i => RenderFixture.Px(shot, 30, i) : i => RenderFixture.Px(shot, i, 30);
        int width = RampWidth(i => along(i).R, size);
        double expected = 2.563 * sigma;
        Assert.InRange(width, expected * 0.7 - 1, expected * 1.3 + 1);

        // Monotonic, balanced about the edge, and the far ends keep their values (clamped, not darkened).
        for (int i = 1; i < size; i++) Assert.True(along(i).R <= along(i - 1).R, $"ramp rises at {i}");
        Assert.InRange(along(size / 2 - 1).R + along(size / 2).R, 255 - 4, 255 + 4);
        Assert.Equal(White, along(0));
        Assert.Equal(new Color32(0, 0, 0, 255), along(size - 1));
        // Across the edge nothing changes.
        var other = horizontalEdge ? RenderFixture.Px(shot, 70, size / 2) : RenderFixture.Px(shot, size / 2, 70);
        Assert.Equal(along(size / 2), other);
    }

    [Theory]
    [InlineData(16, 10, 2f)]
    [InlineData(16, 10, 20f)] // a kernel far wider than the target
    [InlineData(1, 7, 3f)]
    public void A_uniform_image_stays_uniform_up_to_the_edges(int width, int height, float sigma)
    {
        using var f = new RenderFixture(width, height);
        f.Camera.BackgroundColor = new Color(0.2f, 0.6f, 0.8f, 0.4f);
        var reference = f.Render();
        var blur = f.Camera.GameObject.AddComponent<BlurEffect>();
        blur.Radius = sigma * 3f;
        blur.SetState(true);
        Assert.Equal(reference.Pixels, f.Render().Pixels);
    }

    [Fact]
    public void Alpha_blurs_with_colour()
    {
        using var f = new RenderFixture(48, 8);
        f.Camera.BackgroundColor = new Color(0, 0, 0, 0);
        f.Quad(0, 0, 24, 8, new Color(1f, 0.5f, 0f, 1f));
        var blur = f.Camera.GameObject.AddComponent<BlurEffect>();
        blur.Radius = 9f;
        blur.SetState(true);
        var shot = f.Render();

        Assert.Equal(new Color32(255, 128, 0, 255), RenderFixture.Px(shot, 0, 4));
        Assert.Equal(new Color32(0, 0, 0, 0), RenderFixture.Px(shot, 47, 4));
        bool anyPartial = false;
        for (int x = 0; x < 48; x++)
        {
            var c = RenderFixture.Px(shot, x, 4);
            // Every channel follows the same profile: alpha falls off exactly like red.
            Assert.Equal(c.R, c.A);
            Assert.InRange(c.G, c.R / 2 - 1, c.R / 2 + 1);
            anyPartial |= c.A > 20 && c.A < 235;
        }
        Assert.True(anyPartial);
    }

    [Fact]
    public void The_blur_covers_the_cameras_own_canvas_but_not_overlays_or_later_cameras()
    {
        using var s = new SoftwareCanvasScene(120, 80);
        // World: a white quad on the left half.
        RenderFixture.AddMesh("world", RenderFixture.QuadMesh(0, 0, 60, 80), RenderFixture.Flat(Color.White));
        // The camera's own canvas: a white bar across the bottom rows, drawn as part of the camera.
        SoftwareCanvasScene.Panel("camera panel", s.CameraCanvas("behind").Transform, new Rect(0, 0, 120, 20), Color.White);
        // An overlay panel on the right, drawn over the whole screen afterwards.
        SoftwareCanvasScene.Panel("dialog", s.Overlay("dialog").Transform, new Rect(80, 30, 30, 40), Color.Red);
        // A later camera that clears nothing and draws a green quad.
        var frontGo = new GameObject("front camera") { Layer = 5 };
        var front = frontGo.AddComponent<Camera>();
        front.Depth = 1;
        front.ClearFlags = CameraClearFlags.Nothing;
        front.OrthographicSize = 40f;
        front.CullingMask = 1 << 5;
        frontGo.Transform.Position = new Vector3(60, 40, -10);
        RenderFixture.AddMesh("front quad", RenderFixture.QuadMesh(66, 30, 76, 70), RenderFixture.Flat(Color.Green), layer: 5);
        s.Camera.CullingMask = 1;

        s.Camera.GameObject.AddComponent<BlurEffect>().SetState(true); // radius 12: σ 4
        var shot = s.Capture();

        // World edge at x = 60 is a ramp.
        int ramp = RampWidth(x => shot.GetPixel(x, 50).R, 66);
        Assert.InRange(ramp, 6, 14);
        // The camera canvas edge at y = 20 is a ramp too.
        Assert.InRange(RampWidth(y => shot.GetPixel(100, y).R, 30), 6, 14);
        // The overlay and the later camera are sharp.
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(79, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(80, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(109, 69));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(110, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(66, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(75, 50));
        Assert.NotEqual(new Color32(0, 255, 0, 255), shot.GetPixel(76, 50));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(4f)]
    [InlineData(13f)]
    public void Three_boxes_match_the_gaussian_variance(float sigma)
    {
        var widths = SoftwareBlur.BoxWidths(sigma);
        Assert.Equal(3, widths.Length);
        Assert.All(widths, w => Assert.True(w >= 1 && w % 2 == 1, $"width {w}"));
        double variance = widths.Sum(w => (w * w - 1) / 12.0);
        // Odd widths step the variance in coarse increments: within one step of the target.
        Assert.InRange(variance, sigma * sigma - (4.0 * widths.Max() + 4) / 12.0, sigma * sigma + (4.0 * widths.Max() + 4) / 12.0);
    }
}
