namespace Game.Configs;

/// <summary>The store a build is made for.</summary>
public enum BuildMarket
{
    GooglePlay = 0,
    AppGallery = 1,
}
