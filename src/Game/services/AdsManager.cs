using Platform;

namespace Game.Ads;

/// <summary>
/// The ad facade the rest of the game talks to. The base class shows nothing and answers that nothing can be
/// shown; <see cref="GooglePlayAdsManager"/> grants rewarded requests at once.
/// </summary>
public abstract class AdsManager : Component
{
    public AdsConfig config = new();
    public bool adsInitializationCompleted;
    public bool adsInitializing;
    public DateTime lastTimeVideoAdShowed;
    public RewardedAdType rewardedAdTypeNowShowed;

    public virtual void Init() { }
    public virtual void ShowInterstitial(Action? onClosed) { }
    public virtual void ShowRewarded(RewardedAdType type, Action? onComplete, Action? onClosed, Action? notLoaded) { }
    public virtual void ShowBanner() { }
    public virtual void SetVisibleBanner(bool state) { }
    public virtual void RefreshBanner() { }
    public virtual void SetMediationParameters() { }
    public virtual bool CanShowInterstitial() => false;
    public virtual bool CanShowBanner() => false;
    public virtual bool CanShowRewarded(RewardedAdType type) => false;

    /// <summary>Called when a full-screen ad closes (which never happens in this build).</summary>
    public void UpdateLastTimeVideoAdShowed() => lastTimeVideoAdShowed = DateTime.Now;
}
