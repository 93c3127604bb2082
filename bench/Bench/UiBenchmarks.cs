using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// A menu-sized UI: a camera canvas with a scroll viewport (rect mask) over a grid of 120 cells, each with a
/// sliced frame, a picture, a radial progress fill and a label. Measures the per-frame UI work: canvas
/// placement and layout (one engine frame), and building the render list the renderers draw.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    public const int Cells = 120;

    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private readonly CanvasRenderList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("canvas");
        _canvas = go.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = cam;
        go.AddComponent<CanvasScaler>();

        var viewport = Child("viewport", _canvas.Transform);
        viewport.AnchorMin = Vector2.Zero; viewport.AnchorMax = Vector2.One; viewport.SizeDelta = new Vector2(0, -400);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Child("content", viewport);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = Vector2.One; content.Pivot = new Vector2(0.5f, 1);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(320, 420);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var tex = new Texture2D(64, 64);
        var frame = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16));
        for (int i = 0; i < Cells; i++)
        {
            var cell = Child("cell" + i, content);
            var bg = cell.GameObject.AddComponent<Image>();
            bg.Sprite = frame;
            bg.Type = ImageType.Sliced;
            var pic = Child("pic", cell);
            pic.AnchorMin = Vector2.Zero; pic.AnchorMax = Vector2.One; pic.SizeDelta = new Vector2(-20, -20);
            pic.GameObject.AddComponent<RawImage>().Texture = tex;
            var fill = Child("fill", cell).GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillAmount = (i % 10) / 10f;
            var label = Child("label", cell).GameObject.AddComponent<Text>();
            label.Value = "Picture " + i;
            label.FontSize = 36;
            label.RectTransform.SizeDelta = new Vector2(300, 50);
        }
        for (int i = 0; i < 3; i++) { _host.Step(); _list.Build(_canvas); }
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>One engine frame: canvas placement and layout rebuild (the headless host draws nothing).</summary>
    [Benchmark]
    public void Frame()
    {
        _host.Engine.MakeCurrent();
        _host.Step();
    }

    /// <summary>Draw items of the canvas: walk, geometry, clipping.</summary>
    [Benchmark]
    public int BuildRenderList()
    {
        _host.Engine.MakeCurrent();
        return _list.Build(_canvas).Count;
    }
}
