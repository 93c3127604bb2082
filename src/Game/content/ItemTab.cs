namespace Game.Struct;

/// <summary>One menu membership of a picture: the category title, and the picture's position on the "all" page.</summary>
public class ItemTab
{
    public string name = "";
    public int order;

    public ItemTab() { }

    public ItemTab(string name, int order)
    {
        this.name = name ?? "";
        this.order = order;
    }
}
