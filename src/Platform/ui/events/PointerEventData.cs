using System.Numerics;

namespace Platform;

/// <summary>The state of one finger as the event system sees it, passed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>The id of the hovering pointer (a mouse with no button pressed); fingers count up from 0.</summary>
    public const int HoverPointerId = -1;

    /// <summary>True for the hovering pointer, which only ever enters and exits: it never presses, clicks or drags.</summary>
    public bool IsHover => PointerId == HoverPointerId;
    /// <summary>Screen position this frame (pixels, origin bottom-left).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Topmost hit under the finger this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>Topmost hit where the finger went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The object under the finger (topmost hit) while it is down.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (a down or click handler), until release or drag start.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object hit when the finger went down, whether it handles presses or not.</summary>
    public GameObject? RawPointerPress { get; set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    /// <summary>A release now still counts as a click (no drag took the press away).</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>When false, a drag begins with the first movement instead of after the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public float PressTime { get; set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PressPosition} over {PointerCurrentRaycast} dragging={Dragging}";
}
