using Platform;

namespace Game.Configs;

/// <summary>
/// Where the content server is: a base address (build setting "server_config", default the loopback address of
/// "App serve") and the names of the probe file, the three catalogue documents, the asset catalogue and the promotion directory under it.
/// The environment variable <see cref="OverrideVariable"/> replaces the base address for a deployment or a test run.
/// </summary>
public sealed class ServerConfig
{
    public const string ResourceName = "server_config";
    public const string OverrideVariable = "JIGSAW_CONTENT_SERVER";
    public const string DefaultServerUrl = "http://127.0.0.1:8080/";

    public string contentServerUrl = DefaultServerUrl;
    public string accessCheckerTxt = "access_checker.txt";
    public string dataXml = "my_data.xml";
    public string tabsXml = "my_tabs.xml";
    public string configsJson = "my_configs.json";
    public string assetCatalog = "catalog.json";
    public string promoDir = "promo/";

    public string AccessCheckerUrl => Resolve(accessCheckerTxt);
    public string DataXmlUrl => Resolve(dataXml);
    public string TabsXmlUrl => Resolve(tabsXml);
    public string ConfigsJsonUrl => Resolve(configsJson);
    public string AssetCatalogUrl => Resolve(assetCatalog);
    /// <summary>The cross-promotion directory ("data.json" and the icons), always with a trailing slash.</summary>
    public string PromoDirUrl => Resolve(promoDir.EndsWith('/') ? promoDir : promoDir + "/");

    /// <summary>A name under the base address; an absolute http(s) address is kept as it is.</summary>
    public string Resolve(string name)
    {
        if (Uri.TryCreate(name, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps))
            return abs.ToString();
        var root = contentServerUrl.EndsWith('/') ? contentServerUrl : contentServerUrl + "/";
        return Uri.TryCreate(new Uri(root, UriKind.Absolute), name, out var full) ? full.ToString() : root + name;
    }

    /// <summary>The shipped settings with the environment override applied.</summary>
    public static ServerConfig LoadShipped() =>
        WithOverride(Parse(TextResources.Load(ResourceName)), Environment.GetEnvironmentVariable(OverrideVariable));

    public static ServerConfig Parse(string? text) => Settings.Read<ServerConfig>(text, "Server settings", (root, config) =>
    {
        config.contentServerUrl = Or(Settings.String(root, "contentServerUrl"), config.contentServerUrl);
        config.accessCheckerTxt = Or(Settings.String(root, "accessCheckerTxt"), config.accessCheckerTxt);
        config.dataXml = Or(Settings.String(root, "dataXml"), config.dataXml);
        config.tabsXml = Or(Settings.String(root, "tabsXml"), config.tabsXml);
        config.configsJson = Or(Settings.String(root, "configsJson"), config.configsJson);
        config.assetCatalog = Or(Settings.String(root, "assetCatalog"), config.assetCatalog);
        config.promoDir = Or(Settings.String(root, "promoDir"), config.promoDir);
    });

    /// <summary>
    /// Replaces the base address with <paramref name="url"/> when it is an absolute http(s) address; anything else
    /// is ignored with a warning, so a mistyped variable never sends requests somewhere unexpected.
    /// </summary>
    public static ServerConfig WithOverride(ServerConfig config, string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return config;
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
            config.contentServerUrl = uri.ToString();
        else
            Debug.LogWarning($"{OverrideVariable} is not an http(s) address; using {config.contentServerUrl}");
        return config;
    }

    private static string Or(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
}
