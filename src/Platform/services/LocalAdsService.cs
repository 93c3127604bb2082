namespace Platform;

/// <summary>
/// Local stand-in for an ads SDK: nothing is ever displayed and nothing goes over the network. Initialization ends
/// on the next frame; a rewarded video becomes ready <see cref="LoadDelaySeconds"/> after it is requested; showing
/// one grants the reward <see cref="RewardDelaySeconds"/> later (then closes) and leaves a video ready for the next
/// request. Interstitials are never ready; showing one only calls its closed callback on the next frame.
/// Delays are in unscaled engine time.
/// </summary>
public sealed class LocalAdsService : IAdsService
{
    private readonly Engine _engine;
    private bool _initializing;
    private bool _rewardedLoading;
    private Action? _onInitialized;

    public LocalAdsService(Engine engine) => _engine = engine;

    public float LoadDelaySeconds { get; set; } = 0.5f;

    public float RewardDelaySeconds { get; set; } = 0.1f;

    public bool IsInitialized { get; private set; }

    public bool IsRewardedReady { get; private set; }

    public bool IsInterstitialReady => false;

    public bool IsPaused { get; private set; }

    public int RewardedShown { get; private set; }

    public int InterstitialsShown { get; private set; }

    public void Initialize(Action? onComplete)
    {
        if (IsInitialized) { onComplete?.Invoke(); return; }
        _onInitialized += onComplete;
        if (_initializing) return;
        _initializing = true;
        DelayedCalls.For(_engine).After(0f, () =>
        {
            IsInitialized = true;
            _initializing = false;
            var callbacks = _onInitialized;
            _onInitialized = null;
            callbacks?.Invoke();
        });
    }

    public void LoadRewarded()
    {
        if (!IsInitialized || IsRewardedReady || _rewardedLoading) return;
        _rewardedLoading = true;
        DelayedCalls.For(_engine).After(LoadDelaySeconds, () => { _rewardedLoading = false; IsRewardedReady = true; });
    }

    public void LoadInterstitial() { }

    public void ShowRewarded(string placement, Action? onRewarded, Action? onClosed, Action? onNotLoaded)
    {
        var calls = DelayedCalls.For(_engine);
        if (!IsRewardedReady)
        {
            calls.After(0f, () => onNotLoaded?.Invoke());
            return;
        }
        RewardedShown++;
        calls.After(RewardDelaySeconds, () =>
        {
            onRewarded?.Invoke();
            onClosed?.Invoke();
        });
    }

    public void ShowInterstitial(string placement, Action? onClosed)
    {
        InterstitialsShown++;
        DelayedCalls.For(_engine).After(0f, () => onClosed?.Invoke());
    }

    public void SetPaused(bool paused) => IsPaused = paused;
}
