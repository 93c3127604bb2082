using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Render;

public class CameraMappingTests
{
    // Camera at (10, 20) with half height 4 on a 64 × 32 screen: 4 pixels per unit, 16 × 8 units visible.
    public static TheoryData<float, float, float, float> ScreenPoints => new()
    {
        { 10f, 20f, 32f, 16f },     // camera centre to screen centre
        { 2f, 16f, 0f, 0f },        // bottom-left corner
        { 18f, 24f, 64f, 32f },     // top-right corner
        { 10.125f, 19.875f, 32.5f, 15.5f }, // a pixel centre
        { -6f, 28f, -32f, 48f },    // outside the view still maps linearly
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_camera_maps_world_to_pixels_and_back(float wx, float wy, float sx, float sy)
    {
        using var host = new HeadlessHost(64, 32);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        cam.Transform.Position = new Vector3(10, 20, -10);

        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 3f));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        Assert.Equal(13f, screen.Z, 3); // distance in front of the camera

        var world = cam.ScreenToWorldPoint(screen);
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(3f, world.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(17.3f, 5.9f)]
    [InlineData(31.5f, 15.5f)]
    [InlineData(63.9f, 31.9f)]
    public void Rasteriser_lights_the_pixel_the_camera_reports(float sx, float sy)
    {
        // A rotated camera on a render texture: a small square placed at the world point of a pixel centre
        // must light exactly that pixel.
        using var host = new HeadlessHost(10, 10);
        var rt = new RenderTexture(64, 32);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.OrthographicSize = 2f;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(-3, 7, -5);
        cam.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var unitsPerPixel = 2f * cam.OrthographicSize / rt.Height;
        var mesh = RenderFixture.QuadMesh(-0.2f * unitsPerPixel, -0.2f * unitsPerPixel, 0.2f * unitsPerPixel, 0.2f * unitsPerPixel);
        int ix = (int)sx, iy = (int)sy;
        // Centre the square on the pixel centre so rounding cannot move it to a neighbour.
        var centre = cam.ScreenToWorldPoint(new Vector3(ix + 0.5f, iy + 0.5f, 5f));
        var r = RenderFixture.AddMesh("dot", mesh, RenderFixture.Flat(Color.White));
        r.Transform.Position = centre;
        r.Transform.Rotation = cam.Transform.Rotation;

        cam.Render();
        var img = rt.ReadPixels();
        var covered = RenderFixture.Covered(img, new Color32(0, 0, 0, 255));
        Assert.Equal(new[] { (ix, iy) }, covered.ToArray());
        GC.KeepAlive(host);
    }

    [Fact]
    public void Render_texture_camera_uses_the_texture_size_not_the_screen()
    {
        using var host = new HeadlessHost(1000, 10);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(20, 10);
        cam.OrthographicSize = 5f;
        var p = cam.WorldToScreenPoint(new Vector3(-10f, 5f, 0f));
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(10f, p.Y, 3);
        Assert.Equal(2f, cam.Aspect, 3);
    }
}
