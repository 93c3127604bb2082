/*
 * Shows an on/off state with a fading image and a sliding knob; both setters record State at once
 * and differ only in whether the picture follows over tweenTime or immediately.
 */
using Platform;

namespace Game.Dialogs;

/// <summary>An on/off switch: the "on" track fades in and the knob slides to its side.</summary>
public class SettingsToggle : Component
{
    public Image? imageOn;
    public RectTransform? circle;
    public float onCirclePosition = 60f;
    public float offCirclePosition = -60f;
    public float tweenTime = 0.25f;

    /// <summary>The state last asked for.</summary>
    public bool State { get; private set; }

    public void SetState(bool state) => Apply(state, tweenTime);

    public void SetStateImmediate(bool state) => Apply(state, 0f);

    private void Apply(bool state, float time)
    {
        State = state;
        if (imageOn != null)
        {
            // Ends a fade left from an earlier call, which would otherwise keep writing alpha
            // against the new target.
            Tween.Kill(imageOn);
            if (time > 0f) imageOn.TweenAlpha(state ? 1f : 0f, time);
            else imageOn.Alpha = state ? 1f : 0f;
        }
        if (circle != null)
        {
            Tween.Kill(circle);
            float x = state ? onCirclePosition : offCirclePosition;
            // Only X changes, to 60 or -60 by default; Y stays as laid out.
            if (time > 0f) circle.TweenAnchoredPositionX(x, time).SetEase(Ease.OutCubic);
            else circle.AnchoredPosition = new System.Numerics.Vector2(x, circle.AnchoredPosition.Y);
        }
    }
}
