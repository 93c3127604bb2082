using System.Numerics;

namespace Platform;

/// <summary>
/// Turns canvases into draw items for the renderers. <see cref="GetCanvases"/> lists what to draw as
/// separate canvases (active root canvases, plus nested canvases with override sorting), sorted by sorting
/// order; <see cref="Build"/> walks one canvas's hierarchy depth first (a parent before its children,
/// siblings in order) and returns its graphics back to front, skipping inactive objects, disabled graphics,
/// fully transparent ones and those clipped away.
/// </summary>
public sealed class CanvasRenderList
{
    private readonly List<UIDrawItem> _items = new();
    private readonly UIMeshBuilder _builder = new();
    private readonly UIMeshBuilder _clipped = new();
    private Canvas _canvas = null!;
    private int _depth;

    /// <summary>Canvases to draw, each once, in ascending sorting order (stable for ties).</summary>
    public static IReadOnlyList<Canvas> GetCanvases(Engine engine)
    {
        var list = new List<Canvas>();
        foreach (var c in UIRuntime.Of(engine).Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) list.Add(c);
        }
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
    }

    /// <summary>The canvas's graphics in draw order. The returned list is reused by the next call.</summary>
    public IReadOnlyList<UIDrawItem> Build(Canvas canvas)
    {
        _items.Clear();
        _canvas = canvas;
        _depth = 0;
        if (canvas.IsActiveAndEnabled)
        {
            float alpha = GroupAlphaAbove(canvas.Transform);
            Walk(canvas.Transform, alpha, hasClip: false, default);
        }
        return _items;
    }

    /// <summary>Draw items of one canvas in a new list.</summary>
    public static List<UIDrawItem> Collect(Canvas canvas) => new(new CanvasRenderList().Build(canvas));

    private static float GroupAlphaAbove(Transform t) => t.Parent is null ? 1f : CanvasGroup.GetEffectiveAlpha(t.Parent);

    private void Walk(Transform t, float alpha, bool hasClip, Rect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (t != _canvas.Transform && go.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;

        foreach (var c in go.Components)
        {
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        foreach (var c in go.Components)
        {
            if (c is RectMask2D m && m.Enabled && !m.IsDestroyed)
            {
                var r = m.WorldClipRect;
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
            }
        }
        foreach (var c in go.Components)
        {
            if (c is Graphic gr && gr.Enabled && !gr.IsDestroyed) Add(gr, alpha, hasClip, clip);
        }
        foreach (var child in t.Children) Walk(child, alpha, hasClip, clip);
    }

    private void Add(Graphic g, float groupAlpha, bool hasClip, Rect clip)
    {
        var color = g.Color;
        color = color.WithAlpha(color.A * groupAlpha);
        g.Depth = _depth;
        if (color.A <= 0f) return;
        var rt = g.RectTransform;
        var m = rt.LocalToWorldMatrix;
        var r = rt.Rect;
        var bl = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var tl = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var tr = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var br = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);

        if (hasClip)
        {
            float x0 = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X)), x1 = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
            float y0 = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y)), y1 = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
            if (x1 <= clip.XMin || x0 >= clip.XMax || y1 <= clip.YMin || y0 >= clip.YMax || clip.Width <= 0 || clip.Height <= 0) return;
        }

        _builder.Clear();
        g.PopulateMesh(_builder, color);
        UIMesh mesh;
        if (hasClip && _builder.VertexCount > 0)
        {
            UIClipper.Clip(_builder, m, clip, _clipped);
            mesh = _clipped.ToMesh();
        }
        else mesh = _builder.ToMesh(m);

        var text = g as Text;
        if (text is null && mesh.IsEmpty) return;
        _items.Add(new UIDrawItem(g, _canvas, _depth++, bl, tl, tr, br, color, g.MainTexture, g.Material, mesh,
            hasClip, clip, text?.Layout, m));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
