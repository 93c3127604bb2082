namespace Platform;

/// <summary>Draws cameras into their targets. The headless host uses the software rasteriser; the desktop host uses GL.</summary>
public interface IRenderBackend
{
    /// <summary>Renders one camera now (into its target texture, or the screen when it has none).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Makes <see cref="RenderTexture.Pixels"/> hold what was last rendered into the texture.</summary>
    void SyncToCpu(RenderTexture texture);

    /// <summary>
    /// Whether textures live on a GPU: <see cref="Upload"/> copies them there and a texture allowed to drop its pixels
    /// (<see cref="Texture2D.AllowCpuCopyRelease"/>) drops them. False for a renderer that draws from the pixels.
    /// </summary>
    bool UploadsTextures => false;

    /// <summary>Puts the texture's current pixels on the GPU now, as its first draw would; main loop only.</summary>
    void Upload(Texture2D texture) { }
}
