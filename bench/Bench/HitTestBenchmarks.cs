/*
 * Measures how long it takes to find what lies under a screen point when colliders and two
 * canvases compete. Setup builds the scene once and both benchmarks reuse it: one queries the
 * event system directly, the other feeds a finger position to the host and steps a whole frame.
 * Both probe heights, 960 and 900, lie above the tray and below the top panel and overlay, so the
 * interface elements are candidates to be rejected while the pieces lie beneath.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// Hit tests on a puzzle-sized screen: 625 piece colliders on the board, a camera canvas with a masked tray
/// row of 100 cells and two panels, and an overlay with 60 elements. Measures one combined hit test and one
/// frame with a finger dragging across the board (the event system hit-tests once per finger per frame).
/// </summary>
[MemoryDiagnoser]
public class HitTestBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Counts drag frames across invocations; it only serves to move the finger.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 10;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        for (int i = 0; i < 625; i++)
        {
            var go = new GameObject("piece" + i) { Layer = LayerMask.NameToLayer("Tile") };
            // Twenty-five columns and rows, 0.4 apart, with colliders 0.5 wide, so neighbours
            // overlap by 0.1 and a point can hit several. Depth falls from -1 to -1.624, which
            // brings each later piece nearer the camera at -10.
            go.Transform.Position = new Vector3(-5 + (i % 25) * 0.4f, -5 + (i / 25) * 0.4f, -1 - i * 0.001f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0);
        }

        var board = new GameObject("board canvas").AddComponent<Canvas>();
        // The canvas is off while its mode, camera and distance are set, so it is enabled only
        // with a complete configuration.
        board.Enabled = false;
        board.RenderMode = RenderMode.ScreenSpaceCamera;
        board.WorldCamera = cam.GetComponent<Camera>();
        board.PlaneDistance = 10;
        board.Enabled = true;
        var top = Rect("top panel", board.Transform, new Rect(0, 1700, 1080, 220));
        top.GameObject.AddComponent<Image>();
        var tray = Rect("tray", board.Transform, new Rect(0, 0, 1080, 300));
        tray.GameObject.AddComponent<Image>();
        tray.GameObject.AddComponent<RectMask2D>();
        tray.GameObject.AddComponent<ScrollRect>().Vertical = false;
        // The content is 15,000 units wide in a tray of 1,080, so about seven cells show and the
        // mask cuts off the rest.
        var content = Rect("content", tray, new Rect(0, 0, 100 * 150, 300));
        tray.GetComponent<ScrollRect>()!.Content = content;
        for (int i = 0; i < 100; i++) Rect("cell" + i, content, new Rect(i * 150, 0, 150, 300)).GameObject.AddComponent<Image>();

        var overlay = new GameObject("overlay").AddComponent<Canvas>();
        for (int i = 0; i < 60; i++)
            Rect("ui" + i, overlay.Transform, new Rect((i % 10) * 100, 1500 + (i / 10) * 60, 90, 50)).GameObject.AddComponent<Image>();
        _host.RunFrames(2);
    }

    /// <summary>
    /// Zero anchors and pivot make the anchored position the offset of the lower left corner from
    /// that of the parent, so r reads as plain x, y, width and height.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Rect r)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(r.X, r.Y);
        rt.SizeDelta = new Vector2(r.Width, r.Height);
        return rt;
    }

    [Benchmark]
    public int RaycastAllOverBoard()
    {
        _host.Engine.MakeCurrent();
        return EventSystem.RaycastAll(new Vector2(540, 960)).Count;
    }

    [Benchmark]
    public void FrameWithDraggingFinger()
    {
        _host.Engine.MakeCurrent();
        _frame++;
        // The finger is never lifted; x moves one pixel a frame and wraps from 699 back to 300, so
        // the position differs on every frame.
        _host.FingerDown(0, new Vector2(300 + (_frame % 400), 900));
        _host.Step();
    }
}
