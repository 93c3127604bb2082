using System.Numerics;

namespace Platform;

/// <summary>
/// Finds the overlay canvas that hides everything drawn before it: one with a graphic that paints every pixel of
/// the screen opaquely (a full-screen backdrop at full alpha). Both renderers then skip the screen cameras and the
/// overlay canvases under it, which cannot show. Once the graphic's alpha drops below 1 (a fade), it no longer
/// covers and everything under it draws again that same frame.
/// </summary>
public static class ScreenCover
{
    /// <summary>
    /// The index of the last canvas in draw order whose items cover a width × height screen (overlay world space is
    /// screen pixels), or -1 when none does.
    /// </summary>
    public static int LastCovering<T>(IReadOnlyList<T> canvases, Func<T, IReadOnlyList<UIDrawItem>> items, int width, int height)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            foreach (var item in items(canvases[i]))
                if (Covers(item, width, height)) return i;
        return -1;
    }

    /// <summary>
    /// True when the item paints every pixel centre of the screen opaquely: untextured or with a small opaque texture,
    /// its colour, vertex colours and material colour at alpha 1, not clipped inside the screen, and its mesh two
    /// triangles that make one convex quad holding the whole screen.
    /// </summary>
    public static bool Covers(in UIDrawItem item, int width, int height)
    {
        if (width <= 0 || height <= 0 || item.Text != null || item.Color.A < 1f) return false;
        var mat = item.Material;
        if (mat != null && (mat.Shader != Shader.Sprite || (mat.HasColor("_Color") && mat.GetColor("_Color").A < 1f))) return false;
        if (item.Texture != null && (item.Texture is not Texture2D tex || !RenderVisibility.IsOpaque(tex))) return false;
        if (item.HasClip && (item.ClipRect.XMin > 0f || item.ClipRect.YMin > 0f || item.ClipRect.XMax < width || item.ClipRect.YMax < height))
            return false;
        var mesh = item.Mesh;
        if (mesh.VertexCount != 4 || mesh.Indices.Length != 6) return false;
        foreach (var c in mesh.Colors)
            if (c.A < 1f) return false;
        Span<Vector2> quad = stackalloc Vector2[4];
        if (!Quad(mesh, quad)) return false;
        const float margin = 0.25f;
        return RenderVisibility.Inside(quad, new Vector2(margin, margin)) && RenderVisibility.Inside(quad, new Vector2(width - margin, margin))
            && RenderVisibility.Inside(quad, new Vector2(width - margin, height - margin)) && RenderVisibility.Inside(quad, new Vector2(margin, height - margin));
    }

    /// <summary>
    /// The outline of the two triangles when they share one edge and lie on either side of it (their union is then
    /// the quad p, u, r, v); false when they do not, or the quad is not convex.
    /// </summary>
    private static bool Quad(in UIMesh mesh, Span<Vector2> quad)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        foreach (int i in idx)
            if ((uint)i >= 4u) return false;
        int shared = 0, u = -1, v = -1, p = -1, r = -1;
        for (int a = 0; a < 3; a++)
        {
            bool inSecond = idx[3] == idx[a] || idx[4] == idx[a] || idx[5] == idx[a];
            if (inSecond) { shared++; if (u < 0) u = idx[a]; else v = idx[a]; }
            else p = idx[a];
        }
        if (shared != 2 || p < 0 || idx[0] == idx[1] || idx[1] == idx[2] || idx[0] == idx[2]) return false;
        for (int b = 3; b < 6; b++)
            if (idx[b] != u && idx[b] != v) r = idx[b];
        if (r < 0 || r == p) return false;
        Vector2 P(int k) => new(pos[k].X, pos[k].Y);
        quad[0] = P(p); quad[1] = P(u); quad[2] = P(r); quad[3] = P(v);
        // p and r on opposite sides of the shared edge u-v.
        if (Side(quad[1], quad[3], quad[0]) * Side(quad[1], quad[3], quad[2]) >= 0f) return false;
        return RenderVisibility.IsConvex(quad);
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 x) => (b.X - a.X) * (x.Y - a.Y) - (b.Y - a.Y) * (x.X - a.X);
}
