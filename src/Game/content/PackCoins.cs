namespace Game.Struct;

/// <summary>Coin packs of the bank; <see cref="ads"/> is the free pack.</summary>
public class PackCoins
{
    public int big;
    public int medium;
    public int small;
    public int ads;
}
