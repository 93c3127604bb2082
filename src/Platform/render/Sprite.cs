using System.Numerics;

namespace Platform;

/// <summary>
/// A region of a texture drawn as a quad: rect in pixels (from the bottom-left), pivot in [0, 1],
/// pixels per world unit, and a border (left, bottom, right, top, in pixels) for nine-slice drawing.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; } = "";
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = ppu;
        Border = border;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of the rect: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}
