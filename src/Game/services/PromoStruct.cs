namespace Game.Promo;

/// <summary>The promotion catalogue ("data.json"): a version and the promoted apps in display order.</summary>
public sealed class PromoStruct
{
    public string version { get; set; } = "";
    public List<PromoItem>? items { get; set; }
}
