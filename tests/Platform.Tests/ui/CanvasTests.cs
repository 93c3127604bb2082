/*
 * These tests check how a canvas gets its scale, size and place from the screen or a camera, and
 * how children follow. The scale factor comes from the screen size, a reference of 1080 x 1920 and
 * the match value, and dividing the screen size by it gives the canvas size in its own units. Most
 * tests build canvas and scaler, run a frame so that sizes settle, and compare world corners. A
 * changed match value is the exception, as it takes effect without a frame.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Compares by distance and puts both vectors in the failure message, since a bare true or
    /// false would not show how far off a corner is.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // reference size: factor 1 whatever the match
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    // half the reference: 0.5 either way
    [InlineData(540, 960, 0.5f, 0.5f)]
    // match width: only the width counts
    [InlineData(2160, 1920, 0f, 2f)]
    // match height: only the height counts
    [InlineData(2160, 1920, 1f, 1f)]
    // halfway: geometric mean of the width and height ratios (2 and 1)
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    // landscape window with a height match
    [InlineData(1920, 1080, 1f, 0.5625f)]
    public void Scaler_factor_blends_width_and_height_ratios_logarithmically(int w, int h, float match, float expected)
    {
        // The factor is the width ratio to the power 1 - match times the height ratio to the power
        // match. For 2160 x 1920 at 0.5 that is √2 * √1 = 1.4142, where a plain average would give
        // 1.5.
        Assert.Equal(expected, CanvasScaler.Factor(w, h, new Vector2(1080, 1920), match), 4);
    }

    [Fact]
    public void Overlay_canvas_maps_canvas_units_to_screen_pixels()
    {
        using var host = new HeadlessHost(720, 1280);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0f;
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(canvas.RectTransform, false);
        // Anchors and pivot all at one pin the child's top-right corner to that of the canvas, so
        // its size extends left and down.
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(108, 192);
        host.Step();

        Assert.Equal(720f / 1080f, canvas.ScaleFactor, 4);
        // 720 / 0.6667 = 1080 and 1280 / 0.6667 = 1920: the canvas keeps its reference size in its
        // own units while its corners lie on the screen's pixels.
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Rect.Size);
        var c = canvas.RectTransform.GetWorldCorners();
        // Corners run from bottom left over top left and top right to bottom right, so 0 and 2 are
        // opposite.
        Near(new Vector3(0, 0, 0), c[0]);
        Near(new Vector3(720, 1280, 0), c[2]);
        // The child's top-right corner is the screen's; its size is scaled to pixels.
        var cc = child.GetWorldCorners();
        Near(new Vector3(720, 1280, 0), cc[2]);
        // 108 x 192 units at a factor of 2/3 are 72 x 128 pixels.
        Near(new Vector3(720 - 72, 1280 - 128, 0), cc[0]);
    }

    /// <summary>
    /// The 1200 x 1600 row has a different aspect ratio from the reference, so the match value
    /// changes its factor: √(1.1111 * 0.8333) = 0.9623.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 5f)]
    [InlineData(720, 1280, 1f, 8f)]
    [InlineData(1200, 1600, 0.5f, 3f)]
    public void Camera_canvas_fills_the_camera_view_and_follows_it(int w, int h, float match, float ortho)
    {
        using var host = new HeadlessHost(w, h);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = ortho;
        camGo.Transform.Position = new Vector3(2, -3, -10);

        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        host.Step();

        float factor = CanvasScaler.Factor(w, h, new Vector2(1080, 1920), match);
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        // The view is 2 * ortho world units high, so dividing by h gives world units per pixel,
        // and the factor turns that into units per canvas unit. For 1080 x 1920 and ortho 5 it is
        // 10 / 1920 = 0.0052.
        Assert.Equal(2f * ortho / h * factor, canvas.RectTransform.LossyScale.X, 5);
        AssertFillsView();

        // The camera moves and zooms: after the next frame the canvas covers its view again.
        camGo.Transform.Position = new Vector3(-7, 4, -20);
        cam.OrthographicSize = ortho * 2;
        host.Step();
        AssertFillsView();

        // Reads the camera's current position and size at each call, so the same check serves
        // before and after the move.
        void AssertFillsView()
        {
            var c = canvas.RectTransform.GetWorldCorners();
            var camPos = camGo.Transform.Position;
            // Orthographic size is half the view's height, and the aspect ratio w / h turns it
            // into half the width.
            var half = new Vector2(cam.OrthographicSize * w / h, cam.OrthographicSize);
            // The canvas plane lies at the plane distance of 50 in front of the camera, along z.
            float z = camPos.Z + 50;
            Near(new Vector3(camPos.X - half.X, camPos.Y - half.Y, z), c[0]);
            Near(new Vector3(camPos.X - half.X, camPos.Y + half.Y, z), c[1]);
            Near(new Vector3(camPos.X + half.X, camPos.Y + half.Y, z), c[2]);
            Near(new Vector3(camPos.X + half.X, camPos.Y - half.Y, z), c[3]);
            // Screen corners see the canvas corners.
            var s = cam.WorldToScreenPoint(c[2]);
            // Projecting the top-right corner back must give the full screen size in pixels, which
            // ties the canvas to the camera's own mapping.
            Assert.Equal(w, s.X, 2);
            Assert.Equal(h, s.Y, 2);
        }
    }

    [Fact]
    public void Camera_canvas_without_camera_behaves_as_overlay_and_nested_canvases_share_the_root()
    {
        using var host = new HeadlessHost(540, 960);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        go.AddComponent<CanvasScaler>();
        var inner = new GameObject("inner");
        inner.AddComponent<RectTransform>().SetParent(canvas.RectTransform, false);
        var nested = inner.AddComponent<Canvas>();
        var leaf = new GameObject("leaf").AddComponent<RectTransform>();
        leaf.SetParent(inner.Transform, false);
        host.Step();

        // The requested mode is still the camera mode, but with no camera assigned the effective
        // one is overlay. The canvas is therefore centred at (270, 480) in pixels.
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.EffectiveRenderMode);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(canvas, nested.RootCanvas);
        // One search goes up to the outermost canvas, the other stops at the nearest one above the
        // leaf.
        Assert.Same(canvas, Canvas.FindRootCanvas(leaf));
        Assert.Same(nested, Canvas.FindCanvas(leaf));
        // The nested canvas has no scaler and reports the root's factor, 540 / 1080 = 0.5.
        Assert.Equal(0.5f, nested.ScaleFactor, 4);
        Near(new Vector3(270, 480, 0), canvas.RectTransform.Position);
    }

    [Fact]
    public void Changing_the_match_updates_the_canvas_at_once()
    {
        using var host = new HeadlessHost(1080, 1080);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0;
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        scaler.MatchWidthOrHeight = 1;
        // No frame is run between setting the match and reading the factor. Moving from width to
        // height changes it from 1080 / 1080 to 1080 / 1920 = 0.5625.
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 4);
        // 1080 pixels divided by 0.5625 are 1920 canvas units, so the size has been updated
        // together with the factor.
        Assert.Equal(1920f, canvas.RectTransform.Rect.Height, 2);
        _ = host;
    }

    [Fact]
    public void A_resized_screen_reaches_stretched_children_and_their_layout_in_the_next_frame()
    {
        using var host = new HeadlessHost(1080, 1920);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        var bar = new GameObject("bar").AddComponent<RectTransform>();
        bar.SetParent(canvas.RectTransform, false);
        // The anchors span the full width at the top edge. With a width delta of 0 in the next
        // step, the bar is exactly as wide as its parent at any screen size.
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = Vector2.One; bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 200);
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        var cells = Enumerable.Range(0, 4).Select(i =>
        {
            var c = new GameObject("c" + i).AddComponent<RectTransform>();
            c.SetParent(bar, false);
            return c;
        }).ToArray();
        host.Step();
        // Four cells share the bar's 1080 units equally.
        Assert.Equal(270f, cells[0].Rect.Width, 3);

        // A landscape window: height match keeps 1920 canvas units of height; the width grows.
        host.ScreenSize = new Vector2Int(1920, 1080);
        host.Step();
        // The factor is 1080 / 1920 = 0.5625, so 1920 pixels are 3413.33 units, and each cell gets
        // 853.33 of them.
        Assert.Equal(1920f * 1920f / 1080f, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(canvas.RectTransform.Rect.Width / 4f, cells[3].Rect.Width, 2);
        // The last cell's top-right corner must reach the corner of the new screen, which shows
        // that canvas, bar and row were all updated within the one frame. The wider tolerance
        // allows for rounding across these steps.
        Near(new Vector3(1920, 1080, 0), cells[3].GetWorldCorners()[2], 1e-2f);
    }
}
