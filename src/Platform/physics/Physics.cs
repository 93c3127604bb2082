using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Ray casts against the enabled box colliders of the current engine. Results come nearest first; a layer
/// mask selects the objects' layers (<see cref="LayerMask.GetMask"/>).
/// </summary>
public static class Physics
{
    private sealed class World
    {
        public readonly List<BoxCollider> Colliders = new();
    }

    private static readonly ConditionalWeakTable<Engine, World> Worlds = new();

    internal static void Register(BoxCollider c)
    {
        var list = Worlds.GetOrCreateValue(c.GameObject.Engine).Colliders;
        if (!list.Contains(c)) list.Add(c);
    }

    internal static void Unregister(BoxCollider c)
    {
        if (Worlds.TryGetValue(c.GameObject.Engine, out var w)) w.Colliders.Remove(c);
    }

    /// <summary>Enabled colliders of active objects of an engine, in the order they were enabled.</summary>
    public static IReadOnlyList<BoxCollider> Colliders(Engine engine) =>
        Worlds.TryGetValue(engine, out var w) ? w.Colliders : Array.Empty<BoxCollider>();

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        var list = new List<RaycastHit>();
        RaycastAll(Engine.Current, ray, 0f, maxDistance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Adds the hits within [minDistance, maxDistance] of the ray to <paramref name="into"/>, nearest first.</summary>
    public static void RaycastAll(Engine engine, Ray ray, float minDistance, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        int start = into.Count;
        foreach (var c in Colliders(engine))
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var hit, minDistance, maxDistance)) into.Add(hit);
        }
        // Stable insertion sort of the new hits (few per ray): equal distances keep the order the colliders
        // were enabled in.
        for (int i = start + 1; i < into.Count; i++)
        {
            var h = into[i];
            int j = i - 1;
            while (j >= start && into[j].Distance > h.Distance) { into[j + 1] = into[j]; j--; }
            into[j + 1] = h;
        }
    }

    /// <summary>
    /// The colliders under a screen point of an orthographic camera: the ray starts on the camera's plane, runs
    /// along its view direction, and hits within the camera's clip range on the layers of
    /// <paramref name="layerMask"/> that the camera draws. Nearest (smallest depth) first.
    /// </summary>
    public static RaycastHit[] RaycastFromScreen(Camera camera, Vector2 screenPosition, int layerMask = LayerMask.Everything)
    {
        var list = new List<RaycastHit>();
        RaycastAll(camera.GameObject.Engine, ScreenPointToRay(camera, screenPosition), camera.NearClipPlane,
            camera.FarClipPlane, layerMask & camera.CullingMask, list);
        return list.ToArray();
    }

    /// <summary>The view ray of an orthographic camera through a screen point, starting on the camera's plane.</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPosition) =>
        new(camera.ScreenToWorldPoint(new Vector3(screenPosition, 0f)), camera.Transform.Forward);
}
