/*
 * Downloads a promotion catalogue and its icons into a local folder, then hands out promoted items
 * in rotation. Start launches one coroutine that fetches and parses data.json, drops entries with
 * unusable icon names and starts an icon coroutine for each entry kept. Those coroutines raise a
 * shared counter, and nothing is offered until it equals the number of items. Callers use
 * TryGetNextPromoItem, which also waits for a session other than 0 and enough unpaused running
 * time.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Game.Configs;
using Game.Utils;
using Platform;
using Debug = Platform.Debug;

namespace Game.Promo;

/// <summary>
/// Keeps a local copy of the promotion catalogue and its icons: the catalogue once per run, icons when missing or
/// the version changed, every failed download retried after <see cref="RetrySeconds"/>.
/// </summary>
public sealed class OnlinePromo : Component
{
    public const float RetrySeconds = 30f;
    public const float TimeoutSeconds = 10f;
    private const long MaxCatalogueBytes = 256 * 1024;
    private const long MaxIconBytes = 2 * 1024 * 1024;
    private const int MaxItems = 64;

    public string promoDirUrlGoogle = "";
    public string promoDirUrlHuawei = "";
    public string promoDirUrlIos = "";
    public int showPromoAfterSec = 120;
    public BuildMarket buildMarket = BuildMarket.GooglePlay;
    /// <summary>Session counter of this run; the first run (0) never shows a promotion.</summary>
    public Func<int> sessionId = () => 0;
    /// <summary>
    /// Whether the content server answered this launch's probe (null while it has not answered yet). When set, the
    /// catalogue is fetched only once it says true: with no server (a normal state on the desktop) nothing is
    /// requested, instead of an error every 30 s for the whole run.
    /// </summary>
    public Func<bool?>? serverReachable;
    /// <summary>Downloads go through this; the engine's shared one when unset.</summary>
    public WebRequest? web;
    public readonly Stopwatch sw = new();
    /// <summary>
    /// Catalogue entries whose icon is in the local folder, whether downloaded now or found there;
    /// compared with the item count to decide availability.
    /// </summary>
    public int iconsUploadedCount;
    private string _pathToLocalPromoDir = "";
    /// <summary>
    /// Its items stay null until a catalogue is accepted, which is what keeps the download loop
    /// running.
    /// </summary>
    private PromoStruct _promoStruct = new();

    public string PromoDirURL => buildMarket == BuildMarket.AppGallery ? promoDirUrlHuawei : promoDirUrlGoogle;
    public string PathToLocalPromoDir => _pathToLocalPromoDir;
    public bool isPromoAvailable => IsPromoAvailable();

    private WebRequest Web => web ??= WebRequest.For(GameObject.Engine);

    protected override void Start()
    {
        sw.Start();
        // Set before the coroutine starts, because the icon downloads build their file paths from
        // it.
        _pathToLocalPromoDir = Path.Combine(Application.PersistentDataPath, "Promo") + Path.DirectorySeparatorChar;
        if (!string.IsNullOrEmpty(PromoDirURL)) StartCoroutine(DownloadStruct_Co());
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Time spent paused does not count towards showPromoAfterSec.
        if (paused) sw.Stop(); else sw.Start();
    }

    /// <summary>
    /// Returns the head of the list and moves it to the end: A, B, C gives A and leaves B, C, A.
    /// The order lives in memory only.
    /// </summary>
    public bool TryGetNextPromoItem(out PromoItem? nextItem)
    {
        nextItem = null;
        if (!IsPromoAvailable() || _promoStruct.items is not { Count: > 0 } items) return false;
        nextItem = items[0];
        items.RemoveAt(0);
        items.Add(nextItem);
        return true;
    }

    /// <summary>
    /// One missing icon holds back the whole catalogue: with 3 items the counter must reach 3. The
    /// delay is strict, so at the default the clock must pass 120 seconds.
    /// </summary>
    private bool IsPromoAvailable() =>
        _promoStruct.items is { } items && iconsUploadedCount == items.Count && items.Count > 0
        && sessionId() != 0 && sw.Elapsed.TotalSeconds > showPromoAfterSec;

    private IEnumerator DownloadStruct_Co()
    {
        if (serverReachable is { } reachable)
        {
            yield return new WaitUntil(() => reachable() != null);
            if (reachable() != true)
            {
                Debug.Log("Promo: no content server this run; the promotion catalogue is not downloaded.");
                yield break;
            }
        }
        // Ends at the first catalogue that parses, even if filtering leaves it with no items; only
        // a failed request or parse is retried.
        while (_promoStruct.items == null)
        {
            Debug.Log("Promo struct start load.");
            var request = Web.GetText(Combine(PromoDirURL, "data.json"), TimeoutSeconds);
            yield return request;
            string problem = request.Error ?? "";
            // On success Parse overwrites the problem text; otherwise the request's own error
            // stays for the log.
            var parsed = request.Result == WebRequestResult.Success ? Parse(request.Text, out problem) : null;
            if (parsed == null)
            {
                Debug.LogError("Error promo struct download: " + problem);
                yield return new WaitForSecondsRealtime(RetrySeconds);
                continue;
            }
            Debug.Log("Promo struct loaded.");
            var kept = new List<PromoItem>();
            foreach (var item in parsed.items!)
            {
                if (IsPlainFileName(item.icon)) kept.Add(item);
                else Debug.LogWarning("Promo item skipped: its icon is not a plain file name: " + Printable(item.icon));
            }
            parsed.items = kept;
            // Evaluated once for all icons, since the call stores the new version and a second
            // call would return false.
            bool isNew = IsStructVersionNewer(parsed.version);
            _promoStruct = parsed;
            foreach (var item in kept) StartCoroutine(DownloadIcon_Co(item, isNew));
        }
    }

    /// <summary>The catalogue, or null (with the reason) when it is too large, not JSON or has no item list.</summary>
    public static PromoStruct? Parse(string? text, out string problem)
    {
        problem = "";
        if (text is null || text.Length > MaxCatalogueBytes) { problem = "the catalogue is missing or too large"; return null; }
        try
        {
            var data = JsonSerializer.Deserialize(text, PromoJsonContext.Default.PromoStruct);
            if (data?.items == null) { problem = "the catalogue has no item list"; return null; }
            // The cut comes before null entries are removed, so nulls use up places: 70 entries
            // with 2 nulls among the first 64 leave 62.
            if (data.items.Count > MaxItems) data.items = data.items.Take(MaxItems).ToList();
            data.items.RemoveAll(i => i is null);
            data.version ??= "";
            return data;
        }
        catch (JsonException e)
        {
            problem = "the catalogue does not parse: " + e.Message;
            return null;
        }
    }

    /// <summary>A name that stays a single file inside the cache folder: no separators, "..", rooting or control characters.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 128 && name != "." && name != ".." && !name.Contains("..")
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl) && !Path.IsPathRooted(name)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// Compares with the version in the preferences and, when it differs in any way, stores it; no
    /// ordering of versions is checked.
    /// </summary>
    private bool IsStructVersionNewer(string version)
    {
        if (PlayerPrefs.GetString(CommonStrings.PromoStructVersion, "") == version) return false;
        PlayerPrefs.SetString(CommonStrings.PromoStructVersion, version);
        return true;
    }

    private IEnumerator DownloadIcon_Co(PromoItem item, bool isNewVersionStruct)
    {
        // The name has already passed IsPlainFileName, so the combined path stays inside the
        // promotion folder.
        var local = Path.Combine(_pathToLocalPromoDir, item.icon);
        if (File.Exists(local) && !isNewVersionStruct)
        {
            iconsUploadedCount++;
            yield break;
        }
        // Escaped only for the address: "a b.png" is requested as "a%20b.png" but saved under its
        // plain name.
        var url = Combine(PromoDirURL, Uri.EscapeDataString(item.icon));
        while (true)
        {
            Debug.Log("Promo icon start load - " + url);
            var request = Web.GetBytes(url, TimeoutSeconds);
            yield return request;
            var bytes = request.Bytes;
            string? error = request.Result != WebRequestResult.Success ? request.Error
                : bytes is null || bytes.Length > MaxIconBytes || !IsPng(bytes) ? "the icon is not a PNG image of at most 2 MB" : null;
            if (error == null)
            {
                Debug.Log("Promo icon loaded - " + item.icon);
                Directory.CreateDirectory(_pathToLocalPromoDir);
                AtomicFile.WriteAllBytes(local, bytes!);
                // Raised only after the file is written, so a full count means each icon was
                // stored.
                iconsUploadedCount++;
                yield break;
            }
            Debug.LogWarning(error);
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }

    /// <summary>
    /// The length test comes first, so the indexed reads cannot run past a short array.
    /// </summary>
    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    /// <summary>
    /// Joins with exactly one slash when the directory ends in one or none.
    /// </summary>
    private static string Combine(string dir, string name) => dir.EndsWith('/') ? dir + name : dir + "/" + name;

    /// <summary>
    /// Replaces control characters with '?' so a rejected name cannot break up the log line; null
    /// becomes an empty string.
    /// </summary>
    private static string Printable(string? s) => new((s ?? "").Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
