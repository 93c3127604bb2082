/*
 * Measures a full-screen software capture of a text-heavy interface, with and without its filled
 * graphics. Setup builds two canvases through Child, Fill and Label, and collects every image in a
 * list while leaving the labels out of it. The two benchmarks share that scene and differ only in
 * how they set the list's Enabled flags before stepping and capturing. Each sets the flags itself,
 * so neither depends on which ran before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// Headless captures of a menu-sized UI at 1080 × 1920: a camera canvas with a full-screen background, a masked
/// viewport over a grid of 36 cells, about 4 rows visible (white frame, picture, two labels of 36 and 28 units,
/// Latin and Cyrillic), and an overlay header bar with a title. <see cref="Capture"/> is one CaptureScreen (glyphs already in the
/// atlas); <see cref="CaptureTextOnly"/> is the same with every image disabled, so the difference is the cost
/// of the filled rectangles.
/// </summary>
[MemoryDiagnoser]
public class SoftwareCanvasBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Holds 74 graphics: the background, 36 cell frames, 36 pictures and the header bar. An image
    /// left out of it would still be drawn in the text-only capture and blur the comparison.
    /// </summary>
    private readonly List<Graphic> _images = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        go.AddComponent<CanvasScaler>();
        _images.Add(Fill(Child("background", canvas.Transform), new Color(0.95f, 0.93f, 0.9f, 1)));

        var viewport = Child("viewport", canvas.Transform);
        // With stretched anchors the size is relative to the parent: full width, and 400 units
        // less than its height.
        viewport.SizeDelta = new Vector2(0, -400);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Child("content", viewport);
        // Child has set the upper anchor to (1, 1), so this pins the content to the parent's top
        // edge at full width; the pivot at the top makes it grow downwards.
        content.AnchorMin = new Vector2(0, 1); content.Pivot = new Vector2(0.5f, 1);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(320, 420);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // The fitter takes its height from the grid: 36 cells in 3 columns make 12 rows, so 12 ×
        // 420 + 11 × 20 = 5,260 units, far more than the viewport shows.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) tex.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 160, 255));
        tex.Apply();
        for (int i = 0; i < 36; i++)
        {
            var cell = Child("cell" + i, content);
            _images.Add(Fill(cell, new Color(1, 1, 1, 1)));
            var pic = Child("pic", cell);
            // Leaves a margin of 10 at the sides and top, and 100 at the bottom for the two
            // labels. The lower label spans 10 to 49.2 and the upper one 50 to 100.4, so they do
            // not collide.
            pic.OffsetMin = new Vector2(10, 100);
            pic.OffsetMax = new Vector2(-10, -10);
            var raw = pic.GameObject.AddComponent<RawImage>();
            raw.Texture = tex;
            _images.Add(raw);
            Label(cell, "Picture " + i, 36, 50);
            Label(cell, "Картина № " + i, 28, 10);
        }
        var overlay = new GameObject("overlay").AddComponent<Canvas>();
        overlay.GameObject.AddComponent<CanvasScaler>();
        var bar = Child("bar", overlay.Transform);
        bar.AnchorMin = new Vector2(0, 1); bar.Pivot = new Vector2(0.5f, 1); bar.SizeDelta = new Vector2(0, 200);
        _images.Add(Fill(bar, new Color(0.2f, 0.3f, 0.5f, 0.9f)));
        Label(bar, "Jigsaw Atelier — Пазл", 72, 40);
        // Three full rounds before measuring bring layout and glyphs to their working state, so
        // the benchmarks do not pay for first use.
        for (int i = 0; i < 3; i++) { _host.Step(); _host.CaptureScreen(); }
    }

    /// <summary>
    /// Fills the parent by default: anchors at opposite corners and no size difference. Callers
    /// then override just the anchors, pivot or offsets they need.
    /// </summary>
    private static RectTransform Child(string name, Transform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    private static Image Fill(RectTransform rt, Color c)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = c;
        return image;
    }

    /// <summary>
    /// Anchored to the parent's bottom edge, with bottom as the distance above it. The width is the
    /// parent's less 20 and the height 1.4 times the font size, so size 72 gets a box of 100.8.
    /// </summary>
    private static void Label(RectTransform parent, string value, int size, float bottom)
    {
        var rt = new GameObject("label").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, bottom);
        rt.SizeDelta = new Vector2(-20, size * 1.4f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.1f, 0.1f, 0.1f, 1);
    }

    [Benchmark]
    public Texture2D Capture()
    {
        _host.Engine.MakeCurrent();
        // Needed because the text-only benchmark leaves these same graphics disabled.
        foreach (var g in _images) g.Enabled = true;
        _host.Step();
        return _host.CaptureScreen();
    }

    [Benchmark]
    public Texture2D CaptureTextOnly()
    {
        _host.Engine.MakeCurrent();
        foreach (var g in _images) g.Enabled = false;
        // The step comes after the flags change, so the engine has run a frame with them before
        // the capture.
        _host.Step();
        return _host.CaptureScreen();
    }
}
