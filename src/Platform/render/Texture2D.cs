namespace Platform;

/// <summary>
/// An RGBA32 image in memory. Pixel (0, 0) is the bottom-left corner and rows are stored bottom row first,
/// so texture coordinate (0, 0) is the bottom-left too.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public override int Width => _width;
    public override int Height => _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Wraps pixels (bottom row first) without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size");
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    /// <summary>The pixel array itself, bottom row first; call <see cref="Apply"/> after changing it.</summary>
    public Color32[] Pixels => _pixels;

    public Color32 GetPixel(int x, int y) =>
        _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the size");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) in [0, 1], (0, 0) bottom-left.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (WrapMode == TextureWrapMode.Repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        float x = Math.Clamp(u, 0f, 1f) * _width - 0.5f;
        float y = Math.Clamp(v, 0f, 1f) * _height - 0.5f;
        if (FilterMode == FilterMode.Point) return GetPixel((int)MathF.Round(x), (int)MathF.Round(y));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, fx), Color.LerpUnclamped(c01, c11, fx), fy);
    }

    /// <summary>Marks the pixels as changed so hosts upload them again.</summary>
    public void Apply() => Version++;

    public void Reinitialize(int width, int height)
    {
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG; false when the bytes are no such image or exceed
    /// <see cref="ImageCodec.MaxPixels"/>. Decodes on the calling thread; <see cref="ImageCodec.DecodeAsync"/> does not.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.TryDecode(data);
        if (decoded is null) return false;
        _width = decoded.Width;
        _height = decoded.Height;
        _pixels = decoded.Pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(this);
    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpg(this, quality);
}
