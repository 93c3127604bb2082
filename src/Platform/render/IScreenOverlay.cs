namespace Platform;

/// <summary>
/// Draws over the whole screen after every camera has rendered in <see cref="SoftwareRenderer.CaptureScreen"/>
/// (overlay canvases). Draw with <see cref="SoftwareRenderer.DrawItem"/> using screen-pixel coordinates.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }

    /// <summary>
    /// Called before any camera of the frame draws: true when what this overlay will draw covers the whole screen
    /// opaquely, so the screen cameras cannot show and are skipped.
    /// </summary>
    bool PrepareOverlay(SoftwareRenderer renderer, RenderTexture screen) => false;

    void DrawOverlay(SoftwareRenderer renderer, RenderTexture screen);
}
