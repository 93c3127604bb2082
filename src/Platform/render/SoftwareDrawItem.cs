using System.Numerics;

namespace Platform;

/// <summary>
/// One thing the software rasteriser draws: triangles in local space, the matrix to world space, a material and
/// the keys it is sorted by in the <see cref="WorldRenderList"/>. Renderers become items internally;
/// <see cref="ISoftwareDrawSource"/>s add their own (UI canvases placed in front of a camera).
/// </summary>
public struct SoftwareDrawItem
{
    public Vector3[] Vertices;
    /// <summary>Texture coordinates per vertex; missing entries read (0, 0).</summary>
    public Vector2[]? Uv;
    /// <summary>Vertex colours (used by "Sprites/Default"); ignored unless there is one per vertex.</summary>
    public Color[]? Colors;
    public int[] Triangles;
    public Matrix4x4 LocalToWorld;
    public Material? Material;
    /// <summary>Replaces the material's "_MainTex" when set (a sprite's texture).</summary>
    public Texture? MainTexture;
    /// <summary>Colour of the renderer (a sprite renderer's colour), multiplied in by "Sprites/Default" and "Unlit/Texture"; null is white.</summary>
    public Color? Tint;
    /// <summary>World z used for back-to-front sorting: a larger z draws first.</summary>
    public float SortZ;
    public int SortingOrder;
    /// <summary>Layer tested against the camera's culling mask.</summary>
    public int Layer;
    /// <summary>
    /// What the still-layer cache knows of the item: consecutive items with the same non-null key (the graphics of
    /// one canvas) are one entry of the draw list, cached or drawn live as a whole under that signature. Without a
    /// key the item is its own entry and draws live.
    /// </summary>
    public StillItem Still;

    internal SpriteRenderer? Sprite;
}
