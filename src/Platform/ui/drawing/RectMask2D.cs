using System.Numerics;

namespace Platform;

/// <summary>
/// Clips the UI elements below it to this object's rect: hit tests outside the rect do not reach them (the
/// viewport of a scroll view carries one so that content scrolled out of view cannot be tapped), and the
/// render list cuts the geometry below it to the xy bounds of its world corners (nested masks intersect), so
/// every renderer draws the same.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>The clip rect in world xy.</summary>
    public Rect WorldClipRect
    {
        get
        {
            var c = RectTransform.GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
