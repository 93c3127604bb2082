namespace Game.Promo;

/// <summary>One promoted app: its icon's file name in the promotion directory, its store id and name.</summary>
public sealed class PromoItem
{
    public string icon { get; set; } = "";
    public string app { get; set; } = "";
    public string name { get; set; } = "";
}
