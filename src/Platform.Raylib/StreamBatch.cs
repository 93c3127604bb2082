using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Collects triangles that share a program, texture and matrix (sprites, UI) and draws them in one call;
/// a change of state or a full buffer flushes.
/// </summary>
internal sealed unsafe class StreamBatch
{
    private const int Capacity = 6 * 4096;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private readonly Vector3[] _pos = new Vector3[Capacity];
    private readonly Vector2[] _uv = new Vector2[Capacity];
    private readonly uint[] _col = new uint[Capacity];
    private readonly uint _vao, _vboPos, _vboUv, _vboCol;
    private int _count;

    private GlProgram? _program;
    private uint _texture;
    private Matrix4x4 _mvp;
    private Color _tint = Color.White;

    public int DrawCalls { get; set; }

    public StreamBatch()
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboPos = Rlgl.LoadVertexBuffer(null, Capacity * 12, true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        _vboUv = Rlgl.LoadVertexBuffer(null, Capacity * 8, true);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        _vboCol = Rlgl.LoadVertexBuffer(null, Capacity * 4, true);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Sets the state the next triangles draw with, flushing what was collected under another state.</summary>
    public void Begin(GlProgram program, uint texture, in Matrix4x4 mvp, Color tint)
    {
        if (_count > 0 && (program != _program || texture != _texture || mvp != _mvp || tint != _tint)) Flush();
        _program = program;
        _texture = texture;
        _mvp = mvp;
        _tint = tint;
    }

    /// <summary>Room for <paramref name="vertices"/> more vertices, flushing when the buffer is full.</summary>
    public void Reserve(int vertices)
    {
        if (_count + vertices > Capacity) Flush();
    }

    public void Vertex(Vector3 p, Vector2 uv, uint color)
    {
        if (_count >= Capacity) Flush();
        _pos[_count] = p;
        _uv[_count] = uv;
        _col[_count] = color;
        _count++;
    }

    /// <summary>Two triangles: a-b-c and a-c-d.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, uint color)
    {
        Reserve(6);
        Vertex(a, ua, color); Vertex(b, ub, color); Vertex(c, uc, color);
        Vertex(a, ua, color); Vertex(c, uc, color); Vertex(d, ud, color);
    }

    public void Flush()
    {
        if (_count == 0 || _program is null) { _count = 0; return; }
        fixed (Vector3* p = _pos) Rlgl.UpdateVertexBuffer(_vboPos, p, _count * 12, 0);
        fixed (Vector2* p = _uv) Rlgl.UpdateVertexBuffer(_vboUv, p, _count * 8, 0);
        fixed (uint* p = _col) Rlgl.UpdateVertexBuffer(_vboCol, p, _count * 4, 0);
        _program.Apply(_mvp, null, _ => _texture, _tint, _texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        _count = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vboPos);
        Rlgl.UnloadVertexBuffer(_vboUv);
        Rlgl.UnloadVertexBuffer(_vboCol);
    }
}
