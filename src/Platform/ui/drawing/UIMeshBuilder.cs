using System.Numerics;

namespace Platform;

/// <summary>Collects vertices and triangles of a graphic in its local rect space; reusable.</summary>
public sealed class UIMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<int> Indices => _indices;
    public IReadOnlyList<Color> Colors => _colors;

    public void Clear()
    {
        _positions.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
    }

    public int AddVertex(Vector3 position, Vector2 uv, Color color)
    {
        _positions.Add(position); _uvs.Add(uv); _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A quad over <paramref name="rect"/> with uvs (uMin, vMin, uMax, vMax).</summary>
    public void AddQuad(Rect rect, Vector4 uv, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        int i = AddVertex(new Vector3(rect.XMin, rect.YMin, 0f), new Vector2(uv.X, uv.Y), color);
        AddVertex(new Vector3(rect.XMin, rect.YMax, 0f), new Vector2(uv.X, uv.W), color);
        AddVertex(new Vector3(rect.XMax, rect.YMax, 0f), new Vector2(uv.Z, uv.W), color);
        AddVertex(new Vector3(rect.XMax, rect.YMin, 0f), new Vector2(uv.Z, uv.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>The collected geometry with positions moved by <paramref name="toWorld"/>.</summary>
    public UIMesh ToMesh(Matrix4x4 toWorld)
    {
        var p = new Vector3[_positions.Count];
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Transform(_positions[i], toWorld);
        return new UIMesh(p, _uvs.ToArray(), _colors.ToArray(), _indices.ToArray());
    }

    /// <summary>Arrays of one mesh kept between frames by their owner.</summary>
    internal sealed class Slot
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Indices = Array.Empty<int>();
    }

    /// <summary>As <see cref="ToMesh(Matrix4x4)"/>, writing into the slot's arrays when their sizes match.</summary>
    internal UIMesh ToMesh(Matrix4x4 toWorld, Slot slot)
    {
        int n = _positions.Count, k = _indices.Count;
        if (slot.Positions.Length != n)
        {
            slot.Positions = new Vector3[n]; slot.Uvs = new Vector2[n]; slot.Colors = new Color[n];
        }
        if (slot.Indices.Length != k) slot.Indices = new int[k];
        for (int i = 0; i < n; i++) slot.Positions[i] = Vector3.Transform(_positions[i], toWorld);
        _uvs.CopyTo(slot.Uvs);
        _colors.CopyTo(slot.Colors);
        _indices.CopyTo(slot.Indices);
        return new UIMesh(slot.Positions, slot.Uvs, slot.Colors, slot.Indices);
    }

    /// <summary>The collected geometry as it is (local space).</summary>
    public UIMesh ToMesh() => ToMesh(Matrix4x4.Identity);
}
