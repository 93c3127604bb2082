/*
 * Checks the conversions between screen points and a rect's local space, on an overlay canvas and
 * on a camera canvas. Scene builds the canvas and runs one frame, then the tests pass the rect and
 * its camera to RectTransformUtility. Both kinds of canvas must give the same numbers, because the
 * rect covers the same pixels, (440, 910) to (640, 1010) when not rotated.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class RectTransformUtilityTests
{
    /// <summary>A 200 x 100 rect centred on a 1080 x 1920 screen, on an overlay or a camera canvas.</summary>
    private static HeadlessHost Scene(out RectTransform rect, out Camera? cam, bool cameraCanvas, float rotationZ = 0f)
    {
        var host = new HeadlessHost(1080, 1920);
        // Stays null for the overlay canvas, and the tests pass that null on as the camera
        // argument.
        cam = null;
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        if (cameraCanvas)
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            cam.OrthographicSize = 7f;
            // The camera is away from the origin, so a conversion that ignored its position would
            // give wrong points.
            cam.Transform.Position = new Vector3(3, -2, -10);
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
        }
        rect = new GameObject("r").AddComponent<RectTransform>();
        rect.SetParent(canvas.RectTransform, false);
        rect.SizeDelta = new Vector2(200, 100);
        rect.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        // The frame runs after the whole setup, so the tests query a scene that has been updated.
        // The caller must dispose the returned host.
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(false, 0f, 540f, 960f, true, 0f, 0f)]
    [InlineData(false, 0f, 639f, 1009f, true, 99f, 49f)]
    [InlineData(false, 0f, 642f, 960f, false, 102f, 0f)]
    [InlineData(true, 0f, 639f, 1009f, true, 99f, 49f)]
    [InlineData(true, 0f, 540f, 1012f, false, 0f, 52f)]
    // a quarter turn: the rect is 100 wide and 200 high on screen
    [InlineData(false, 90f, 540f, 1050f, true, 90f, 0f)]
    [InlineData(false, 90f, 620f, 960f, false, 0f, -80f)]
    [InlineData(true, 90f, 540f, 1050f, true, 90f, 0f)]
    public void Screen_points_map_to_local_rect_points(bool cameraCanvas, float rotation, float sx, float sy, bool inside, float lx, float ly)
    {
        using var host = Scene(out var rect, out var cam, cameraCanvas, rotation);
        // Conversion succeeds outside the rect as well: (642, 960) gives local (102, 0), which is
        // 2 past the half width of 100. With a quarter turn, a point 90 above the centre maps to
        // local (90, 0).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(sx, sy), cam, out var local));
        Assert.True(Vector2.Distance(new Vector2(lx, ly), local) < 1e-2f, $"local {local}");
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(sx, sy), cam));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_rect_of_world_corners_is_the_rect_on_screen(bool cameraCanvas)
    {
        using var host = Scene(out var rect, out var cam, cameraCanvas);
        var r = RectTransformUtility.ScreenRect(rect, cam);
        Assert.Equal(440f, r.X, 2);
        Assert.Equal(910f, r.Y, 2);
        Assert.Equal(200f, r.Width, 2);
        Assert.Equal(100f, r.Height, 2);
    }
}
