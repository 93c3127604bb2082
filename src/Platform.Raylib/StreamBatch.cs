using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Collects indexed triangles in world space that share a program, material values, texture and matrix
/// (sprites, UI, small meshes) and draws them in one call; a change of state or a full buffer flushes.
/// </summary>
internal sealed unsafe class StreamBatch
{
    public const int VertexCapacity = 65535;
    private const int IndexCapacity = VertexCapacity * 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// Triangles after which a flush also hands the queued work to the driver, so that a software GL rasterises
    /// them on its worker threads while the next ones are set up (it would otherwise wait for the swap). A batch
    /// holds at most this many too (<see cref="MustFlush"/>): a software GL bins all it is handed before rasterising
    /// any and keeps the bins' memory afterwards, so a 25 × 25 board drawn as its outline meshes (137k triangles)
    /// in batches of up to 65k triangles left ~28 MB of bins in the C heap for the rest of the run.
    /// </summary>
    public const int SubmitTriangles = 8000;

    private readonly Vector3[] _pos = new Vector3[VertexCapacity];
    private readonly Vector2[] _uv = new Vector2[VertexCapacity];
    private readonly uint[] _col = new uint[VertexCapacity];
    private readonly float[] _flat = new float[VertexCapacity];
    private bool _anyFlat;
    private readonly ushort[] _idx = new ushort[IndexCapacity];
    private readonly List<(uint vao, uint pos, uint uv, uint col, uint ebo, uint flat)> _retired = new();
    private readonly Func<Texture?, uint> _textureId;
    private int _vertices, _indices, _unsubmitted;

    private GlProgram? _program;
    private Material? _material;
    private uint _texture;
    private Matrix4x4 _mvp;
    private Color _tint = Color.White;

    public int DrawCalls { get; set; }

    public StreamBatch(Func<Texture?, uint> textureId)
    {
        _textureId = textureId;
    }

    /// <summary>
    /// Sets the state the next triangles draw with, flushing what was collected under another state. With a
    /// material, the program reads its parameters (texture 0 replaced by <paramref name="texture"/> when non-zero).
    /// </summary>
    public void Begin(GlProgram program, uint texture, in Matrix4x4 mvp, Color tint, Material? material = null)
    {
        // A batch holding only flat triangles reads at most a mask from its material: it takes the first piece material that comes.
        if (_vertices > 0 && _flatOnly && material != null && program == _program && texture == _texture && mvp == _mvp && tint == _tint
            && (_material is null || program.SameMask(_material, material)))
        {
            _material = material;
            _flatOnly = false;
            return;
        }
        if (_vertices > 0 && (program != _program || texture != _texture || mvp != _mvp || tint != _tint
            || !ReferenceEquals(material, _material) && !(material != null && _material != null && program.SameValues(material, _material))))
            Flush();
        _program = program;
        _texture = texture;
        _mvp = mvp;
        _tint = tint;
        if (_vertices == 0 || material != null) _flatOnly = false;
        _material = material;
    }

    private bool _flatOnly;

    /// <summary>
    /// Continues the current batch of <paramref name="program"/> (or starts one) for flat-coloured triangles,
    /// which the program draws in their vertex colour whatever its material (a piece's drop shadow drawn in the
    /// pieces' batch).
    /// </summary>
    /// <remarks>
    /// Masked flat triangles pass the material that holds their mask: they join a batch whose material has the
    /// same mask values, and a batch of flat triangles only keeps it until a piece material with that mask comes.
    /// </remarks>
    public void BeginFlat(GlProgram program, in Matrix4x4 mvp, Material? mask = null)
    {
        if (_vertices > 0 && program == _program && _texture == 0 && mvp == _mvp && _tint == Color.White)
        {
            if (mask is null) return;
            if (_material is null && _flatOnly) { _material = mask; return; }
            if (_material != null && program.SameMask(_material, mask)) return;
        }
        Flush();
        _program = program;
        _texture = 0;
        _mvp = mvp;
        _tint = Color.White;
        _material = mask;
        _flatOnly = true;
    }

    /// <summary>Marks the vertices from <paramref name="first"/> on as flat-coloured (1; 2 + n: cut out by mask channel n).</summary>
    public void MarkFlat(int first, float flag = 1f)
    {
        for (int i = first; i < _vertices; i++) _flat[i] = flag;
        _anyFlat = true;
    }

