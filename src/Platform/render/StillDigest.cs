using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The 64-bit signatures of the still-layer cache: FNV-1a over 32-bit words, rotated each step so high bits feed
/// back down, with a final mix. Floats are taken by their bits, objects by identity.
/// </summary>
internal struct StillDigest
{
    private ulong _h;
    private bool _started;

    public void Add(int v)
    {
        if (!_started) { _h = 14695981039346656037UL; _started = true; }
        _h = System.Numerics.BitOperations.RotateLeft((_h ^ (uint)v) * 1099511628211UL, 29);
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    /// <summary>A texture's identity, pixel version and sampling; a render texture changes every frame (a camera may draw into it on the GPU without its version changing).</summary>
    public void Add(Texture t, int frame)
    {
        Add(t.Id);
        Add(t.Version);
        Add((int)t.FilterMode | ((int)t.WrapMode << 4));
        if (t is RenderTexture) Add(frame);
    }

    /// <summary>A material's identity, version, queue and textures.</summary>
    public void Add(Material? mat, int frame)
    {
        AddIdentity(mat);
        if (mat is null) return;
        Add(mat.Version);
        Add(mat.RenderQueue);
        Add(mat.Shader?.GetHashCode() ?? 0);
        foreach (var kv in mat.TextureTable)
            if (kv.Value is { } t) Add(t, frame);
    }

    public readonly ulong Value
    {
        get
        {
            ulong x = _h;
            x ^= x >> 33;
            x *= 0xff51afd7ed558ccdUL;
            x ^= x >> 33;
            return x;
        }
    }
}
