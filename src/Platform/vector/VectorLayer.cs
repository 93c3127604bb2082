namespace Platform;

/// <summary>One layer of a <see cref="VectorDocument"/>.</summary>
public class VectorLayer
{
    public string Name { get; set; } = "";
}
