using Platform;

namespace Game.Common;

/// <summary>
/// The first-launch privacy notice: a card over a dimmed screen saying what the game keeps on this computer and
/// what it downloads, with an accept button and a link to the privacy policy.
/// </summary>
public sealed class PrivacyNotice : Component
{
    public const float FadeSeconds = 0.3f;

    public CanvasGroup canvasGroup = null!;
    public RectTransform card = null!;
    public Button acceptButton = null!;
    public Button policyButton = null!;
    /// <summary>Opens the privacy policy (set by the scene wiring).</summary>
    public Action? onPolicyClick;

    private Action? _onAccepted;

    public bool IsShowing { get; private set; }

    /// <summary>Shows the notice; <paramref name="onAccepted"/> runs once the player accepts it.</summary>
    public void Show(Action? onAccepted)
    {
        _onAccepted = onAccepted;
        IsShowing = true;
        GameObject.SetActive(true);
        Tween.Kill(canvasGroup);
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = true;
        canvasGroup.TweenAlpha(1f, FadeSeconds);
        card.LocalScale = new System.Numerics.Vector3(0.92f);
        card.TweenScale(1f, FadeSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Bound to the accept button.</summary>
    public void Accept()
    {
        if (!IsShowing) return;
        IsShowing = false;
        canvasGroup.Interactable = false;
        Tween.Kill(canvasGroup);
        canvasGroup.TweenAlpha(0f, FadeSeconds).OnComplete(() =>
        {
            canvasGroup.BlocksRaycasts = false;
            GameObject.SetActive(false);
        });
        var callback = _onAccepted;
        _onAccepted = null;
        callback?.Invoke();
    }
}
