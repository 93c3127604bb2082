using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Per-engine UI bookkeeping: the enabled canvases, layout controllers and safe-area fitters, and the update
/// that runs before every render (canvas placement, safe areas, layout).
/// </summary>
internal sealed class UIRuntime
{
    private static readonly ConditionalWeakTable<Engine, UIRuntime> Table = new();

    private readonly Engine _engine;
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Component> LayoutControllers = new();
    internal readonly List<SafeArea> SafeAreas = new();

    private UIRuntime(Engine engine)
    {
        _engine = engine;
        engine.BeforeRender += Update;
    }

    public static UIRuntime Of(Engine engine) => Table.GetValue(engine, e => new UIRuntime(e));

    /// <summary>Places every root canvas, fits safe areas and rebuilds layouts.</summary>
    public void Update()
    {
        foreach (var c in Canvases.ToArray())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdateCanvas();
        foreach (var s in SafeAreas.ToArray())
            if (s.IsActiveAndEnabled) s.Apply();
        LayoutRebuilder.RebuildAll(this);
        _ = _engine;
    }
}
