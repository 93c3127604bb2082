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
    internal readonly List<(Component c, int depth, int order)> LayoutScratch = new();
    /// <summary>Factor on every label's font size (and best-fit range) of this engine.</summary>
    internal float TextScale = 1f;

    private UIRuntime(Engine engine)
    {
        _engine = engine;
        engine.BeforeRender += Update;
    }

    public static UIRuntime Of(Engine engine) => Table.GetValue(engine, e => new UIRuntime(e));

    private readonly List<Component> _scratch = new();

    /// <summary>Places every root canvas, fits safe areas and rebuilds layouts.</summary>
    public void Update()
    {
        // Copies: callbacks may enable or disable canvases while we run.
        _scratch.Clear();
        _scratch.AddRange(Canvases);
        foreach (var c in _scratch)
            if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.IsRootCanvas) canvas.UpdateCanvas();
        _scratch.Clear();
        _scratch.AddRange(SafeAreas);
        foreach (var c in _scratch)
            if (c is SafeArea s && s.IsActiveAndEnabled) s.Apply();
        _scratch.Clear();
        LayoutRebuilder.RebuildAll(this);
        _ = _engine;
    }
}
