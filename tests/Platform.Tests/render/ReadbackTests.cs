/*
 * Exercises the way from scene to pixels: readback as a copy, the order of cameras and overlays on
 * the screen, the merging of draw sources with mesh renderers, and recovery from a failing source
 * or an unknown shader. Tests render through RenderFixture or, for the screen, through
 * HeadlessHost.CaptureScreen. The nested classes are small hooks put into the renderer's
 * ScreenOverlays or DrawSources lists, which it calls back while rendering. Half-transparent quads
 * let the blended colour show which one was drawn last.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Render;

public class ReadbackTests
{
    [Fact]
    public void Read_pixels_is_a_snapshot_of_the_render_texture()
    {
        using var f = new RenderFixture(8, 8);
        var quad = f.Quad(0, 0, 8, 8, Color.Red);
        var first = f.Render();
        quad.SharedMaterial = RenderFixture.Flat(Color.Green);
        var second = f.Render();
        // The first image is checked after the second render, so a readback that shared the
        // target's array would already show green here.
        Assert.Equal(new Color32(255, 0, 0, 255), RenderFixture.Px(first, 3, 3));
        Assert.Equal(new Color32(0, 255, 0, 255), RenderFixture.Px(second, 3, 3));
        Assert.Equal(f.Target.Pixels, second.Pixels);
        Assert.NotSame(f.Target.Pixels, second.Pixels);
    }

    [Fact]
    public void Host_registers_the_rasteriser_and_captures_cameras_in_depth_order()
    {
        using var host = new HeadlessHost(8, 4);
        Assert.Same(host.Renderer, host.Engine.Services.Get<IRenderBackend>());

        // An offscreen camera renders a green quad into a texture that a screen quad then shows.
        var rt = new RenderTexture(4, 4);
        var off = new GameObject("off").AddComponent<Camera>();
        off.TargetTexture = rt;
        // This depth is above both screen cameras, yet the texture has to be filled before they
        // draw. Sorting by depth alone would render it last, and the green pixel below would fail.
        off.Depth = 5;
        off.OrthographicSize = 2;
        // Layer 8 keeps the green quad away from the screen cameras, whose masks pick layers 0 and
        // 9.
        off.CullingMask = 1 << 8;
        off.Transform.Position = new Vector3(100, 0, -10);
        RenderFixture.AddMesh("green", RenderFixture.QuadMesh(98, -2, 102, 2), RenderFixture.Flat(Color.Green), layer: 8);

        // Screen cameras: depth 1 clears to blue and shows the texture on the left; depth 2 keeps what is
        // there and adds a half-white quad on the right.
        var back = new GameObject("back").AddComponent<Camera>();
        back.Depth = 1;
        // Size 2 shows 4 units on 4 pixel rows, so one unit is one pixel and x = -4..4 maps to
        // columns 0..7. The textured quad takes columns 0..3 and the white one 6..7, which leaves
        // 4 and 5 blue.
        back.OrthographicSize = 2;
        back.CullingMask = 1 << 0;
        back.BackgroundColor = Color.Blue;
        var shown = new Material(Shader.UnlitTexture) { MainTexture = rt };
        RenderFixture.AddMesh("screenquad", RenderFixture.QuadMesh(-4, -2, 0, 2), shown);

        var front = new GameObject("front").AddComponent<Camera>();
        front.Depth = 2;
        front.OrthographicSize = 2;
        front.CullingMask = 1 << 9;
        // A clear here would wipe out what the back camera drew.
        front.ClearFlags = CameraClearFlags.Nothing;
        RenderFixture.AddMesh("white", RenderFixture.QuadMesh(2, -2, 4, 2), RenderFixture.Flat(new Color(1, 1, 1, 0.5f)), layer: 9);
        foreach (var c in new[] { back, front }) c.Transform.Position = new Vector3(0, 0, -10);

        var overlay = new StripeOverlay();
        host.Renderer.ScreenOverlays.Add(overlay);

        var shot = host.CaptureScreen();
        Assert.Equal((8, 4), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(1, 1));   // render texture drawn before the screen
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(5, 1));   // back camera's clear
        Assert.Equal(new Color32(128, 128, 255, 255), shot.GetPixel(7, 1)); // front camera blended over it
        Assert.Equal(new Color32(255, 0, 255, 255), shot.GetPixel(3, 3)); // overlay on top of everything
        Assert.Equal(host.Renderer.ScreenTarget.Pixels, shot.Pixels);
    }

    /// <summary>Paints the top row magenta in screen pixels.</summary>
    private sealed class StripeOverlay : IScreenOverlay
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(SoftwareRenderer renderer, RenderTexture screen)
        {
            // Both matrices are identity, so the vertices are already pixel coordinates. Rows
            // count upwards, and row 3 is the top one on the 4-row screen of this test.
            var mesh = RenderFixture.QuadMesh(0, 3, screen.Width, 4);
            renderer.DrawItem(screen, new SoftwareDrawItem
            {
                Vertices = mesh.Vertices, Triangles = mesh.Triangles, LocalToWorld = Matrix4x4.Identity,
                Material = RenderFixture.Flat(new Color(1, 0, 1, 1)),
            }, Matrix4x4.Identity);
        }
    }

    [Fact]
    public void Draw_sources_are_sorted_with_scene_renderers()
    {
        using var f = new RenderFixture(4, 4);
        // With the source at z = 2, blue goes first and red halves it: blue 0.5 × 0.5 = 0.25, red
        // 0.5. At z = 0 the source is nearer than this quad and the two values swap.
        f.Quad(0, 0, 4, 4, new Color(1, 0, 0, 0.5f), z: 1f);
        var source = new QuadSource { Z = 2f, Layer = 0 };
        f.Host.Renderer.DrawSources.Add(source);
        // The source's quad is farther away: drawn first, under the red one.
        RenderFixture.Near(new Color(0.5f, 0f, 0.25f, 1f), RenderFixture.Px(f.Render(), 1, 1));
        source.Z = 0f;
        RenderFixture.Near(new Color(0.25f, 0f, 0.5f, 1f), RenderFixture.Px(f.Render(), 1, 1));
        // Mask 1 holds layer 0 alone, so the source's quad drops out and half red over black
        // remains.
        source.Layer = 7;
        f.Camera.CullingMask = 1;
        RenderFixture.Near(new Color(0.5f, 0f, 0f, 1f), RenderFixture.Px(f.Render(), 1, 1));
    }

    private sealed class QuadSource : ISoftwareDrawSource
    {
        public float Z;
        public int Layer;

        /// <summary>
        /// Runs again for each render, so a changed Z or Layer takes effect without registering the
        /// source anew. Z feeds both the matrix and SortZ to keep place and order in step. The
        /// camera's mask is not looked at here; the renderer filters by the item's Layer.
        /// </summary>
        public void CollectDrawItems(Camera camera, List<SoftwareDrawItem> items)
        {
            var mesh = RenderFixture.QuadMesh(0, 0, 4, 4);
            items.Add(new SoftwareDrawItem
            {
                Vertices = mesh.Vertices, Triangles = mesh.Triangles,
                LocalToWorld = Matrix4x4.CreateTranslation(0, 0, Z), Material = RenderFixture.Flat(new Color(0, 0, 1, 0.5f)),
                SortZ = Z, Layer = Layer,
            });
        }
    }

    [Fact]
    public void Failing_hooks_and_unknown_shaders_are_logged_and_the_rest_still_draws()
    {
        using var f = new RenderFixture(4, 4);
        // Announces the exception text, because disposing the host fails the test on an unexpected
        // error line.
        f.Host.ExpectError("broken canvas");
        var log = new CaptureLogSink();
        f.Host.Engine.LogSinks.Add(log);
        var odd = new Material("Custom/Unknown") { Color = Color.Green };
        RenderFixture.AddMesh("odd", RenderFixture.QuadMesh(0, 0, 4, 4), odd);
        f.Host.Renderer.DrawSources.Add(new ThrowingSource());
        // Rendering twice matters: a warning repeated on each frame would break the Assert.Single
        // below.
        f.Render();
        var img = f.Render();

        Assert.Equal(new Color32(0, 255, 0, 255), RenderFixture.Px(img, 1, 1)); // drawn as Unlit/Texture
        Assert.Single(log.Entries, e => e.Message.Contains("Custom/Unknown", StringComparison.Ordinal)); // warned once
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(ThrowingSource), StringComparison.Ordinal));
    }

    private sealed class ThrowingSource : ISoftwareDrawSource
    {
        public void CollectDrawItems(Camera camera, List<SoftwareDrawItem> items)
        {
            // An item with nothing set is left in the list before the throw, so the renderer also
            // has to cope with a half-filled collection.
            items.Add(default);
            throw new InvalidOperationException("broken canvas");
        }
    }
}
