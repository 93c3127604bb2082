namespace Platform;

/// <summary>Base of components that draw: a material, a sorting order and world bounds.</summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private Material? _sharedMaterial;

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_material is null && _sharedMaterial != null) _material = new Material(_sharedMaterial);
            return _material;
        }
        set { _material = value; _sharedMaterial = value; }
    }

    /// <summary>The material as assigned, without copying.</summary>
    public Material? SharedMaterial
    {
        get => _material ?? _sharedMaterial;
        set { _sharedMaterial = value; _material = null; }
    }

    /// <summary>Within the same depth, a higher order draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }
}
