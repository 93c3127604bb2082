namespace Game.Struct;

/// <summary>The menu categories a picture is listed in.</summary>
public class ItemTabs
{
    public List<ItemTab> tab = new();
}
