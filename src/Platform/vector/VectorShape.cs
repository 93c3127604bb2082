/*
 * Holds a triangle mesh together with its bounding rectangle. The two-argument constructor keeps
 * the arrays it is given and computes the bounds from them once, so replacing or editing the
 * vertices later leaves Bounds as it was.
 */
using System.Numerics;

namespace Platform;

/// <summary>One tessellated shape: its bounds, 2D vertices and triangle indices (three per triangle), in world units.</summary>
public sealed class VectorShape
{
    public Rect Bounds { get; set; }
    public Vector2[] Vertices { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    public VectorShape() { }

    public VectorShape(Vector2[] vertices, int[] triangles)
    {
        Vertices = vertices;
        Triangles = triangles;
        Bounds = ComputeBounds(vertices);
    }

    /// <summary>Sum of the triangles' areas.</summary>
    public double Area()
    {
        double sum = 0;
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            var a = Vertices[Triangles[i]]; var b = Vertices[Triangles[i + 1]]; var c = Vertices[Triangles[i + 2]];
            // Half the absolute cross product of two edges, so winding does not matter: (0,0),
            // (2,0), (0,3) gives |2*3 - 0*0| / 2 = 3.
            sum += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y)) / 2.0;
        }
        return sum;
    }

    public static Rect ComputeBounds(Vector2[] vertices)
    {
        if (vertices.Length == 0) return default;
        // Start inverted so that the first vertex replaces all four limits.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            if (v.X < x0) x0 = v.X;
            if (v.Y < y0) y0 = v.Y;
            if (v.X > x1) x1 = v.X;
            if (v.Y > y1) y1 = v.Y;
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
