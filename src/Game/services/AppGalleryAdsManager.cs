namespace Game.Ads;

/// <summary>The second store's facade: the base behaviour, so no rewarded video is ever available.</summary>
public sealed class AppGalleryAdsManager : AdsManager { }
