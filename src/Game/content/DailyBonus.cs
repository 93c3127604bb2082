namespace Game.Struct;

/// <summary>Amounts of the daily bonus.</summary>
public class DailyBonus
{
    public int coins;
    public int magnets;
}
