using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>GPU copy of a mesh: a vertex array with position, texture-coordinate and colour buffers.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Positions, Uvs, Colors, Indices;
    public int Count;
    public bool Indexed;
    public int Version = -1;
    public WeakReference<Mesh>? Owner;
}

/// <summary>GPU copy of a texture (or the colour attachment and framebuffer of a render texture).</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public uint Framebuffer;
    public int Width, Height;
    public int Version = -1;
    /// <summary>Whether the texture holds one channel (an alpha plane shown through a swizzle) rather than RGBA.</summary>
    public bool SingleChannel;
    public FilterMode Filter = (FilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    public RenderTexture2D Target;
    public WeakReference<Texture>? Owner;
}

/// <summary>
/// Uploads meshes once per <see cref="Mesh.Version"/> and textures once per <see cref="Texture.Version"/>, keeping
/// the GPU objects in their NativeHandle; objects the program no longer holds are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GlResources
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlRepeat = 0x2901, GlClampToEdge = 0x812F;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();

    public uint White { get; }
    /// <summary>A transparent black texel.</summary>
    public uint Clear { get; }

    public GlResources()
    {
        uint white = 0xFFFFFFFF, clear = 0;
        White = Rlgl.LoadTexture(&white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Clear = Rlgl.LoadTexture(&clear, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>Bytes of CPU pixel copies dropped after upload since the renderer last took the count.</summary>
    public long ReleasedBytes;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh gm && gm.Version == mesh.Version) return gm.Count > 0 ? gm : null;
        if (mesh.NativeHandle is GpuMesh old) Release(old);
        else { old = new GpuMesh(); }
        old.Owner ??= new WeakReference<Mesh>(mesh);
        Upload(old, mesh);
        old.Version = mesh.Version;
        mesh.NativeHandle = old;
        if (!_meshes.Contains(old)) _meshes.Add(old);
        return old.Count > 0 ? old : null;
    }

    private static void Upload(GpuMesh gm, Mesh mesh)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = verts.Length;
        if (n == 0 || tris.Length < 3) { gm.Count = 0; return; }
        var uvs = mesh.Uv.Length == n ? mesh.Uv : new Vector2[n];
        var colors = new uint[n];
        if (mesh.Colors.Length == n)
            for (int i = 0; i < n; i++) colors[i] = Pack(mesh.Colors[i]);
        else Array.Fill(colors, 0xFFFFFFFFu);

        bool indexed = n <= ushort.MaxValue;
        Vector3[] pos = verts;
        Vector2[] uv = uvs;
        uint[] col = colors;
        int count = tris.Length - tris.Length % 3;
        ushort[]? idx = null;
        if (indexed)
        {
            idx = new ushort[count];
            for (int i = 0; i < count; i++) idx[i] = (ushort)Math.Clamp(tris[i], 0, n - 1);
        }
        else
        {
            // Too many vertices for 16-bit indices: draw the triangles as a plain list.
            pos = new Vector3[count]; uv = new Vector2[count]; col = new uint[count];
            for (int i = 0; i < count; i++)
            {
                int k = Math.Clamp(tris[i], 0, n - 1);
                pos[i] = verts[k]; uv[i] = uvs[k]; col[i] = colors[k];
            }
        }

        gm.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gm.Vao);
        fixed (Vector3* p = pos) gm.Positions = Rlgl.LoadVertexBuffer(p, pos.Length * 12, false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uv) gm.Uvs = Rlgl.LoadVertexBuffer(p, uv.Length * 8, false);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (uint* p = col) gm.Colors = Rlgl.LoadVertexBuffer(p, col.Length * 4, false);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (idx != null) fixed (ushort* p = idx) gm.Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
        gm.Indexed = indexed;
        gm.Count = count;
    }

    public static uint Pack(Color c)
    {
        Color32 b = c;
        return (uint)(b.R | b.G << 8 | b.B << 16 | b.A << 24);
    }

    public static void Draw(GpuMesh gm)
    {
        Rlgl.EnableVertexArray(gm.Vao);
        if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.Count, null);
        else Rlgl.DrawVertexArray(0, gm.Count);
        Rlgl.DisableVertexArray();
    }

    private static void Release(GpuMesh gm)
    {
        if (gm.Vao == 0) return;
        Rlgl.UnloadVertexArray(gm.Vao);
        Rlgl.UnloadVertexBuffer(gm.Positions);
        Rlgl.UnloadVertexBuffer(gm.Uvs);
        Rlgl.UnloadVertexBuffer(gm.Colors);
        if (gm.Indices != 0) Rlgl.UnloadVertexBuffer(gm.Indices);
        gm.Vao = gm.Positions = gm.Uvs = gm.Colors = gm.Indices = 0;
        gm.Count = 0;
    }

    /// <summary>The GL texture id for sampling a texture (white when there is none).</summary>
    public uint TextureId(Texture? texture)
    {
        if (texture is null) return White;
        if (texture is RenderTexture rt) return Target(rt).Id;
        if (texture is not Texture2D t2) return White;
        var gt = texture.NativeHandle as GpuTexture;
        if (gt == null || gt.Version != texture.Version)
        {
            if (gt == null)
            {
                gt = new GpuTexture { Owner = new WeakReference<Texture>(texture) };
                texture.NativeHandle = gt;
                _textures.Add(gt);
            }
            if (t2.AlphaPlane is { } alpha && SwizzleEntry != null && IsZeroOrFull(t2.PlaneColour))
            {
                // One colour with varying alpha: one byte a texel, read back by every shader as (colour, alpha).
                if (gt.Id != 0) Rlgl.UnloadTexture(gt.Id);
                fixed (byte* p = alpha) gt.Id = Rlgl.LoadTexture(p, t2.Width, t2.Height, PixelFormat.UncompressedGrayscale, 1);
                SetSwizzle(gt.Id, t2.PlaneColour);
                gt.SingleChannel = true;
                gt.Filter = (FilterMode)(-1);
                gt.Wrap = (TextureWrapMode)(-1);
            }
            else
                // A one-colour image whose colour no swizzle gives goes up as RGBA from a temporary copy, so the
                // texture keeps its plane (and can still drop it).
                fixed (Color32* p = t2.AlphaPlane is { } plane ? Expand(plane, t2.PlaneColour) : t2.Pixels)
                {
                    if (gt.Id != 0 && !gt.SingleChannel && gt.Width == t2.Width && gt.Height == t2.Height)
                        Rlgl.UpdateTexture(gt.Id, 0, 0, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    else
                    {
                        if (gt.Id != 0) Rlgl.UnloadTexture(gt.Id);
                        gt.Id = Rlgl.LoadTexture(p, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                        gt.SingleChannel = false;
                        gt.Filter = (FilterMode)(-1);
                        gt.Wrap = (TextureWrapMode)(-1);
                    }
                }
            gt.Width = t2.Width;
            gt.Height = t2.Height;
            gt.Version = texture.Version;
            // The GPU holds the image now; a texture that can reload its pixels needs no second copy in memory.
            long bytes = (long)t2.Width * t2.Height * (t2.AlphaPlane != null ? 1 : 4);
            if (t2.ReleaseCpuCopy()) ReleasedBytes += bytes;
        }
        ApplySampling(gt, texture);
        return gt.Id;
    }

    private const int GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlZero = 0, GlOne = 1, GlRed = 0x1903;

    // glTexParameteri straight from the GL library: the swizzle of a single-channel texture is not among the
    // parameters rlgl forwards. Without it single-channel images are uploaded as RGBA.
    private static readonly delegate* unmanaged<int, int, int, void> SwizzleEntry = LoadTexParameter();

    private static delegate* unmanaged<int, int, int, void> LoadTexParameter()
    {
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                return (delegate* unmanaged<int, int, int, void>)f;
        return null;
    }

    private static Color32[] Expand(byte[] alpha, Color32 colour)
    {
        var pixels = new Color32[alpha.Length];
        for (int i = 0; i < alpha.Length; i++) pixels[i] = colour with { A = alpha[i] };
        return pixels;
    }

    private static bool IsZeroOrFull(Color32 c) => c.R is 0 or 255 && c.G is 0 or 255 && c.B is 0 or 255;

    /// <summary>Makes a one-channel texture read as (colour, red) in every shader.</summary>
    private static void SetSwizzle(uint id, Color32 colour)
    {
        Rlgl.EnableTexture(id);
        SwizzleEntry(GlTexture2D, GlSwizzleR, colour.R == 0 ? GlZero : GlOne);
        SwizzleEntry(GlTexture2D, GlSwizzleR + 1, colour.G == 0 ? GlZero : GlOne);
        SwizzleEntry(GlTexture2D, GlSwizzleR + 2, colour.B == 0 ? GlZero : GlOne);
        SwizzleEntry(GlTexture2D, GlSwizzleR + 3, GlRed);
        Rlgl.DisableTexture();
    }

    private static void ApplySampling(GpuTexture gt, Texture texture)
    {
        if (gt.Filter != texture.FilterMode)
        {
            int f = texture.FilterMode == FilterMode.Point ? GlNearest : GlLinear;
            Rlgl.TextureParameters(gt.Id, GlTextureMinFilter, f);
            Rlgl.TextureParameters(gt.Id, GlTextureMagFilter, f);
            gt.Filter = texture.FilterMode;
        }
        if (gt.Wrap != texture.WrapMode)
        {
            int w = texture.WrapMode == TextureWrapMode.Repeat ? GlRepeat : GlClampToEdge;
            Rlgl.TextureParameters(gt.Id, GlTextureWrapS, w);
            Rlgl.TextureParameters(gt.Id, GlTextureWrapT, w);
            gt.Wrap = texture.WrapMode;
        }
    }

    /// <summary>The framebuffer of a render texture, created on first use.</summary>
    public GpuTexture Target(RenderTexture rt)
    {
        if (rt.NativeHandle is GpuTexture gt && gt.Framebuffer != 0) { ApplySampling(gt, rt); return gt; }
        var target = ColorTarget.Load(rt.Width, rt.Height);
        gt = new GpuTexture
        {
            Id = target.Texture.Id, Framebuffer = target.Id, Width = rt.Width, Height = rt.Height,
            Target = target, Owner = new WeakReference<Texture>(rt), Version = rt.Version,
        };
        rt.NativeHandle = gt;
        _textures.Add(gt);
        ApplySampling(gt, rt);
        return gt;
    }

    /// <summary>Reads a texture's pixels, bottom row first.</summary>
    public static void ReadPixels(uint textureId, int width, int height, Color32[] destination)
    {
        var data = (Color32*)Rlgl.ReadTexturePixels(textureId, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        int n = Math.Min(destination.Length, width * height);
        new ReadOnlySpan<Color32>(data, n).CopyTo(destination);
        global::Raylib_cs.Raylib.MemFree(data);
    }

    /// <summary>Frees GPU copies of meshes and textures the program has let go of.</summary>
    public void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var gm = _meshes[i];
            if (gm.Owner != null && gm.Owner.TryGetTarget(out var m) && m.NativeHandle == gm) continue;
            Release(gm);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var gt = _textures[i];
            if (gt.Owner != null && gt.Owner.TryGetTarget(out var t) && t.NativeHandle == gt) continue;
            ReleaseTexture(gt);
            _textures.RemoveAt(i);
        }
    }

    private static void ReleaseTexture(GpuTexture gt)
    {
        if (gt.Framebuffer != 0) global::Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
        else if (gt.Id != 0) Rlgl.UnloadTexture(gt.Id);
        gt.Id = gt.Framebuffer = 0;
    }

    public void Dispose()
    {
        foreach (var gm in _meshes) Release(gm);
        foreach (var gt in _textures) ReleaseTexture(gt);
        _meshes.Clear();
        _textures.Clear();
        Rlgl.UnloadTexture(White);
        Rlgl.UnloadTexture(Clear);
    }
}
