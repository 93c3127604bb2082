namespace Game.Struct;

/// <summary>The parsed data file: every picture in file order.</summary>
public class DataXml
{
    public List<Item> items = new();
}
