using System.Numerics;

namespace Platform;

/// <summary>A triangle mesh built at run time: vertices, texture coordinates, optional colours, triangle indices.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }

    /// <summary>Host-side data (GPU buffers) attached by a renderer.</summary>
    public object? NativeHandle { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value; Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value; Version++; } }
    public int[] Triangles { get => _triangles; set { _triangles = value; Version++; } }
    public int VertexCount => _vertices.Length;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Bounds = default;
        Version++;
    }

    /// <summary>Marks the data as changed after editing arrays in place.</summary>
    public void MarkChanged() => Version++;
}
