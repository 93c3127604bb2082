using System.Numerics;

namespace Platform;

/// <summary>
/// When a cached layer may stand in for its run under a view it was not drawn for: the camera zooming or panning
/// over entries that did not change. The image is then shown scaled and moved (filtered) instead of drawing every
/// entry live, until the view holds still and the run is drawn afresh.
/// </summary>
public static class StillLayerReprojection
{
    /// <summary>Most the image may be magnified or shrunk: beyond it the filtered picture is too far from the live one.</summary>
    public const float MaxScale = 2f;

    /// <summary>Pixels the run's bounds may reach past the image before the part missing from it would show.</summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// The map from the layer's image pixels to the pixels of a target seen through <paramref name="worldToPixel"/>,
    /// or null when it is not a positive scale and a move in each axis (a rotation, a mirror, a view of another kind).
    /// </summary>
    public static Matrix4x4? ImageToTarget(StillLayer layer, in Matrix4x4 worldToPixel)
    {
        if (!Matrix4x4.Invert(layer.View, out var fromImage)) return null;
        var m = fromImage * worldToPixel;
        float sx = m.M11, sy = m.M22;
        if (!(sx > 0f && sy > 0f) || !float.IsFinite(m.M41) || !float.IsFinite(m.M42)) return null;
        if (MathF.Abs(m.M12) + MathF.Abs(m.M21) > 1e-4f * (sx + sy)) return null;
        return m;
    }

    /// <summary>
    /// Whether the layer's image can be shown under the view <paramref name="worldToPixel"/> of a
    /// <paramref name="width"/> × <paramref name="height"/> target: a blended layer of the same size, a view that only
    /// scales (within <see cref="MaxScale"/>) and moves, and every part of the run's bounds this view shows held
    /// inside the image (an entry that lay past the image's edge when it was drawn, and would now show, was never
    /// drawn into it).
    /// </summary>
    public static bool Fits(StillLayer layer, in Matrix4x4 worldToPixel, int width, int height)
    {
        if (layer.Replaces || layer.Width != width || layer.Height != height) return false;
        if (ImageToTarget(layer, worldToPixel) is not { } m) return false;
        if (m.M11 < 1f / MaxScale || m.M11 > MaxScale || m.M22 < 1f / MaxScale || m.M22 > MaxScale) return false;
        if (float.IsInfinity(layer.BoundsMin.X)) return true;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? layer.BoundsMin.X : layer.BoundsMax.X, (c & 2) == 0 ? layer.BoundsMin.Y : layer.BoundsMax.Y,
                (c & 4) == 0 ? layer.BoundsMin.Z : layer.BoundsMax.Z);
            var q = Vector3.Transform(p, worldToPixel);
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
        }
        // The part of the run this view shows, then the same part in the image's pixels.
        minX = MathF.Max(minX, 0f); minY = MathF.Max(minY, 0f);
        maxX = MathF.Min(maxX, width); maxY = MathF.Min(maxY, height);
        if (!(maxX > minX && maxY > minY)) return true;
        float x0 = (minX - m.M41) / m.M11, x1 = (maxX - m.M41) / m.M11;
        float y0 = (minY - m.M42) / m.M22, y1 = (maxY - m.M42) / m.M22;
        return x0 >= -Slack && y0 >= -Slack && x1 <= layer.Width + Slack && y1 <= layer.Height + Slack;
    }
}
