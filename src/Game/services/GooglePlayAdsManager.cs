using Game.Common;
using Platform;

namespace Game.Ads;

/// <summary>
/// The store build's facade. No banner or interstitial is ever displayed and a rewarded request grants its reward
/// at once; with ads enabled it still initializes the SDKs and keeps their load requests going.
/// </summary>
public sealed class GooglePlayAdsManager : AdsManager
{
    private const string TAG = "[Ads] Network ";

    public MediationAdsManager? mediation;
    /// <summary>The start screen whose hiding shows the banner (set by the application root).</summary>
    public StartScreen? startScreen;
    public bool isRewardedLoaded;
    public bool isInterstitialLoaded;
    private bool _sceneHooked;

    private IAdsService? Sdk => GameObject.Engine.Services.Get<IAdsService>();

    public override void Init()
    {
        if (!config.enableAds) return;
        mediation?.Init();
        if (adsInitializing) return;
        adsInitializing = true;
        Debug.Log(TAG + "start initializing.");
        var sdk = Sdk;
        if (sdk != null)
            sdk.Initialize(() =>
            {
                adsInitializationCompleted = true;
                Debug.Log(TAG + "initialization completed");
            });
        startScreen?.SetActionOnScreenHidden(ShowBanner);
        if (!_sceneHooked)
        {
            _sceneHooked = true;
            GameObject.Engine.Scenes.SceneLoaded += OnSceneLoaded;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => RefreshBanner();

    protected override void OnDestroy()
    {
        if (_sceneHooked) GameObject.Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public override void ShowInterstitial(Action? onClosed)
    {
        Debug.Log(TAG + "Try show interstitial.");
        if (config.enableAds) mediation?.ShowInterstitial(onClosed);
        onClosed?.Invoke();
    }

    public override void ShowRewarded(RewardedAdType type, Action? onComplete, Action? onClosed, Action? notLoaded)
    {
        Debug.Log(TAG + "Try show rewarded Ad.");
        if (config.enableAds)
        {
            rewardedAdTypeNowShowed = type;
            mediation?.ShowRewarded(type);
        }
        onComplete?.Invoke();
    }

    public override void ShowBanner() => Debug.Log(TAG + "Try show banner ad. Can show - " + "False");

    public override void RefreshBanner()
    {
        Debug.Log(TAG + "Refresh Banner ad.");
        ShowBanner();
    }

    public override bool CanShowRewarded(RewardedAdType type)
    {
        if (!config.enableAds) return true;
        if (mediation is { IsRewardedAvailable: true }) return true;
        mediation?.LoadRewarded();
        return false;
    }
}
