namespace Platform;

/// <summary>A texture cameras render into. Its pixels can be read back into a <see cref="Texture2D"/>.</summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>
    /// CPU copy of the pixels, bottom row first; written by renderers that draw on the CPU. Made on first use: a
    /// renderer drawing on the GPU needs it only when the pixels are read back.
    /// </summary>
    public Color32[] Pixels => _pixels ??= new Color32[_width * _height];
    private Color32[]? _pixels;

    /// <summary>Whether <see cref="Pixels"/> has been made.</summary>
    public bool HasCpuCopy => _pixels != null;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive");
        _width = width;
        _height = height;
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Copies the current pixels into a new texture (reading them from the GPU where a host draws there).</summary>
    public Texture2D ReadPixels()
    {
        var backend = Engine.CurrentOrNull?.Services.Get<IRenderBackend>();
        backend?.SyncToCpu(this);
        return new Texture2D(_width, _height, (Color32[])Pixels.Clone());
    }
}
