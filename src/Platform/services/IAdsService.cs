namespace Platform;

/// <summary>An ads SDK as the game's ad facade uses it: initialization, load requests, availability, showing.</summary>
public interface IAdsService
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the main loop once it is ready (at once when it already is).</summary>
    void Initialize(Action? onComplete);

    bool IsRewardedReady { get; }

    bool IsInterstitialReady { get; }

    /// <summary>Asks for a rewarded video; ignored before initialization.</summary>
    void LoadRewarded();

    void LoadInterstitial();

    /// <summary>
    /// Shows a rewarded video. On a later frame either <paramref name="onRewarded"/> then <paramref name="onClosed"/>
    /// run, or <paramref name="onNotLoaded"/> alone when no video was ready.
    /// </summary>
    void ShowRewarded(string placement, Action? onRewarded, Action? onClosed, Action? onNotLoaded);

    /// <summary>Shows an interstitial; <paramref name="onClosed"/> runs on a later frame in every case.</summary>
    void ShowInterstitial(string placement, Action? onClosed);

    /// <summary>The application went to the background (true) or came back.</summary>
    void SetPaused(bool paused);
}
