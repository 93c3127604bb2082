using System.Numerics;

namespace Platform;

/// <summary>
/// Turns canvases into draw items for the renderers. <see cref="GetCanvases(Engine)"/> lists what to draw as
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
    private readonly List<UIMeshBuilder.Slot> _slots = new();
    private Canvas _canvas = null!;
    private int _depth;

    /// <summary>Canvases to draw, each once, in ascending sorting order (stable for ties).</summary>
    public static IReadOnlyList<Canvas> GetCanvases(Engine engine)
    {
        var list = new List<Canvas>();
        GetCanvases(engine, list);
        return list;
    }

    /// <summary>As <see cref="GetCanvases(Engine)"/>, into a list the caller keeps.</summary>
    public static void GetCanvases(Engine engine, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in UIRuntime.Of(engine).Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) into.Add(c);
        }
        // Insertion sort keeps equal sorting orders in enable order.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > x.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    /// <summary>
    /// The canvas's graphics in draw order. The returned list and the meshes' arrays are reused by the next
    /// call (a steady UI allocates nothing per frame); copy what must outlive it.
    /// </summary>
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

        // Groups and masks of this object apply to its own graphics too.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask2D m)
            {
                var r = m.WorldClipRect;
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) Add(gr, alpha, hasClip, clip);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, hasClip, clip);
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
        if (_slots.Count <= _items.Count) _slots.Add(new UIMeshBuilder.Slot());
        var slot = _slots[_items.Count];
        UIMesh mesh;
        if (hasClip && _builder.VertexCount > 0)
        {
            UIClipper.Clip(_builder, m, clip, _clipped);
            mesh = _clipped.ToMesh(Matrix4x4.Identity, slot);
        }
        else mesh = _builder.ToMesh(m, slot);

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
