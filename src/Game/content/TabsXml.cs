namespace Game.Struct;

/// <summary>The parsed tabs file: the categories in menu order.</summary>
public class TabsXml
{
    public List<CategoryXml> tabs = new();
}
