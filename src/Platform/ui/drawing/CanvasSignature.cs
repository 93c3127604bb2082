using System.Numerics;

namespace Platform;

/// <summary>
/// The still-layer cache's view of a whole canvas as one draw entry: keyed by the canvas, signed from the draw
/// items its <see cref="CanvasRenderList"/> built this frame (each graphic's identity and layer, colour, texture
/// and material with their versions, clip rect, mesh positions, uvs, colours and indices, and for text the layout,
/// font, glyphs and matrix), plus the scale its text is rasterised at. Any change of what the canvas draws changes
/// the signature, so the canvas draws live on that frame; it costs one pass over the built arrays.
/// </summary>
public static class CanvasSignature
{
    /// <param name="pixelsPerUnit">Target pixels per world unit the canvas is drawn at (text raster sizes follow it).</param>
    /// <param name="frame">The frame being drawn (a render texture shown by the canvas changes every frame).</param>
    public static StillItem Of(Canvas canvas, IReadOnlyList<UIDrawItem> items, float pixelsPerUnit, int frame)
    {
        var h = new StillDigest();
        h.Add(pixelsPerUnit);
        h.Add(items.Count);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            h.AddIdentity(it.Graphic);
            h.Add(it.Graphic.GameObject.Layer);
            h.Add(it.Color);
            if (it.Texture is { } t) h.Add(t, frame);
            else h.Add(0);
            h.Add(it.Material, frame);
            h.Add(it.HasClip ? 1 : 0);
            if (it.HasClip) { h.Add(it.ClipRect.XMin); h.Add(it.ClipRect.YMin); h.Add(it.ClipRect.XMax); h.Add(it.ClipRect.YMax); }

            var mesh = it.Mesh;
            var pos = mesh.Positions;
            var uv = mesh.Uvs;
            var col = mesh.Colors;
            var idx = mesh.Indices;
            int n = pos?.Length ?? 0;
            h.Add(n);
            for (int v = 0; v < n; v++)
            {
                var p = pos![v];
                h.Add(p);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            h.Add(uv?.Length ?? 0);
            if (uv != null) foreach (var u in uv) h.Add(u);
            h.Add(col?.Length ?? 0);
            if (col != null) foreach (var c in col) h.Add(c);
            h.Add(idx?.Length ?? 0);
            if (idx != null) foreach (var k in idx) h.Add(k);

            if (it.Text is { } layout) AddText(ref h, it, layout, ref min, ref max);
        }
        return new StillItem(canvas, h.Value, min, max);
    }

    private static void AddText(ref StillDigest h, in UIDrawItem it, TextLayout layout, ref Vector3 min, ref Vector3 max)
    {
        h.AddIdentity(layout);
        h.Add(layout.FontSize);
        h.Add(layout.Settings.Font?.GetHashCode() ?? 0);
        h.Add(it.LocalToWorld);
        var glyphs = layout.Glyphs;
        h.Add(glyphs.Count);
        if (glyphs.Count == 0) return;
        Vector2 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int g = 0; g < glyphs.Count; g++)
        {
            var gl = glyphs[g];
            h.Add(gl.Char);
            h.Add(gl.Position);
            lo = Vector2.Min(lo, gl.Position);
            hi = Vector2.Max(hi, gl.Position);
        }
        // A glyph's quad lies within about a font size of its pen position (ascent above, descent and the last
        // advance beside): two sizes of margin hold every quad either renderer draws.
        float m = 2f * Math.Max(1, layout.FontSize);
        lo -= new Vector2(m);
        hi += new Vector2(m);
        for (int c = 0; c < 4; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, 0f), it.LocalToWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
