using System.Numerics;

namespace Platform;

/// <summary>
/// Draws a sprite (or a plain colour) in its rect. Simple stretches the sprite over the rect; Sliced keeps the
/// sprite's border at its size and stretches the middle (nine-slice; Tiled draws the same way); Filled draws
/// the part given by <see cref="FillAmount"/>: horizontal and vertical bars from <see cref="FillOrigin"/>, or
/// radial sweeps. <see cref="PreserveAspect"/> fits a Simple or Filled sprite inside the rect without
/// distortion, placed by the pivot.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Share drawn by a Filled image, clamped to [0, 1].</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>Where the fill starts: a value of the Origin enum of the fill method, as an int.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Divides the sprite's pixels per unit for sliced borders (2 draws borders half as thick).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => Sprite?.Texture ?? base.MainTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = Sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.RootCanvas.ReferencePixelsPerUnit ?? 100f;
            float m = PixelsPerUnitMultiplier > 0f ? PixelsPerUnitMultiplier : 1f;
            return spritePpu / reference * m;
        }
    }

    /// <summary>The sprite's size in canvas units (0 without a sprite).</summary>
    public Vector2 NativeSize => Sprite is null ? Vector2.Zero : Sprite.Rect.Size / PixelsPerUnit;

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    /// <summary>The sprite's width in canvas units (0 without a sprite).</summary>
    public float PreferredWidth => NativeSize.X;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public override void PopulateMesh(UIMeshBuilder builder, Color color)
    {
        var rect = RectTransform.Rect;
        var uv = Sprite?.UvRect ?? new Vector4(0f, 0f, 1f, 1f);
        switch (Type)
        {
            case ImageType.Sliced:
            case ImageType.Tiled:
                if (Sprite is { HasBorder: true }) { AddSliced(builder, rect, color); return; }
                builder.AddQuad(rect, uv, color);
                return;
            case ImageType.Filled:
                if (PreserveAspect) rect = FitAspect(rect);
                AddFilled(builder, rect, uv, color);
                return;
            default:
                if (PreserveAspect) rect = FitAspect(rect);
                builder.AddQuad(rect, uv, color);
                return;
        }
    }

    /// <summary>The largest rect of the sprite's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    private Rect FitAspect(Rect r)
    {
        if (Sprite is null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void AddSliced(UIMeshBuilder b, Rect rect, Color color)
    {
        var sprite = Sprite!;
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        var border = sprite.Border; // left, bottom, right, top in pixels
        float ppu = PixelsPerUnit;
        float l = border.X / ppu, bo = border.Y / ppu, r = border.Z / ppu, t = border.W / ppu;
        // Borders wider than the rect shrink in proportion.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.Height && bo + t > 0) { float k = rect.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bo, rect.YMax - t, rect.YMax };
        Span<float> us = stackalloc float[] { sr.XMin / tex.Width, (sr.XMin + border.X) / tex.Width, (sr.XMax - border.Z) / tex.Width, sr.XMax / tex.Width };
        Span<float> vs = stackalloc float[] { sr.YMin / tex.Height, (sr.YMin + border.Y) / tex.Height, (sr.YMax - border.W) / tex.Height, sr.YMax / tex.Height };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                b.AddQuad(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
    }

    private void AddFilled(UIMeshBuilder b, Rect rect, Vector4 uv, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * f, du = (uv.Z - uv.X) * f;
                if (FillOrigin == 1) b.AddQuad(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), color);
                else b.AddQuad(new Rect(rect.X, rect.Y, w, rect.Height), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * f, dv = (uv.W - uv.Y) * f;
                if (FillOrigin == 1) b.AddQuad(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), color);
                else b.AddQuad(new Rect(rect.X, rect.Y, rect.Width, h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), color);
                return;
            }
        }
        if (f >= 1f && FillMethod == FillMethod.Radial360) { b.AddQuad(rect, uv, color); return; }

        // Radial fills: a fan from the centre over the swept angle; clockwise sweeps go to smaller angles.
        Vector2 centre;
        float startDeg, spanDeg;
        int o = ((FillOrigin % 4) + 4) % 4;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch
                {
                    0 => new Vector2(rect.XMin, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.YMax),
                    2 => new Vector2(rect.XMax, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.YMin),
                };
                startDeg = 90f - 90f * o - (FillClockwise ? 0f : 90f);
                spanDeg = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch
                {
                    0 => new Vector2(rect.Center.X, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                startDeg = 180f - 90f * o - (FillClockwise ? 0f : 180f);
                spanDeg = 180f;
                break;
            default:
                centre = rect.Center;
                startDeg = -90f + 90f * o;
                spanDeg = 360f;
                break;
        }
        float sweep = spanDeg * f;
        float dir = FillClockwise ? -1f : 1f;
        AddFan(b, rect, uv, color, centre, startDeg, dir * sweep);
    }

    /// <summary>Triangles covering the part of <paramref name="rect"/> swept from <paramref name="startDeg"/> by <paramref name="sweepDeg"/> around <paramref name="c"/>.</summary>
    private static void AddFan(UIMeshBuilder b, Rect rect, Vector4 uv, Color color, Vector2 c, float startDeg, float sweepDeg)
    {
        // Corner directions crossed by the sweep, so each fan slice ends on one straight edge.
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin),
        };
        Span<float> crossed = stackalloc float[4];
        int nCrossed = 0;
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Express the corner angle as a sweep offset in (0, |sweep|).
            float off = sweepDeg >= 0 ? a - startDeg : startDeg - a;
            off %= 360f; if (off < 0) off += 360f;
            if (off > 1e-4f && off < MathF.Abs(sweepDeg) - 1e-4f) crossed[nCrossed++] = off;
        }
        crossed[..nCrossed].Sort();

        int ci = b.AddVertex(new Vector3(c, 0f), UvAt(rect, uv, c), color);
        int prev = AddRim(b, rect, uv, color, c, startDeg);
        for (int i = 0; i < nCrossed; i++)
        {
            int v = AddRim(b, rect, uv, color, c, startDeg + MathF.Sign(sweepDeg) * crossed[i]);
            b.AddTriangle(ci, prev, v);
            prev = v;
        }
        int last = AddRim(b, rect, uv, color, c, startDeg + sweepDeg);
        b.AddTriangle(ci, prev, last);
    }

    private static int AddRim(UIMeshBuilder b, Rect rect, Vector4 uv, Color color, Vector2 c, float deg)
    {
        var p = RayToRect(rect, c, deg * Mathf.Deg2Rad);
        return b.AddVertex(new Vector3(p, 0f), UvAt(rect, uv, p), color);
    }

    /// <summary>Texture coordinate of a point of the rect, mapping the rect linearly onto the uv rect.</summary>
    private static Vector2 UvAt(Rect rect, Vector4 uv, Vector2 p) => new(
        uv.X + (uv.Z - uv.X) * ((p.X - rect.X) / rect.Width),
        uv.Y + (uv.W - uv.Y) * ((p.Y - rect.Y) / rect.Height));

    /// <summary>Where a ray from <paramref name="c"/> (inside or on the rect) leaves the rect.</summary>
    private static Vector2 RayToRect(Rect r, Vector2 c, float rad)
    {
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.PositiveInfinity;
        if (dx > 0) t = MathF.Min(t, (r.XMax - c.X) / dx); else if (dx < 0) t = MathF.Min(t, (r.XMin - c.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.YMax - c.Y) / dy); else if (dy < 0) t = MathF.Min(t, (r.YMin - c.Y) / dy);
        if (!float.IsFinite(t) || t < 0) t = 0;
        var p = c + new Vector2(dx, dy) * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }
}
