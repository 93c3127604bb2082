namespace Game.Struct;

/// <summary>Access type of a picture. Every type opens the same way; the type is carried into the save record.</summary>
public enum ItemType
{
    Free = 0,
    Ads = 1,
    Special = 2,
    Coins = 3,
}
