namespace Game.Ads;

/// <summary>What a rewarded video is asked for.</summary>
public enum RewardedAdType
{
    None = 0,
    PackCoins = 1,
    DailyBonus = 2,
    FinishCoins = 3,
}