    /// <summary>Room for <paramref name="vertices"/> and <paramref name="indices"/> more, flushing when the batch is full.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (MustFlush(_vertices, _indices, vertices, indices)) Flush();
    }

    /// <summary>
    /// Whether a batch holding <paramref name="vertices"/> and <paramref name="indices"/> must be drawn before
    /// <paramref name="addVertices"/> and <paramref name="addIndices"/> more go in: when they would overflow its
    /// buffers or take it past <see cref="SubmitTriangles"/>. An empty batch takes anything its buffers hold.
    /// </summary>
    public static bool MustFlush(int vertices, int indices, int addVertices, int addIndices) =>
        vertices + addVertices > VertexCapacity || indices + addIndices > IndexCapacity
        || (indices > 0 && indices + addIndices > 3 * SubmitTriangles);

    /// <summary>Appends a vertex and returns its index in the current batch.</summary>
    public int AddVertex(Vector3 p, Vector2 uv, uint color)
    {
        _flat[_vertices] = 0f;
        _pos[_vertices] = p;
        _uv[_vertices] = uv;
        _col[_vertices] = color;
        return _vertices++;
    }

    public void AddIndex(int i) => _idx[_indices++] = (ushort)i;

    /// <summary>One triangle of three new vertices.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, uint ca, uint cb, uint cc)
    {
        Reserve(3, 3);
        AddIndex(AddVertex(a, ua, ca));
        AddIndex(AddVertex(b, ub, cb));
        AddIndex(AddVertex(c, uc, cc));
    }

    /// <summary>Two triangles: a-b-c and a-c-d.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, uint color)
    {
        Reserve(4, 6);
        int i = AddVertex(a, ua, color);
        AddVertex(b, ub, color);
        AddVertex(c, uc, color);
        AddVertex(d, ud, color);
        AddIndex(i); AddIndex(i + 1); AddIndex(i + 2);
        AddIndex(i); AddIndex(i + 2); AddIndex(i + 3);
    }

    /// <summary>
    /// Draws what was collected. Every flush uploads into new buffers, released at the start of the next frame:
    /// rewriting a buffer that an earlier draw of the same frame still reads would make a software GL driver
    /// wait for that draw to finish.
    /// </summary>
    public void Flush()
    {
        if (_vertices == 0 || _indices == 0 || _program is null) { _vertices = _indices = 0; _anyFlat = _flatOnly = false; return; }
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vp, vu, vc, e;
        fixed (Vector3* p = _pos) vp = Rlgl.LoadVertexBuffer(p, _vertices * 12, false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = _uv) vu = Rlgl.LoadVertexBuffer(p, _vertices * 8, false);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (uint* p = _col) vc = Rlgl.LoadVertexBuffer(p, _vertices * 4, false);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        uint vf = 0;
        if (_anyFlat)
        {
            fixed (float* p = _flat) vf = Rlgl.LoadVertexBuffer(p, _vertices * 4, false);
            Rlgl.SetVertexAttribute(2, 1, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(2);
        }
        fixed (ushort* p = _idx) e = Rlgl.LoadVertexBufferElement(p, _indices * 2, false);
        _program.Apply(_mvp, _material, _textureId, _tint, _texture);
        Rlgl.DrawVertexArrayElements(0, _indices, null);
        Rlgl.DisableVertexArray();
        _retired.Add((vao, vp, vu, vc, e, vf));
        DrawCalls++;
        _unsubmitted += _indices / 3;
        if (_unsubmitted >= SubmitTriangles)
        {
            GlFlush();
            _unsubmitted = 0;
        }
        _vertices = _indices = 0;
        _anyFlat = false;
        _flatOnly = false;
    }

    private static readonly delegate* unmanaged<void> GlFlushEntry = LoadGlFlush();

    private static delegate* unmanaged<void> LoadGlFlush()
    {
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    private static void GlFlush()
    {
        if (GlFlushEntry != null) GlFlushEntry();
    }

    /// <summary>Releases the buffers of the previous frame's draws (call once the frame was shown).</summary>
    public void EndFrame()
    {
        foreach (var (vao, pos, uv, col, ebo, flat) in _retired)
        {
            if (flat != 0) Rlgl.UnloadVertexBuffer(flat);
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(pos);
            Rlgl.UnloadVertexBuffer(uv);
            Rlgl.UnloadVertexBuffer(col);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        _retired.Clear();
        _unsubmitted = 0;
    }

    public void Dispose() => EndFrame();
}
