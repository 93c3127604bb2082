namespace Game.Struct;

/// <summary>The player's starting coins and magnets.</summary>
public class StartItems
{
    public int coins;
    public int magnets;
}
