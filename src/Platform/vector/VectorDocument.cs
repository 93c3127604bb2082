namespace Platform;

/// <summary>An imported vector drawing: a named list of layers.</summary>
public class VectorDocument
{
    public string Name { get; set; } = "";
    public List<VectorLayer> Layers { get; } = new();
}
