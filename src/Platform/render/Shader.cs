namespace Platform;

/// <summary>Names of the shaders every renderer implements.</summary>
public static class Shader
{
    /// <summary>
    /// Jigsaw piece: "_MainTex" (picture) with "ShadowTex" (bevel shadow) and "GlareTex" (bevel glare) in
    /// picture space (read at the uv clamped to [0, 1]), "Alpha", "FullVolume", "ShadowVolume", "GlareVolume".
    /// With "MaskTex" and one colour per vertex the mesh is a quad cut out by the mask: the mask is read at
    /// uv × "MaskScale" + "MaskOffset", the vertex colour weighs its channels into a signed distance
    /// d = (value − 0.5) × 2 × "MaskRange" texels (inside positive), and the alpha is multiplied by the coverage
    /// clamp(d / texels per pixel + 0.5, 0, 1): an edge anti-aliased over one screen pixel.
    /// </summary>
    public const string Piece = "Jigsaw/Piece";

    /// <summary>Flat shape in "_BaseColor" (a piece's drop shadow); cut out like the piece when it has a "MaskTex".</summary>
    public const string Shadow = "Jigsaw/Shadow";

    /// <summary>Texels of signed distance either side of the outline a piece mask holds, when "MaskRange" is unset.</summary>
    public const float DefaultMaskRange = 4f;

    /// <summary>"_MainTex" times "_Color", alpha blended.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>UI and sprites: "_MainTex" times vertex colour, alpha blended.</summary>
    public const string Sprite = "Sprites/Default";
}
