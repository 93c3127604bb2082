using System.Numerics;

namespace Platform;

/// <summary>
/// Clips the UI elements below it to this object's rect: hit tests outside the rect do not reach them (the
/// viewport of a scroll view carries one so that content scrolled out of view cannot be tapped). Renderers
/// clip drawing to the same rect.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
