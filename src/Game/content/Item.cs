using System.Globalization;

namespace Game.Struct;

/// <summary>One picture of the catalogue, identified by (<see cref="categoryId"/>, <see cref="itemName"/>).</summary>
public class Item
{
    public string itemName = "";
    public int categoryId;
    public string typeStr = "";
    public int price;
    public bool isEvent;
    public bool isNew;
    public ItemTabs tabs = new();

    public Item() { }

    public Item(string itemName) { this.itemName = itemName ?? ""; }

    /// <summary>
    /// <see cref="typeStr"/> read as a member name (exact case) or as the decimal number of a member;
    /// anything else is <see cref="ItemType.Free"/>. Setting it does nothing.
    /// </summary>
    public ItemType itemType
    {
        get => ParseType(typeStr);
        set { }
    }

    public static ItemType ParseType(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ItemType.Free;
        foreach (var value in Enum.GetValues<ItemType>())
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            && Enum.IsDefined(typeof(ItemType), n))
            return (ItemType)n;
        return ItemType.Free;
    }

    /// <summary>Same picture: equal category id and equal name (case-sensitive).</summary>
    public bool IsSame(int otherCategoryId, string? otherName) =>
        categoryId == otherCategoryId && string.Equals(itemName, otherName, StringComparison.Ordinal);

    /// <summary>The first tab named "all", or null.</summary>
    public ItemTab? AllTab => tabs.tab.FirstOrDefault(t => t.name == Category.AllTitle);

    public override string ToString() => $"{categoryId}/{itemName}";
}
