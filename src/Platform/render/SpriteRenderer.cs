using System.Numerics;

namespace Platform;

/// <summary>Draws a sprite as a quad in the object's plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Local-space corners: bottom-left and top-right.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            if (Sprite is null) return (Vector2.Zero, Vector2.Zero);
            var size = Sprite.WorldSize;
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var (min, max) = LocalRect;
            var local = Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
            return RenderMath.TransformBounds(local, Transform.LocalToWorldMatrix);
        }
    }
}
