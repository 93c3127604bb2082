using System.Numerics;

namespace Platform;

/// <summary>
/// Triangles of one UI graphic in world space: positions, texture coordinates (v up, 0 at the texture's
/// bottom row), vertex colours and triangle indices. Both the GL host and the software rasteriser draw these,
/// so they show the same geometry. Triangles are not consistently wound: draw without back-face culling.
/// </summary>
public readonly struct UIMesh
{
    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }

    public UIMesh(Vector3[] positions, Vector2[] uvs, Color[] colors, int[] indices)
    {
        Positions = positions;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
    }

    public int VertexCount => Positions?.Length ?? 0;
    public int TriangleCount => (Indices?.Length ?? 0) / 3;
    public bool IsEmpty => TriangleCount == 0;

    public static UIMesh Empty { get; } = new(Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color>(), Array.Empty<int>());

    /// <summary>Total area of the triangles projected on the xy plane.</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Positions[Indices[i]]; var b = Positions[Indices[i + 1]]; var c = Positions[Indices[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
