using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Off-screen targets with a colour attachment only. Nothing here draws with a depth test, so the depth buffer the
/// window library attaches to its render textures would only cost memory (as much as the colour image again in
/// the software driver) and the time to clear it.
/// </summary>
internal static unsafe class ColorTarget
{
    /// <summary>A framebuffer with one RGBA texture of the given size.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // A driver that refuses a framebuffer without depth still gets a working one.
            Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return global::Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new global::Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
