namespace Platform;

/// <summary>A top-level group of a vector document: its name (the group's id) and its shapes in document order.</summary>
public sealed class VectorLayer
{
    public string Name { get; set; } = "";
    public List<VectorShape> Shapes { get; } = new();

    public VectorLayer() { }
    public VectorLayer(string name) { Name = name; }
}
