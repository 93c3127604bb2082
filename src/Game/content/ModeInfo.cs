namespace Game.Struct;

/// <summary>Tuning of one grid size: <see cref="modeInt"/> is its piece count.</summary>
public class ModeInfo
{
    public int modeInt;
    public int price;
    public int reward;
}
