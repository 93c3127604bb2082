namespace Platform;

/// <summary>
/// An imported vector document: its top-level layers in document order. Coordinates are world units, y up
/// (see <see cref="SvgImporter"/> for the mapping from SVG user units).
/// </summary>
public sealed class VectorDocument
{
    public List<VectorLayer> Layers { get; } = new();

    /// <summary>The document's view box in world units (the area the SVG's viewBox or size covers).</summary>
    public Rect ViewBox { get; set; }

    /// <summary>Name of the asset this document was loaded from ("5x5_grid"), empty when parsed from text.</summary>
    public string Name { get; set; } = "";

    /// <summary>The first layer with the given name, or null.</summary>
    public VectorLayer? FindLayer(string name) => Layers.Find(l => l.Name == name);
}
