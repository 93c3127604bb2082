using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// Turns mouse state into fingers, in game-screen pixels. The left button is finger 0. A wheel step plays a short
/// two-finger pinch centred on the cursor (fingers 0 and 1 spreading apart for a step up, closing for a step
/// down). While the modifier is held during a drag, finger 1 mirrors finger 0 around the press point. With no
/// button held the mouse is the hovering pointer instead (<see cref="Hover"/>).
/// </summary>
public sealed class MouseTouchSynth
{
    /// <summary>Frames a pinch takes from touch-down to the last move; the fingers lift on the frame after.</summary>
    public const int PinchFrames = 6;
    /// <summary>Half the distance between the pinch fingers when they touch down.</summary>
    public const float PinchStartRadius = 120f;
    /// <summary>Change of the half distance per wheel step.</summary>
    public const float PinchStepRadius = 30f;
    public const float PinchMinRadius = 20f;
    /// <summary>Finger 1 appears once the mirrored fingers are this far apart, so a pinch never starts at zero distance.</summary>
    public const float MirrorMinDistance = 16f;

    private bool _dragging;
    private Vector2 _pressPoint;
    private bool _mirrorActive;

    private bool _pinching;
    private Vector2 _pinchCentre;
    private float _pinchFrom, _pinchTo;
    private int _pinchFrame;

    public bool IsPinching => _pinching;

    private Vector2? _hoverBaseline;
    private bool _hoverMoved;

    /// <summary>
    /// Where the mouse hovers this frame, in game-screen pixels, or null. <paramref name="window"/> is the cursor in
    /// window pixels, <paramref name="screen"/> the same point in game-screen pixels. Nothing hovers while the
    /// cursor is off the window, the window has no focus, the cursor is in the margins, the left button is held or
    /// a wheel pinch runs; and nothing until the cursor has moved from where the window first saw it, so a pointer
    /// parked on a virtual display never highlights anything.
    /// </summary>
    public Vector2? Hover(Vector2 window, Vector2 screen, bool onWindow, bool insideScreen, bool focused, bool leftDown)
    {
        if (!onWindow) return null;
        _hoverBaseline ??= window;
        if (!_hoverMoved && window == _hoverBaseline.Value) return null;
        _hoverMoved = true;
        if (!focused || !insideScreen || leftDown || _pinching) return null;
        return screen;
    }

    /// <summary>
    /// One frame. <paramref name="mouse"/> is the cursor in game-screen pixels, <paramref name="insideScreen"/>
    /// whether it is over the game screen (a press in the margins is ignored), <paramref name="wheel"/> the wheel
    /// steps since the last frame (positive away from the user). Writes the fingers that are down to
    /// <paramref name="fingers"/>.
    /// </summary>
    public void Step(Vector2 mouse, bool insideScreen, bool leftDown, float wheel, bool modifier, IDictionary<int, Vector2> fingers)
    {
        fingers.Clear();

        if (_pinching)
        {
            if (wheel != 0f && !leftDown) Extend(wheel);
            if (_pinchFrame > PinchFrames) { _pinching = false; }
            else
            {
                float t = _pinchFrame / (float)PinchFrames;
                float r = _pinchFrom + (_pinchTo - _pinchFrom) * t;
                fingers[0] = _pinchCentre - new Vector2(r, 0f);
                fingers[1] = _pinchCentre + new Vector2(r, 0f);
                _pinchFrame++;
                return;
            }
            // The frame after the pinch has both fingers up; the mouse takes over on the next one.
            _dragging = false;
            return;
        }

        if (!leftDown)
        {
            _dragging = false;
            _mirrorActive = false;
            if (wheel != 0f && insideScreen)
            {
                _pinching = true;
                _pinchCentre = mouse;
                _pinchFrom = _pinchTo = PinchStartRadius;
                _pinchFrame = 0;
                Extend(wheel);
                Step(mouse, insideScreen, leftDown, 0f, modifier, fingers);
            }
            return;
        }

        if (!_dragging)
        {
            if (!insideScreen) return; // a press in the margins never becomes a touch
            _dragging = true;
            _pressPoint = mouse;
        }
        fingers[0] = mouse;

        if (!modifier) { _mirrorActive = false; return; }
        var mirrored = 2f * _pressPoint - mouse;
        if (!_mirrorActive && Vector2.Distance(mouse, mirrored) < MirrorMinDistance) return;
        _mirrorActive = true;
        fingers[1] = mirrored;
    }

    private void Extend(float wheel)
    {
        float step = wheel * PinchStepRadius;
        if (_pinchFrame == 0) { _pinchTo = Math.Max(PinchMinRadius, _pinchTo + step); return; }
        // A step while a pinch runs continues the motion from where the fingers are now.
        float t = Math.Min(1f, (_pinchFrame - 1) / (float)PinchFrames);
        _pinchFrom += (_pinchTo - _pinchFrom) * t;
        _pinchTo = Math.Max(PinchMinRadius, _pinchTo + step);
        _pinchFrame = 1;
    }
}
