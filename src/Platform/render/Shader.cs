namespace Platform;

/// <summary>Names of the shaders every renderer implements.</summary>
public static class Shader
{
    /// <summary>
    /// Jigsaw piece: "_MainTex" (picture) with "ShadowTex" (bevel shadow) and "GlareTex" (bevel glare) in
    /// picture space, "Alpha", "FullVolume", "ShadowVolume", "GlareVolume".
    /// </summary>
    public const string Piece = "Jigsaw/Piece";

    /// <summary>Flat shape in "_BaseColor" (a piece's drop shadow).</summary>
    public const string Shadow = "Jigsaw/Shadow";

    /// <summary>"_MainTex" times "_Color", alpha blended.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>UI and sprites: "_MainTex" times vertex colour, alpha blended.</summary>
    public const string Sprite = "Sprites/Default";
}
