namespace Platform;

/// <summary>
/// Draws over the whole screen after every camera has rendered in <see cref="SoftwareRenderer.CaptureScreen"/>
/// (overlay canvases). Draw with <see cref="SoftwareRenderer.DrawItem"/> using screen-pixel coordinates.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }

    void DrawOverlay(SoftwareRenderer renderer, RenderTexture screen);
}
