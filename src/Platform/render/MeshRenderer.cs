using System.Numerics;

namespace Platform;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return RenderMath.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
