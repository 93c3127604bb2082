namespace Platform;

/// <summary>Draws cameras into their targets. The headless host uses the software rasteriser; the desktop host uses GL.</summary>
public interface IRenderBackend
{
    /// <summary>Renders one camera now (into its target texture, or the screen when it has none).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Makes <see cref="RenderTexture.Pixels"/> hold what was last rendered into the texture.</summary>
    void SyncToCpu(RenderTexture texture);
}
