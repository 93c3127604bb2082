using Game.Ads;
using Game.Analytics;
using Game.Common;
using Game.Configs;
using Game.Utils;
using Platform;

namespace Game.Rewards;

/// <summary>
/// What the reward dialogs use from the rest of the game: the application root's settings, ad facade, loading
/// overlay and analytics, or (the menu run on its own) whatever of them the loaded scenes hold.
/// </summary>
public static class RewardServices
{
    /// <summary>The application root of this engine (a root left by an earlier engine in the process does not count).</summary>
    public static GameManagerCore? Root =>
        GameManagerCore.Instance is { IsDestroyed: false } root && root.GameObject.Engine == Engine.Current ? root : null;

    /// <summary>The boot data (catalogue, configuration) is ready: the session's flags, or the menu root's answer without an application root.</summary>
    public static bool IsDataReady =>
        Root != null ? GameSessionData.wasAllDataReady : MenuRoot.Current?.IsDataReady ?? GameSessionData.wasAllDataReady;

    public static GameConfig? Config => Root?.config ?? MenuRoot.Current?.Config;

    public static AdsManager? Ads => Root?.adsManager ?? Component.FindObjectOfType<AdsManager>();

    public static LoadingScreen? Loading => Root?.loadingScreen ?? Component.FindObjectOfType<LoadingScreen>();

    public static AnalyticsManager? Analytics => Root?.analyticsManager;

    /// <summary>
    /// Asks for a rewarded video of <paramref name="type"/>: when none can be shown the tip says so; otherwise the
    /// loading overlay covers the scene in its ads mode and the video is asked for. Its completion runs
    /// <paramref name="onComplete"/> and uncovers the scene at once; a closed video shows its tip.
    /// </summary>
    public static void TryShowRewarded(RewardedAdType type, Action onComplete, RewardTip? tip)
    {
        var ads = Ads;
        if (ads is null || !ads.CanShowRewarded(type))
        {
            tip?.Show(RewardTip.RvNotLoaded);
            return;
        }
        var loading = Loading;
        void Request() => ads.ShowRewarded(type,
            () =>
            {
                onComplete();
                loading?.ShowSceneImmediately();
            },
            () =>
            {
                tip?.Show(RewardTip.RvClosed);
                loading?.ShowSceneImmediately();
            },
            () =>
            {
                tip?.Show(RewardTip.RvNotLoaded);
                loading?.ShowSceneImmediately();
            });
        if (loading is null) Request();
        else loading.HideSceneAndDoAction(LoadingType.Ads, 0f, Request);
    }
}
