using Platform;

namespace Game.Ads;

/// <summary>
/// Wrapper of the ad mediation SDK (the platform's <see cref="IAdsService"/>): initialization once, manual
/// rewarded loading, load requests only after initialization, pause forwarding. Loaded videos are never shown.
/// </summary>
public sealed class MediationAdsManager : Component
{
    private const string TAG = "[Ads] Mediation ";

    public AdsConfig config = new();
    public bool isDebug;
    public bool initializationCompleted;
    public bool initializing;

    private IAdsService? Sdk => GameObject.Engine.Services.Get<IAdsService>();

    public void Init()
    {
        if (initializing) return;
        initializing = true;
        Debug.Log(TAG + "Start initializing.");
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.Initialize(OnInitialized);
    }

    private void OnInitialized()
    {
        Debug.Log(TAG + "Initialization Completed.");
        initializationCompleted = true;
        LoadRewarded();
        LoadInterstitial();
    }

    /// <summary>A video is loaded and could be shown.</summary>
    public bool IsRewardedAvailable => initializationCompleted && (Sdk?.IsRewardedReady ?? false);

    public void LoadRewarded()
    {
        if (!initializationCompleted) return;
        Debug.Log(TAG + "Load new rewarded ad.");
        Sdk?.LoadRewarded();
    }

    public void LoadInterstitial()
    {
        if (!initializationCompleted) return;
        Debug.Log(TAG + "Load new interstitial ad.");
        Sdk?.LoadInterstitial();
    }

    /// <summary>Records the request; the reward is granted by the facade without showing the video.</summary>
    public void ShowRewarded(RewardedAdType type)
    {
        Debug.Log(TAG + "Try show rewarded ad.");
        _ = type;
    }

    public void ShowInterstitial(Action? onClosed)
    {
        Debug.Log(TAG + "Try show interstitial ad.");
        _ = onClosed;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!initializing) return;
        Debug.Log(TAG + "On Application Pause = " + (pause ? "True" : "False"));
        Sdk?.SetPaused(pause);
    }
}
