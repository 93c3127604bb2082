namespace Game.Struct;

/// <summary>The JSON configuration: reward tuning per grid size and of the reward loop.</summary>
public class ConfigsJsonData
{
    public List<ModeInfo> modesInfo = new();
    public DailyBonus dailyBonus = new();
    public StartItems startItems = new();
    public PackCoins packCoins = new();
    public int magnetPrice;

    /// <summary>Most coins any single value of the configuration may give or cost; more is a typing slip.</summary>
    public const int MaxCoins = 100_000;

    /// <summary>Most magnets a bonus or the start gift may give.</summary>
    public const int MaxMagnets = 1_000;

    /// <summary>
    /// Brings every amount into 0 .. <see cref="MaxCoins"/> (magnets: 0 .. <see cref="MaxMagnets"/>) and returns one
    /// line per value changed: a negative reward or an absurd pack must not reach the player's balance.
    /// </summary>
    internal List<string> Clamp()
    {
        var changes = new List<string>();
        int Fix(string name, int value, int max)
        {
            int fixedValue = Math.Clamp(value, 0, max);
            if (fixedValue != value) changes.Add($"{name} {value} -> {fixedValue}");
            return fixedValue;
        }
        foreach (var m in modesInfo)
        {
            m.price = Fix($"modesInfo[{m.modeInt}].price", m.price, MaxCoins);
            m.reward = Fix($"modesInfo[{m.modeInt}].reward", m.reward, MaxCoins);
        }
        dailyBonus.coins = Fix("dailyBonus.coins", dailyBonus.coins, MaxCoins);
        dailyBonus.magnets = Fix("dailyBonus.magnets", dailyBonus.magnets, MaxMagnets);
        startItems.coins = Fix("startItems.coins", startItems.coins, MaxCoins);
        startItems.magnets = Fix("startItems.magnets", startItems.magnets, MaxMagnets);
        packCoins.big = Fix("packCoins.big", packCoins.big, MaxCoins);
        packCoins.medium = Fix("packCoins.medium", packCoins.medium, MaxCoins);
        packCoins.small = Fix("packCoins.small", packCoins.small, MaxCoins);
        packCoins.ads = Fix("packCoins.ads", packCoins.ads, MaxCoins);
        magnetPrice = Fix("magnetPrice", magnetPrice, MaxCoins);
        return changes;
    }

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
