using System.Numerics;

namespace Platform;

/// <summary>Conversions between screen points and rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen position of a world point: through <paramref name="camera"/>, or as is for an overlay (null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The point of the rect's plane under <paramref name="screenPoint"/>, in the rect's local space.
    /// False when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of the rect's plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        // Ray: overlay canvases live in screen space looking along +z; cameras are orthographic.
        Vector3 origin, dir;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -1f);
            dir = Vector3.UnitZ;
        }
        else
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            dir = camera.Transform.Forward;
        }
        var m = rect.LocalToWorldMatrix;
        var planePoint = m.Translation;
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m)));
        if (!float.IsFinite(normal.X)) return false;
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>True when the screen point falls inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>Screen-space bounds of the rect's world corners.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera)
    {
        var c = rect.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var s = WorldToScreenPoint(camera, w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
