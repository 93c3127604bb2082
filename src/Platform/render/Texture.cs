namespace Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Base of textures: size and sampling state. <see cref="Version"/> grows whenever pixels change.</summary>
public abstract class Texture
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int Version { get; protected set; }

    /// <summary>Host-side data (a GPU texture) attached by a renderer.</summary>
    public object? NativeHandle { get; set; }
}
