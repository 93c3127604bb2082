using System.Numerics;

namespace Platform;

/// <summary>
/// One graphic to draw, in draw order: world-space geometry already coloured and clipped, the texture and
/// material, the rect's world corners (bottom-left, top-left, top-right, bottom-right), and for text labels
/// the layout with the matrix that takes its local glyph positions to world space.
/// </summary>
public readonly record struct UIDrawItem(
    Graphic Graphic,
    Canvas Canvas,
    int Depth,
    Vector3 BottomLeft,
    Vector3 TopLeft,
    Vector3 TopRight,
    Vector3 BottomRight,
    Color Color,
    Texture? Texture,
    Material? Material,
    UIMesh Mesh,
    bool HasClip,
    Rect ClipRect,
    TextLayout? Text,
    Matrix4x4 LocalToWorld)
{
    /// <summary>World units per canvas unit along x (for choosing a font raster size).</summary>
    public float WorldScale => new Vector3(LocalToWorld.M11, LocalToWorld.M12, LocalToWorld.M13).Length();
}
