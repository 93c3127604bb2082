using System.Collections;
using Game.Common;
using Game.Configs;
using Game.Utils;
using Platform;

namespace Game.Menu;

/// <summary>
/// Refreshes the three catalogue documents from the content server once per launch: a probe, then the data, tabs
/// and configuration files one after another, each stored in the data folder where the boot steps read them.
/// A document is stored only when it parses, so a broken answer never replaces the last good copy.
/// </summary>
public sealed class XmlLoader : Component
{
    /// <summary>Largest catalogue document accepted; a larger answer counts as a failed download.</summary>
    public const int MaxDocumentBytes = 8 * 1024 * 1024;

    public string dataXmlUrl = "";
    public string tabsXmlUrl = "";
    public string configsJsonUrl = "";
    public string accessCheckerTxtUrl = "";
    public int timeout;

    /// <summary>The time limit of every request, in seconds, unless changed.</summary>
    public const int DefaultTimeoutSeconds = 5;
    /// <summary>Address of the general network check; the probe address when empty, so the game contacts only its server.</summary>
    public string networkCheckUrl = "";
    private string _localTabsPath = "";
    private string _localDataPath = "";
    private string _localConfigsPath = "";

    /// <summary>Settings read for the offline switch (set by the application root).</summary>
    public GameConfig? config;
    /// <summary>Receives the data-download failure (set by the application root).</summary>
    public Analytics.AnalyticsManager? analytics;
    /// <summary>Called when the downloads are over; the root's boot steps by default.</summary>
    public Action? onFinished;
    /// <summary>Whether this launch's probe reached the content server; null until it has answered (false offline).</summary>
    public bool? serverReachable { get; private set; }

    /// <summary>A request of this run ran into its time limit: later downloads are not tried.</summary>
    private bool _serverTimedOut;

    public XmlLoader()
    {
        timeout = DefaultTimeoutSeconds;
    }

    /// <summary>Points the four addresses at a content server.</summary>
    public void SetServer(ServerConfig server)
    {
        dataXmlUrl = server.DataXmlUrl;
        tabsXmlUrl = server.TabsXmlUrl;
        configsJsonUrl = server.ConfigsJsonUrl;
        accessCheckerTxtUrl = server.AccessCheckerUrl;
    }

    public void LoadXmlData()
    {
        if (string.IsNullOrEmpty(_localTabsPath)) _localTabsPath = CatalogFiles.LocalPath(CatalogFiles.TabsFileName);
        if (string.IsNullOrEmpty(_localDataPath)) _localDataPath = CatalogFiles.LocalPath(CatalogFiles.DataFileName);
        if (string.IsNullOrEmpty(_localConfigsPath)) _localConfigsPath = CatalogFiles.LocalPath(CatalogFiles.ConfigsFileName);
        StartCoroutine(LoadXmlDataCo());
    }

    private IEnumerator LoadXmlDataCo()
    {
        if (config is not { useOfflineData: true })
        {
            yield return CheckAccessToServer_Co();
            serverReachable = GameSessionData.isAccessToServerAllowed;
            if (GameSessionData.isAccessToServerAllowed)
            {
                yield return DownloadDataXml_Co(dataXmlUrl);
                yield return DownloadTabsXml_Co(tabsXmlUrl);
                yield return DownloadConfigsJson_Co(configsJsonUrl);
                Finish();
                yield break;
            }
        }
        serverReachable = false;
        GameSessionData.isTabsDownloading = false;
        GameSessionData.isDataDownloading = false;
        GameSessionData.isConfigsDownloading = false;
        Finish();
    }

    private void Finish()
    {
        if (onFinished != null) onFinished();
        else GameManager.Instance?.DeserializeData();
    }

    private IEnumerator CheckAccessToServer_Co()
    {
        var request = WebRequest.For(GameObject.Engine).GetBytes(accessCheckerTxtUrl, timeout);
        yield return request;
        if (request.Result == WebRequestResult.Success)
        {
            GameSessionData.isAccessToServerAllowed = true;
            Debug.Log("Check access to server - Success");
        }
        else
        {
            GameSessionData.isAccessToServerAllowed = false;
            _serverTimedOut |= request.Result == WebRequestResult.Timeout;
            // Playing without the server is a normal state (offline, or no server deployed): a warning, not an error.
            Debug.LogWarning("Check access to server - Error: " + WebAddress.ForLog(request.Error));
        }
    }

    private IEnumerator DownloadDataXml_Co(string fileUrl) => Download_Co(CatalogDocument.Data, fileUrl);

    private IEnumerator DownloadTabsXml_Co(string fileUrl) => Download_Co(CatalogDocument.Tabs, fileUrl);

    private IEnumerator DownloadConfigsJson_Co(string fileUrl) => Download_Co(CatalogDocument.Configs, fileUrl);

    private enum CatalogDocument { Data, Tabs, Configs }

    private IEnumerator Download_Co(CatalogDocument doc, string fileUrl)
    {
        if (WasDownloaded(doc)) yield break;
        SetParsed(doc, false);
        SetDownloading(doc, true);
        string? error;
        if (_serverTimedOut)
        {
            // The server accepted the probe and then stopped answering: one time limit per launch is enough.
            error = "skipped, the server did not answer in time";
        }
        else
        {
            var request = WebRequest.For(GameObject.Engine).GetText(fileUrl, timeout);
            yield return request;
            if (request.Result == WebRequestResult.Timeout) _serverTimedOut = true;
            error = request.Result == WebRequestResult.Success ? Store(doc, request.Bytes?.Length ?? 0, request.Text ?? "") : request.Error;
        }
        if (error == null)
        {
            Debug.Log(SuccessLine(doc));
            SetDownloaded(doc, true);
        }
        else
        {
            Debug.LogWarning(FailurePrefix(doc) + WebAddress.ForLog(error));
            SetDownloaded(doc, false);
            if (doc == CatalogDocument.Data) analytics?.LogXmlDataFailedDownloaded(error);
        }
        SetDownloading(doc, false);
    }

