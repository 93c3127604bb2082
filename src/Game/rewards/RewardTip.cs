using Platform;

namespace Game.Rewards;

/// <summary>A transient line in a reward dialog: fades in, stays three seconds, fades out.</summary>
public class RewardTip : Component
{
    public const string RvNotLoaded = "Tip/RvNotLoaded";
    public const string RvClosed = "Tip/RvClosed";

    public CanvasGroup tip = null!;
    public Text tipText = null!;

    /// <summary>The term shown last (null before any).</summary>
    public string? LastTerm { get; private set; }

    public void Show(string term)
    {
        LastTerm = term;
        Tween.Kill(tip);
        tipText.Value = Localization.Current.Get(term);
        tip.TweenAlpha(1f, 0.5f);
        tip.TweenAlpha(0f, 0.5f).SetDelay(3f);
    }

    public void Hide()
    {
        Tween.Kill(tip);
        tip.Alpha = 0f;
    }
}
