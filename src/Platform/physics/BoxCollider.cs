using System.Numerics;

namespace Platform;

/// <summary>
/// A box in the object's local space (<see cref="Center"/>, <see cref="Size"/>), placed in the world by the
/// object's transform (position, rotation and scale of the whole parent chain). Enabled colliders of active
/// objects answer ray casts (<see cref="Physics"/>) and the event system's hit test.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);
    protected override void OnDestroy() => Physics.Unregister(this);

    /// <summary>The axis-aligned world box around the collider.</summary>
    public Bounds Bounds => BoundsOf(Transform.LocalToWorldMatrix);

    private Bounds BoundsOf(Matrix4x4 m)
    {
        {
            var h = Vector3.Abs(Size) / 2f;
            var c = Vector3.Transform(Center, m);
            // Extents of a transformed box: sum of the absolute matrix columns weighted by the half size.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, e);
        }
    }

    /// <summary>
    /// Intersects a ray with the box over the distances [<paramref name="minDistance"/>, <paramref name="maxDistance"/>]
    /// of the ray; the distance is where the ray enters the box, or <paramref name="minDistance"/> when it starts inside.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float minDistance = 0f, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = Transform.LocalToWorldMatrix;
        // Cheap reject against the world box before the exact test in local space.
        var b = BoundsOf(world);
        float r0 = minDistance, r1 = maxDistance;
        if (!Slab(ray.Origin.X, ray.Direction.X, b.Min.X, b.Max.X, ref r0, ref r1)) return false;
        if (!Slab(ray.Origin.Y, ray.Direction.Y, b.Min.Y, b.Max.Y, ref r0, ref r1)) return false;
        if (!Slab(ray.Origin.Z, ray.Direction.Z, b.Min.Z, b.Max.Z, ref r0, ref r1)) return false;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var h = Vector3.Abs(Size) / 2f;
        var min = Center - h;
        var max = Center + h;
        // The local ray is the world ray under an affine map, so a parameter t names the same point in both;
        // with a unit world direction t is the world distance.
        float t0 = minDistance, t1 = maxDistance;
        if (!Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        if (!Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1)) return false;
        hit = new RaycastHit(this, ray.GetPoint(t0), t0);
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        const float Eps = 1e-6f;
        if (MathF.Abs(d) < 1e-12f)
            return o >= min - Eps && o <= max + Eps;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1 + Eps;
    }
}