    /// <summary>Checks that the answer is a usable document and replaces the local copy atomically; the error otherwise.</summary>
    private string? Store(CatalogDocument doc, int byteCount, string text)
    {
        if (byteCount > MaxDocumentBytes) return $"the answer is too large ({byteCount} bytes)";
        var problem = Parse(doc, text, out var document);
        if (problem != null) return "the answer is not a valid document (" + problem + "); the local copy is kept";
        try
        {
            AtomicFile.WriteAllText(LocalPath(doc), text);
            // the boot step reads this text next: it takes the document parsed here instead of parsing it again
            CatalogFiles.KeepParsed(LocalPath(doc), text, document!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the document could not be stored (" + e.Message + ")";
        }
    }

    /// <summary>Null when the text parses into a document the boot steps can use.</summary>
    public static string? ValidateDocument(string fileName, string text) => fileName switch
    {
        CatalogFiles.DataFileName => Validate(CatalogDocument.Data, text),
        CatalogFiles.TabsFileName => Validate(CatalogDocument.Tabs, text),
        CatalogFiles.ConfigsFileName => Validate(CatalogDocument.Configs, text),
        _ => "unknown document",
    };

    private static string? Validate(CatalogDocument doc, string text) => Parse(doc, text, out _);

    /// <summary>Null when the text parses into a usable document, which <paramref name="document"/> then holds.</summary>
    private static string? Parse(CatalogDocument doc, string text, out object? document)
    {
        document = null;
        try
        {
            switch (doc)
            {
                case CatalogDocument.Data:
                    var data = CatalogXml.ParseData(text);
                    document = data;
                    return data.items.Count > 0 ? null : "no pictures";
                case CatalogDocument.Tabs:
                    var tabs = CatalogXml.ParseTabs(text);
                    document = tabs;
                    return tabs.tabs.Count > 0 ? null : "no categories";
                default:
                    bool parsed = ConfigsJson.TryParse(text, out var configs, out var error);
                    document = configs;
                    return parsed ? null : error;
            }
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    /// <summary>Starts the general network check against the content server's probe address.</summary>
    public void CheckNetwork() => StartCoroutine(CheckNetwork_Co());

    private IEnumerator CheckNetwork_Co()
    {
        var url = string.IsNullOrEmpty(networkCheckUrl) ? accessCheckerTxtUrl : networkCheckUrl;
        var request = WebRequest.For(GameObject.Engine).GetBytes(url, timeout);
        yield return request;
        if (request.Result == WebRequestResult.Success)
        {
            GameSessionData.isNetworkAvailable = true;
            Debug.Log("Check access to network - Success");
        }
        else
        {
            GameSessionData.isNetworkAvailable = false;
            Debug.LogWarning("Check access to network - Error: " + WebAddress.ForLog(request.Error));
        }
    }

    private string LocalPath(CatalogDocument doc) => doc switch
    {
        CatalogDocument.Data => _localDataPath,
        CatalogDocument.Tabs => _localTabsPath,
        _ => _localConfigsPath,
    };

    private static string SuccessLine(CatalogDocument doc) => doc switch
    {
        CatalogDocument.Data => "Load Data xml - Success",
        CatalogDocument.Tabs => "Load Tabs xml - Success",
        _ => "Load Configs json - Success",
    };

    private static string FailurePrefix(CatalogDocument doc) => doc switch
    {
        CatalogDocument.Data => "Load Data xml - ",
        CatalogDocument.Tabs => "Load Tabs xml - ",
        _ => "Load Config json - ",
    };

    private static bool WasDownloaded(CatalogDocument doc) => doc switch
    {
        CatalogDocument.Data => GameSessionData.wasDataDownloaded,
        CatalogDocument.Tabs => GameSessionData.wasTabsDownloaded,
        _ => GameSessionData.wasConfigsDownloaded,
    };

    private static void SetDownloaded(CatalogDocument doc, bool value)
    {
        switch (doc)
        {
            case CatalogDocument.Data: GameSessionData.wasDataDownloaded = value; break;
            case CatalogDocument.Tabs: GameSessionData.wasTabsDownloaded = value; break;
            default: GameSessionData.wasConfigsDownloaded = value; break;
        }
    }

    private static void SetDownloading(CatalogDocument doc, bool value)
    {
        switch (doc)
        {
            case CatalogDocument.Data: GameSessionData.isDataDownloading = value; break;
            case CatalogDocument.Tabs: GameSessionData.isTabsDownloading = value; break;
            default: GameSessionData.isConfigsDownloading = value; break;
        }
    }

    private static void SetParsed(CatalogDocument doc, bool value)
    {
        switch (doc)
        {
            case CatalogDocument.Data: GameSessionData.wasDataDeserialised = value; break;
            case CatalogDocument.Tabs: GameSessionData.wasTabsDeserialised = value; break;
            default: GameSessionData.wasConfigsDeserialised = value; break;
        }
    }
}
