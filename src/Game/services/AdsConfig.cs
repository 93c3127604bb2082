using Game.Configs;

namespace Game.Ads;

/// <summary>
/// Build settings of advertising. The desktop build ships with <see cref="enableAds"/> off: nothing is initialized
/// and rewarded requests are granted at once. Unit identifiers and keys belong to a deployment and are empty here.
/// </summary>
public sealed class AdsConfig
{
    public bool enableAds;
    public float videoAdTimeoutSecs = 5f;
    public bool childDirected;
    public bool isTesting;
    public bool useTestingDevices;
    public List<string> testDeviceIds = new();
    public string menuBannerId = "";
    public string puzzleBannerId = "";
    public string interstitialId = "";
    public string rewardedPackCoinsId = "";
    public string rewardedDailyBonusId = "";
    public string rewardedFinishId = "";
    public string mediationAppKey = "";
    public BuildMarket buildMarket;

    /// <summary>The placement name of a rewarded request.</summary>
    public string RewardedPlacement(RewardedAdType type) => type switch
    {
        RewardedAdType.PackCoins => rewardedPackCoinsId,
        RewardedAdType.DailyBonus => rewardedDailyBonusId,
        RewardedAdType.FinishCoins => rewardedFinishId,
        _ => "",
    };
}
