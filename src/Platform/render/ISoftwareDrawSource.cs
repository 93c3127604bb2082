namespace Platform;

/// <summary>
/// Adds draw items to a camera's pass of the software rasteriser; they are sorted together with the scene's
/// renderers (screen-space-camera canvases use this). Register with <see cref="SoftwareRenderer.DrawSources"/>.
/// </summary>
public interface ISoftwareDrawSource
{
    void CollectDrawItems(Camera camera, List<SoftwareDrawItem> items);
}
