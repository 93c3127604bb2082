using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Samples the CPU pixels of a texture (bottom row first) with its filter and wrap mode, straight from the alpha plane
/// of an image held as one colour with varying alpha. A missing texture reads white.
/// </summary>
internal readonly struct TextureSampler
{
    private readonly Color32[]? _pixels;
    private readonly byte[]? _alpha;
    private readonly Color32 _colour;
    private readonly int _width;
    private readonly int _height;
    private readonly bool _point;
    private readonly bool _repeat;

    private TextureSampler(Color32[] pixels, int width, int height, FilterMode filter, TextureWrapMode wrap)
    {
        _pixels = pixels;
        _width = width;
        _height = height;
        _point = filter == FilterMode.Point;
        _repeat = wrap == TextureWrapMode.Repeat;
    }

    private TextureSampler(byte[] alpha, Color32 colour, int width, int height, FilterMode filter, TextureWrapMode wrap)
    {
        _alpha = alpha;
        _colour = colour;
        _width = width;
        _height = height;
        _point = filter == FilterMode.Point;
        _repeat = wrap == TextureWrapMode.Repeat;
    }

    public bool IsWhite => _pixels is null && _alpha is null;

    /// <summary>The uv moved to the nearest point whose filtered read stays inside the texture (texel centres at the edges).</summary>
    public Vector2 Inside(Vector2 uv)
    {
        if (IsWhite) return uv;
        float hx = 0.5f / _width, hy = 0.5f / _height;
        return new Vector2(Math.Clamp(uv.X, hx, 1f - hx), Math.Clamp(uv.Y, hy, 1f - hy));
    }

    public static TextureSampler For(Texture? texture) => texture switch
    {
        Texture2D { AlphaPlane: { } a } t => new TextureSampler(a, t.PlaneColour, t.Width, t.Height, t.FilterMode, t.WrapMode),
        Texture2D t => new TextureSampler(t.Pixels, t.Width, t.Height, t.FilterMode, t.WrapMode),
        RenderTexture r => new TextureSampler(r.Pixels, r.Width, r.Height, r.FilterMode, r.WrapMode),
        _ => default,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 ToVector(Color32 c) => PixelMath.ToVector(c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector4 Texel(int i) =>
        _alpha is { } a ? ToVector(new Color32(_colour.R, _colour.G, _colour.B, a[i])) : ToVector(_pixels![i]);

    public Vector4 Sample(float u, float v)
    {
        if (IsWhite) return Vector4.One;
        int w = _width, h = _height;
        if (_repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        else { u = Math.Clamp(u, 0f, 1f); v = Math.Clamp(v, 0f, 1f); }
        float x = u * w, y = v * h;
        if (_point)
        {
            int ix = Math.Min((int)x, w - 1), iy = Math.Min((int)y, h - 1);
            return Texel(iy * w + ix);
        }
        x -= 0.5f;
        y -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (_repeat)
        {
            x0 = (x0 % w + w) % w; x1 = (x1 % w + w) % w;
            y0 = (y0 % h + h) % h; y1 = (y1 % h + h) % h;
        }
        else
        {
            x0 = Math.Clamp(x0, 0, w - 1); x1 = Math.Clamp(x1, 0, w - 1);
            y0 = Math.Clamp(y0, 0, h - 1); y1 = Math.Clamp(y1, 0, h - 1);
        }
        int r0 = y0 * w, r1 = y1 * w;
        var c00 = Texel(r0 + x0);
        var c10 = Texel(r0 + x1);
        var c01 = Texel(r1 + x0);
        var c11 = Texel(r1 + x1);
        var bottom = c00 + (c10 - c00) * fx;
        var top = c01 + (c11 - c01) * fx;
        return bottom + (top - bottom) * fy;
    }
}
