namespace Game.Struct;

/// <summary>The JSON configuration: reward tuning per grid size and of the reward loop.</summary>
public class ConfigsJsonData
{
    public List<ModeInfo> modesInfo = new();
    public DailyBonus dailyBonus = new();
    public StartItems startItems = new();
    public PackCoins packCoins = new();
    public int magnetPrice;

    /// <summary>Replaces absent (null) parts by empty ones so readers never meet a null.</summary>
    internal ConfigsJsonData Normalize()
    {
        modesInfo ??= new List<ModeInfo>();
        modesInfo.RemoveAll(m => m is null);
        dailyBonus ??= new DailyBonus();
        startItems ??= new StartItems();
        packCoins ??= new PackCoins();
        return this;
    }
}
