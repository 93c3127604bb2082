using System.Numerics;

namespace Platform;

/// <summary>Draws a texture (for example a render texture) over its rect, through <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (x, y from the bottom-left; width, height).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    public override void PopulateMesh(UIMeshBuilder builder, Color color)
    {
        var uv = UvRect;
        builder.AddQuad(RectTransform.Rect, new Vector4(uv.XMin, uv.YMin, uv.XMax, uv.YMax), color);
    }

    public override void SetNativeSize()
    {
        if (Texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }
}
