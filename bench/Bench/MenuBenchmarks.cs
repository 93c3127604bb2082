using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Game.Common;
using Game.Menu;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>
/// The real "Menu" scene on the shipped catalogue (8 pages, 12 cells each with their previews, tabs, header)
/// at 1080 × 1920, with the dialogs on their canvas. Measures the per-frame work the menu costs while the
/// player looks at it and while a page scrolls, and building the render list of the menu canvas; a frame at
/// 60 fps has 16.7 ms for all of it and the drawing.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private ScrollRect _page = null!;
    private readonly CanvasRenderList _list = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        _host.Engine.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "jigsaw-bench-menu-" + Guid.NewGuid().ToString("N"));
        GameSessionData.Reset();
        _host.Engine.Scenes.Register(GameScenes.Menu, MenuScene.Build);
        _host.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
        var watch = Stopwatch.StartNew();
        CategoriesManager? menu = null;
        while (watch.Elapsed.TotalSeconds < 30)
        {
            _host.Step();
            Thread.Sleep(1);
            menu = Component.FindObjectOfType<CategoriesManager>();
            if (menu is { IsBuilt: true } && menu.Pages.SelectMany(p => p.previews).All(c => !c.IsLoading)) break;
        }
        if (menu is not { IsBuilt: true }) throw new InvalidOperationException("the menu was not built");
        _canvas = Canvas.FindRootCanvas(menu.Transform)!;
        _page = menu.Pages[0].scroll!;
        for (int i = 0; i < 30; i++) _host.Step();
    }

    /// <summary>One engine frame of the menu at rest (layout, canvases, scroll views).</summary>
    [Benchmark]
    public void IdleFrame()
    {
        _host.Engine.MakeCurrent();
        _host.Step();
    }

    /// <summary>One engine frame while the first page scrolls up and down in its upper half.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        _host.Engine.MakeCurrent();
        _page.VerticalNormalizedPosition = 0.6f + 0.3f * MathF.Abs(MathF.Sin(++_step * 0.1f));
        _host.Step();
    }

    /// <summary>The draw items of the menu canvas: walk, geometry, clipping.</summary>
    [Benchmark]
    public int BuildRenderList()
    {
        _host.Engine.MakeCurrent();
        return _list.Build(_canvas).Count;
    }
}
