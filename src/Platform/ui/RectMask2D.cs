using System.Numerics;

namespace Platform;

/// <summary>
/// Clips the graphics below it to its rect (the xy bounds of its world corners), as scroll viewports need.
/// Nested masks intersect. Clipped geometry is cut in the render list, so every renderer shows the same.
/// Hit tests outside the rect do not reach the elements below it either, so content scrolled out of view
/// cannot be tapped.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>The clip rect in world xy.</summary>
    public Rect WorldClipRect
    {
        get
        {
            var rt = Transform as RectTransform;
            if (rt is null) return default;
            var c = rt.GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
