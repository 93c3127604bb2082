using System.Numerics;
using Platform.Tests.Render;
using static Platform.Tests.UI.SoftwareCanvasScene;

namespace Platform.Tests.UI;

public class SoftwareCanvasDrawTests
{
    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), White = new(1, 1, 1, 1);
    private static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 255), B = new(0, 0, 255, 255), W = new(255, 255, 255, 255);

    private static Mesh GreenQuad(SoftwareCanvasScene s, float z) =>
        RenderFixture.AddMesh("mesh", RenderFixture.QuadMesh(40, 40, 100, 100), RenderFixture.Flat(Green), z).GetComponent<MeshFilter>()!.Mesh!;

    [Theory]
    // The camera canvas lies at z = 10: a mesh at z = 0 is nearer and covers it, one at z = 30 is behind it.
    [InlineData(0f, true)]
    [InlineData(30f, false)]
    public void Camera_canvases_sort_with_meshes_and_overlays_draw_over_both(float meshZ, bool meshOverCanvas)
    {
        using var s = new SoftwareCanvasScene();
        var cam = s.CameraCanvas("camera canvas");
        Panel("red", cam.Transform, new Rect(10, 10, 60, 60), Red);
        GreenQuad(s, meshZ);
        var overlay = s.Overlay("overlay");
        Panel("blue", overlay.Transform, new Rect(60, 20, 60, 30), Blue);

        var shot = s.Capture();
        Assert.Equal(R, At(shot, 20, 20));
        Assert.Equal(G, At(shot, 90, 90));
        Assert.Equal(meshOverCanvas ? G : R, At(shot, 50, 60));
        Assert.Equal(B, At(shot, 65, 45));
        Assert.Equal(B, At(shot, 110, 30));
        Assert.Equal(Black, At(shot, 140, 110));
        // Panel edges land on whole pixels.
        Assert.Equal(R, At(shot, 10, 10));
        Assert.Equal(Black, At(shot, 9, 10));
        Assert.Equal(Black, At(shot, 10, 9));
        Assert.Equal(B, At(shot, 119, 49));
        Assert.Equal(Black, At(shot, 120, 30));
    }

    [Fact]
    public void A_camera_canvas_is_drawn_only_by_its_camera_and_world_canvases_by_every_camera()
    {
        using var s = new SoftwareCanvasScene();
        var other = new GameObject("other camera").AddComponent<Camera>();
        other.OrthographicSize = s.Height / 2f;
        other.BackgroundColor = new Color(0, 0, 0, 1);
        other.Transform.Position = s.Camera.Transform.Position;
        other.TargetTexture = new RenderTexture(s.Width, s.Height);
        var cam = s.CameraCanvas("camera canvas");
        Panel("red", cam.Transform, new Rect(10, 10, 20, 20), Red);
        var overlay = s.Overlay("overlay");
        Panel("blue", overlay.Transform, new Rect(110, 10, 20, 20), Blue);
        var world = new GameObject("world canvas").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        world.RectTransform.Position = new Vector3(0, 0, 5);
        world.RectTransform.Pivot = Vector2.Zero;
        world.RectTransform.SizeDelta = new Vector2(s.Width, s.Height);
        Panel("white", world.Transform, new Rect(60, 80, 20, 20), White);

        var shot = s.Capture();
        var offscreen = new Texture2D(s.Width, s.Height, other.TargetTexture.Pixels);
        Assert.Equal(R, At(shot, 15, 15));
        Assert.Equal(Black, At(offscreen, 15, 15));
        Assert.Equal(B, At(shot, 115, 15));
        Assert.Equal(Black, At(offscreen, 115, 15));
        Assert.Equal(W, At(shot, 65, 85));
        Assert.Equal(W, At(offscreen, 65, 85));
    }

    [Theory]
    [InlineData(true, 0, 0, false)]   // equal orders: the one enabled later is on top
    [InlineData(true, 5, 0, true)]
    [InlineData(true, -1, 2, false)]
    [InlineData(false, 0, 0, false)]
    [InlineData(false, 3, 1, true)]
    public void Canvases_stack_by_sorting_order(bool overlay, int first, int second, bool firstOnTop)
    {
        using var s = new SoftwareCanvasScene();
        var a = overlay ? s.Overlay("a", first) : s.CameraCanvas("a", sortingOrder: first);
        Panel("red", a.Transform, new Rect(10, 10, 40, 40), Red);
        var b = overlay ? s.Overlay("b", second) : s.CameraCanvas("b", sortingOrder: second);
        Panel("green", b.Transform, new Rect(30, 30, 40, 40), Green);
        var shot = s.Capture();
        Assert.Equal(firstOnTop ? R : G, At(shot, 40, 40));
        Assert.Equal(R, At(shot, 15, 15));
        Assert.Equal(G, At(shot, 65, 65));
    }

    [Fact]
    public void Scrolled_items_and_their_text_are_cut_at_the_viewport_edge()
    {
        using var s = new SoftwareCanvasScene();
        var canvas = s.Overlay("canvas");
        // Viewport [20, 100) × [20, 80); content 400 wide with a 40-wide white cell every 50, scrolled left by 30.
        var view = Panel("viewport", canvas.Transform, new Rect(20, 20, 80, 60), new Color(0.2f, 0.2f, 0.2f, 1));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Rect("content", view.Transform, new Rect(0, 0, 400, 60));
        scroll.Content = content;
        for (int i = 0; i < 8; i++)
        {
            var cell = Panel($"cell{i}", content, new Rect(i * 50, 0, 40, 60), White);
            var label = Label("label", cell.Transform, new Rect(0, 10, 40, 40), "WWW", 24, Red);
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        scroll.HorizontalNormalizedPosition = 30f / 320f;
        Assert.Equal(-30f, content.AnchoredPosition.X, 3);

        var shot = s.Capture();
        var grey = At(shot, 35, 75);
        Assert.Equal(new Color32(51, 51, 51, 255), grey);
        // Along the top row of the cells (above the text): cell 0 cut at the left edge, cell 2 at the right one.
        var expected = new (int x, Color32 c)[]
        {
            (19, Black), (20, W), (29, W), (30, grey), (39, grey), (40, W), (79, W), (80, grey), (89, grey),
            (90, W), (99, W), (100, Black), (101, Black), (130, Black),
        };
        foreach (var (x, c) in expected) Assert.True(c == At(shot, x, 75), $"pixel {x}: {At(shot, x, 75)} instead of {c}");

        // Cell 2's label runs past the edge: its glyphs show up to the edge and nothing beyond.
        int redInside = 0;
        for (int y = 20; y < 80; y++)
            for (int x = 90; x < 100; x++)
                if (At(shot, x, y) is var p && p.R == 255 && p.G < 128) redInside++;
        Assert.True(redInside > 10, $"{redInside} text pixels inside");
        for (int y = 0; y < s.Height; y++)
            for (int x = 100; x < s.Width; x++)
                Assert.True(IsBlack(At(shot, x, y)), $"pixel ({x}, {y}) is {At(shot, x, y)}");
    }

    private static (int minX, int minY, int maxX, int maxY, int full) Ink(Texture2D shot, Color32 full)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var p = shot.GetPixel(x, y);
                if (IsBlack(p)) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                if (Math.Abs(p.R - full.R) <= 1 && Math.Abs(p.G - full.G) <= 1 && Math.Abs(p.B - full.B) <= 1) n++;
            }
        return (minX, minY, maxX, maxY, n);
    }

    /// <summary>Lowest row with ink in the columns [x0, x1).</summary>
    private static int LowestInk(Texture2D shot, int x0, int x1)
    {
        for (int y = 0; y < shot.Height; y++)
            for (int x = x0; x < x1; x++)
                if (!IsBlack(shot.GetPixel(x, y))) return y;
        return -1;
    }

    [Theory]
    [InlineData(false, 1f, 0f, 0f, 1f)]
    [InlineData(true, 1f, 0f, 0f, 1f)]
    [InlineData(false, 0.2f, 0.6f, 1f, 1f)]
    [InlineData(true, 0f, 1f, 0f, 0.5f)]
    public void Text_draws_inside_its_rect_in_its_colour_on_the_baseline(bool cameraCanvas, float r, float g, float b, float a)
    {
        using var s = new SoftwareCanvasScene();
        var canvas = cameraCanvas ? s.CameraCanvas("canvas") : s.Overlay("canvas");
        var label = Label("label", canvas.Transform, new Rect(20, 30, 120, 60), "Hxg Пж", 28, new Color(r, g, b, a));
        var shot = s.Capture();

        var full = (Color32)new Color(r * a, g * a, b * a, 1);
        var ink = Ink(shot, full);
        Assert.True(ink.full > 20, $"{ink.full} pixels in the text colour {full}");
        Assert.True(ink.minX >= 20 && ink.maxX < 140 && ink.minY >= 30 && ink.maxY < 90, $"ink {ink} outside the label");
        for (int y = ink.minY; y <= ink.maxY; y++)
            for (int x = ink.minX; x <= ink.maxX; x++)
            {
                var p = At(shot, x, y);
                // Coverage scales the colour: no channel above the text colour's.
                Assert.True(p.R <= full.R + 1 && p.G <= full.G + 1 && p.B <= full.B + 1, $"({x}, {y}) is {p}");
            }

        // The layout's baseline, in pixels: 'H' and 'x' stand on it, 'g' hangs below.
        var layout = label.Layout;
        var toWorld = label.RectTransform.LocalToWorldMatrix;
        float baseline = Vector3.Transform(new Vector3(layout.Glyphs[0].Position, 0), toWorld).Y;
        int row = (int)MathF.Round(baseline);
        int Column(int i) => (int)MathF.Round(Vector3.Transform(new Vector3(layout.Glyphs[i].Position, 0), toWorld).X);
        Assert.InRange(LowestInk(shot, Column(0), Column(1)), row - 1, row);
        Assert.InRange(LowestInk(shot, Column(1), Column(2)), row - 1, row);
        Assert.True(LowestInk(shot, Column(2), Column(3)) < row - 3);
    }

    [Fact]
    public void Camera_and_overlay_canvases_draw_the_same_text_pixels()
    {
        Texture2D Shot(bool camera)
        {
            using var s = new SoftwareCanvasScene();
            var canvas = camera ? s.CameraCanvas("canvas") : s.Overlay("canvas");
            var text = Label("label", canvas.Transform, new Rect(5.3f, 10.6f, 150, 100), "Jigsaw Atelier — Пазл, ёж и щука", 17, White);
            text.Alignment = TextAnchor.MiddleCenter;
            text.FontStyle = FontStyle.Bold; // bold stems reach full coverage at this size
            return s.Capture();
        }
        var overlay = Shot(false);
        var ink = Ink(overlay, W);
        Assert.True(ink.full > 0 && ink.maxX - ink.minX > 100, $"ink {ink}");
        Assert.Equal(overlay.Pixels, Shot(true).Pixels);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    public void Text_is_rasterised_at_its_size_on_screen(float scale)
    {
        int InkHeight(float factor, out int solid)
        {
            using var s = new SoftwareCanvasScene(200, 200);
            var canvas = s.Overlay("canvas");
            canvas.ScaleFactor = factor;
            Label("label", canvas.Transform, new Rect(5, 5, 60, 40), "HIH", 14, White);
            var ink = Ink(s.Capture(), W);
            solid = ink.full;
            return ink.maxY - ink.minY + 1;
        }
        int small = InkHeight(1f, out int smallSolid);
        int large = InkHeight(scale, out int largeSolid);
        Assert.InRange(large, small * scale - 2, small * scale + 2);
        // Crisp stems: solid pixels grow with the area, as they would not in a stretched small bitmap's blur.
        Assert.True(largeSolid > smallSolid * scale * scale * 0.6f, $"{largeSolid} solid pixels at ×{scale}, {smallSolid} at ×1");
    }

    [Fact]
    public void Without_fonts_text_is_measured_approximately_and_not_drawn()
    {
        using var s = new SoftwareCanvasScene();
        var log = new CaptureLogSink();
        s.Host.Engine.LogSinks.Add(log);
        var empty = Directory.CreateTempSubdirectory("no-fonts-").FullName;
        try
        {
            Assert.False(s.Host.LoadFonts(empty));
            Assert.True(log.Contains($"[UI] No fonts in {empty}: text is measured with approximate metrics and not drawn", LogLevel.Info));
            Assert.Same(ApproximateFontMetrics.Instance, s.Host.Engine.Services.Get<IFontMetrics>());
            var canvas = s.Overlay("canvas");
            Panel("red", canvas.Transform, new Rect(10, 10, 20, 20), Red);
            var label = Label("label", canvas.Transform, new Rect(40, 40, 100, 40), "Hello", 20, White);
            var shot = s.Capture();
            s.Capture();
            Assert.Equal(R, At(shot, 15, 15));
            Assert.Equal(0, Ink(shot, W).full);
            Assert.Equal(42f, label.PreferredWidth, 3);
            Assert.Single(log.Entries, e => e.Message == "[UI] Text is not drawn: no TrueType fonts are registered");
            Assert.True(s.Host.LoadFonts(TrueTypeTestFonts.Folder));
            Assert.True(Ink(s.Capture(), W).full > 10);
        }
        finally { Directory.Delete(empty, true); }
    }
}
