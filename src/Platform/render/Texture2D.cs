namespace Platform;

/// <summary>
/// An RGBA32 image in memory. Pixel (0, 0) is the bottom-left corner and rows are stored bottom row first,
/// so texture coordinate (0, 0) is the bottom-left too.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[]? _pixels;
    // One-colour images (the bevel maps) may be held as their alpha plane alone, a quarter of the RGBA bytes.
    private byte[]? _alpha;
    private Color32 _planeColour;
    private Func<Color32[]?>? _reload;
    private readonly Lock _reloadLock = new();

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

    /// <summary>
    /// An image of one colour whose alpha varies, held as the alpha plane alone (one byte a pixel, bottom row first,
    /// not copied). Renderers read <see cref="AlphaPlane"/> directly; <see cref="Pixels"/> expands it to RGBA.
    /// </summary>
    public Texture2D(int width, int height, Color32 colour, byte[] alpha)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        ArgumentNullException.ThrowIfNull(alpha);
        if (alpha.Length != width * height) throw new ArgumentException("Alpha count does not match the size");
        _width = width;
        _height = height;
        _planeColour = new Color32(colour.R, colour.G, colour.B, 0);
        _alpha = alpha;
    }

    /// <summary>
    /// The pixel array itself, bottom row first; call <see cref="Apply"/> after changing it. A copy released after
    /// upload (<see cref="ReleaseCpuCopy"/>) is reloaded here first, and the texture then keeps it. An image held as
    /// its alpha plane is expanded here and held as RGBA from then on (the caller may change any channel).
    /// </summary>
    public Color32[] Pixels => _pixels ?? Reload();

    /// <summary>Whether the pixels are in memory (false once <see cref="ReleaseCpuCopy"/> dropped them).</summary>
    public bool HasCpuCopy => _pixels != null || _alpha != null;

    /// <summary>
    /// The alpha of every pixel (bottom row first) while the image is held as one colour (<see cref="PlaneColour"/>)
    /// with varying alpha; null when it is held as RGBA or its copy was released.
    /// </summary>
    public byte[]? AlphaPlane => _alpha;

    /// <summary>The colour of every pixel of an image held as its <see cref="AlphaPlane"/> (alpha 0).</summary>
    public Color32 PlaneColour => _planeColour;

    /// <summary>
    /// A small box-averaged copy of the image (at most <see cref="PreviewSide"/> on its longer side) kept beside a
    /// copy that may be released, for readers that need the picture's colours rather than its pixels (mean colours of
    /// regions); null when none was made. Rows run bottom first like <see cref="Pixels"/>.
    /// </summary>
    public Texture2D? Preview { get; private set; }

    /// <summary>Longest side of <see cref="Preview"/>.</summary>
    public const int PreviewSide = 256;

    /// <summary>
    /// Makes <see cref="Preview"/> from the pixels: each preview pixel is the mean of the stored values in an f × f box
    /// (f the smallest whole factor that brings the longer side within <see cref="PreviewSide"/>; boxes at the right
    /// and top edges may be cut short). Images no larger than the preview get none, since their pixels are as small.
    /// Call before the copy can be released; it reads every pixel once, with integer sums, in parallel bands of rows.
    /// </summary>
    public void MakePreview()
    {
        int longer = Math.Max(_width, _height);
        if (longer <= PreviewSide) return;
        if (_pixels == null && _alpha != null) return; // no picture colours to keep: the colour is PlaneColour
        var src = Pixels;
        int f = (longer + PreviewSide - 1) / PreviewSide;
        int w = (_width + f - 1) / f, h = (_height + f - 1) / f;
        var dst = BoxPreview.Make(src, _width, _height, f);
        Preview = new Texture2D(w, h, dst);
    }

    /// <summary>Whether <see cref="ReleaseCpuCopy"/> may drop the pixels: a reload was given and nobody has taken the pixels since.</summary>
    public bool CanReleaseCpuCopy => _reload != null;

    /// <summary>
    /// Lets a host drop the pixels once it holds them on the GPU (<see cref="ReleaseCpuCopy"/>). <paramref name="reload"/>
    /// must give back the same pixels (bottom row first, Width × Height) from any thread, for instance by decoding the
    /// kept file bytes again; it runs when someone reads the pixels after the release.
    /// </summary>
    public void AllowCpuCopyRelease(Func<Color32[]?> reload)
    {
        ArgumentNullException.ThrowIfNull(reload);
        _reload = reload;
    }

    /// <summary>
    /// Drops the pixels when <see cref="AllowCpuCopyRelease"/> allowed it; true when they were dropped. Hosts call this
    /// after uploading the current <see cref="Texture.Version"/>. Reading <see cref="Pixels"/> later reloads them, and the
    /// texture keeps them from then on, since the caller may change them.
    /// </summary>
    public bool ReleaseCpuCopy()
    {
        lock (_reloadLock)
        {
            if (_reload == null || !HasCpuCopy) return false;
            _pixels = null;
            _alpha = null;
            return true;
        }
    }

    private Color32[] Reload()
    {
        lock (_reloadLock)
        {
            if (_pixels != null) return _pixels;
            if (_alpha is { } alpha)
            {
                var expanded = new Color32[alpha.Length];
                var c = _planeColour;
                for (int i = 0; i < alpha.Length; i++) expanded[i] = new Color32(c.R, c.G, c.B, alpha[i]);
                _alpha = null;
                _reload = null;
                return _pixels = expanded;
            }
            var reload = _reload;
            _reload = null;
            Color32[]? pixels = null;
            string? reason = null;
            try { pixels = reload?.Invoke(); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { reason = e.Message; }
            if (pixels == null || pixels.Length != _width * _height)
            {
                reason ??= pixels == null ? "nothing came back" : $"{pixels.Length} pixels came back for {_width} x {_height}";
                Debug.LogError($"[Texture] Could not reload the pixels of '{Name}' ({reason}); it reads as transparent");
                pixels = new Color32[_width * _height];
            }
            return _pixels = pixels;
        }
    }

    public Color32 GetPixel(int x, int y) =>
        Pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) Pixels[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        var own = Pixels;
        if (pixels.Length != own.Length) throw new ArgumentException("Pixel count does not match the size");
        Array.Copy(pixels, own, pixels.Length);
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
        lock (_reloadLock)
        {
            _pixels = new Color32[width * height];
            _alpha = null;
            _reload = null;
            Preview = null;
        }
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
        lock (_reloadLock)
        {
            _width = decoded.Width;
            _height = decoded.Height;
            _pixels = decoded.Pixels;
            _alpha = null;
            _reload = null;
            Preview = null;
        }
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(this);
    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpg(this, quality);
}
