using Platform;

namespace Game.Common;

/// <summary>
/// Fades a button while it is switched off (its own <see cref="Button.Interactable"/> flag), so a control that does
/// nothing looks it: the scale transition of the round buttons has no disabled look of its own. The fade goes
/// through a canvas group on the button, over the button's fade time.
/// </summary>
public sealed class DisabledDim : Component
{
    public Button? button;
    public CanvasGroup? group;

    /// <summary>Adds the dim to <paramref name="target"/> (and a canvas group when it has none).</summary>
    public static DisabledDim On(Button target)
    {
        var dim = target.GameObject.AddComponent<DisabledDim>();
        dim.button = target;
        dim.group = target.GetComponent<CanvasGroup>() ?? target.GameObject.AddComponent<CanvasGroup>();
        dim.group.Alpha = target.Interactable ? 1f : Theme.DisabledAlpha;
        return dim;
    }

    protected override void Update()
    {
        if (button == null || group == null) return;
        float goal = button.Interactable ? 1f : Theme.DisabledAlpha;
        float step = button.FadeDuration <= 0f ? 1f : Time.UnscaledDeltaTime / button.FadeDuration;
        group.Alpha = Mathf.MoveTowards(group.Alpha, goal, step);
    }
}
