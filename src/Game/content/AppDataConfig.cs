using Platform;

namespace Game.Configs;

/// <summary>Store, sharing and legal links of the build, read from the shipped settings "app_data_config".</summary>
public class AppDataConfig
{
    public const string ResourceName = "app_data_config";

    /// <summary>Prefix of the store's application-details page, ending in the application-id parameter.</summary>
    public const string MarketScheme = "https://play.google.com/store/apps/details?id=";

    public string appGalleryAppID = "";
    public string appStoreAppID = "";
    public string commonSharingLink = "";
    public string appGallerySharingLink = "";
    public string commonPrivacyPolicy = "";
    public string appGalleryPrivacyPolicy = "";
    public string commonTermsOfUse = "";
    public string appGalleryTermsOfUse = "";
    public BuildMarket buildMarket;
    /// <summary>The application's package identifier, appended to <see cref="MarketScheme"/>.</summary>
    public string applicationId = "";

    private bool IsAppGallery => buildMarket == BuildMarket.AppGallery;

    public string SharingLink => IsAppGallery ? appGallerySharingLink : commonSharingLink;
    public string UrlPrivacyPolicy => IsAppGallery ? appGalleryPrivacyPolicy : commonPrivacyPolicy;
    public string UrlTermsOfUse => IsAppGallery ? appGalleryTermsOfUse : commonTermsOfUse;

    public string GetAppMarketUrl() => MarketScheme + applicationId;

    public void SetBuildMarket(BuildMarket market) => buildMarket = market;

    /// <summary>The shipped settings; defaults (with a log line) when the resource is missing or damaged.</summary>
    public static AppDataConfig LoadShipped() => Parse(TextResources.Load(ResourceName));

    public static AppDataConfig Parse(string? text) => Settings.Read<AppDataConfig>(text, "App data settings", (root, config) =>
    {
        config.applicationId = Settings.String(root, "applicationId");
        config.appGalleryAppID = Settings.String(root, "appGalleryAppID");
        config.appStoreAppID = Settings.String(root, "appStoreAppID");
        config.commonSharingLink = Settings.String(root, "commonSharingLink");
        config.appGallerySharingLink = Settings.String(root, "appGallerySharingLink");
        config.commonPrivacyPolicy = Settings.String(root, "commonPrivacyPolicy");
        config.appGalleryPrivacyPolicy = Settings.String(root, "appGalleryPrivacyPolicy");
        config.commonTermsOfUse = Settings.String(root, "commonTermsOfUse");
        config.appGalleryTermsOfUse = Settings.String(root, "appGalleryTermsOfUse");
        config.buildMarket = Settings.Enum(root, "buildMarket", BuildMarket.GooglePlay);
    });
}
