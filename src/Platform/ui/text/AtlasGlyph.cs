using System.Numerics;

namespace Platform;

/// <summary>
/// A glyph bitmap in a <see cref="GlyphAtlas"/> page: its texel rect (X, Y = bottom-left texel, rows bottom
/// first like every texture) and where it sits relative to the pen on the baseline, in pixels with y up:
/// the bitmap's left edge is <see cref="OffsetX"/> right of the pen, its top edge <see cref="OffsetY"/> above
/// the baseline.
/// </summary>
public readonly record struct AtlasGlyph(Texture2D Page, int PageIndex, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    /// <summary>Texture coordinates (uMin, vMin, uMax, vMax) of the bitmap.</summary>
    public Vector4 UvRect => new(
        (float)X / Page.Width, (float)Y / Page.Height,
        (float)(X + Width) / Page.Width, (float)(Y + Height) / Page.Height);
}
