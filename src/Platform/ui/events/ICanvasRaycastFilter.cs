using System.Numerics;

namespace Platform;

/// <summary>
/// A component on a UI element or one of its parents that can refuse hits at some screen points (a mask that
/// clips its children to its rect, for example). The hit test asks every enabled filter from the element up to
/// its root canvas.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
