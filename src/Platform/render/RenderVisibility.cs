using System.Numerics;

namespace Platform;

/// <summary>
/// Renderers whose colour leaves the target unchanged: both renderers skip them in their entry drawing. They stay
/// in the world list (and in the still-layer plan, whose signatures hold the colour), so one fading back in
/// changes its signature and is drawn again.
/// </summary>
public static class RenderVisibility
{
    /// <summary>
    /// True when every pixel the renderer would draw has alpha 0: a sprite whose colour or material "_Color" has
    /// alpha 0, a piece with "Alpha" 0, a shadow whose "_BaseColor" has alpha 0, or a textured mesh whose "_Color"
    /// has alpha 0. Blending such a pixel leaves colour and alpha as they were.
    /// </summary>
    public static bool DrawsNothing(Renderer renderer)
    {
        var mat = renderer.SharedMaterial;
        if (renderer is SpriteRenderer sr)
            return sr.Color.A <= 0f || (mat != null && mat.HasColor("_Color") && mat.GetColor("_Color").A <= 0f);
        if (mat is null) return false;
        return mat.Shader switch
        {
            Shader.Piece => mat.HasFloat("Alpha") && mat.GetFloat("Alpha") <= 0f,
            Shader.Shadow => mat.HasColor("_BaseColor") && mat.GetColor("_BaseColor").A <= 0f,
            _ => mat.HasColor("_Color") && mat.GetColor("_Color").A <= 0f,
        };
    }

    /// <summary>Textures up to this many pixels are read to tell whether they are opaque.</summary>
    public const int MaxScannedPixels = 4096;

    /// <summary>
    /// True when the sprite draws every pixel centre of a width × height target opaquely: its colour and its
    /// material's "_Color" have alpha 1, its texture is small, held on the CPU and opaque throughout, and its quad,
    /// mapped by <paramref name="worldToPixel"/> (pixel centres at +0.5), holds the whole target. Drawing it
    /// replaces the target's contents, so a clear before it is wasted and blending against it changes nothing.
    /// </summary>
    public static bool CoversOpaque(SpriteRenderer sr, in Matrix4x4 worldToPixel, int width, int height)
    {
        if (sr.Sprite is not { Texture: Texture2D tex } || !IsOpaque(tex)) return false;
        if (sr.Color.A < 1f) return false;
        var mat = sr.SharedMaterial;
        if (mat != null && (mat.Shader != Shader.Sprite || (mat.HasColor("_Color") && mat.GetColor("_Color").A < 1f))) return false;
        var (min, max) = sr.LocalRect;
        var m = sr.Transform.LocalToWorldMatrix * worldToPixel;
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = Project(new Vector3(min.X, min.Y, 0), m);
        q[1] = Project(new Vector3(max.X, min.Y, 0), m);
        q[2] = Project(new Vector3(max.X, max.Y, 0), m);
        q[3] = Project(new Vector3(min.X, max.Y, 0), m);
        // The outermost pixel centres lie half a pixel inside the target: a quarter-pixel margin absorbs rounding
        // in a quad fitted exactly to the target's edges.
        const float margin = 0.25f;
        return Inside(q, new Vector2(margin, margin)) && Inside(q, new Vector2(width - margin, margin))
            && Inside(q, new Vector2(width - margin, height - margin)) && Inside(q, new Vector2(margin, height - margin));
    }

    /// <summary>True when the texture is small, held on the CPU and opaque throughout.</summary>
    public static bool IsOpaque(Texture2D tex)
    {
        if (!tex.HasCpuCopy || tex.Width * tex.Height > MaxScannedPixels) return false;
        foreach (var p in tex.Pixels)
            if (p.A != 255) return false;
        return true;
    }

    /// <summary>Whether a quad turns the same way at every corner (a degenerate one is not convex).</summary>
    internal static bool IsConvex(ReadOnlySpan<Vector2> q)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = q[i], b = q[(i + 1) & 3], c = q[(i + 2) & 3];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
        }
        return true;
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(p, m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Whether a point lies inside (or on) a convex quad of either winding.</summary>
    internal static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = c > 0f ? 1 : c < 0f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }
}
