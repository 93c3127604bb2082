using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// Loads assets by key. A key resolves to the file of the same relative path under the content folder or, when a
/// remote catalogue is configured and lists the key, to a download cached under the data folder (falling back to
/// the content folder when the download fails). Files are read and decoded on the thread pool and handles complete
/// on the main loop; a key already loaded with the same type completes at once and shares the asset.
/// Reach it with <see cref="For"/> (registered in the engine's services).
/// </summary>
public sealed class AssetStore : IDisposable
{
    /// <summary>Folder under the data folder that holds downloads and the accepted remote catalogue.</summary>
    public const string CacheFolderName = "AssetCache";

    private readonly Engine _engine;
    private readonly Dictionary<Type, Func<byte[], string, object?>> _loaders = new();
    private readonly Dictionary<(string key, Type type), Entry> _entries = new();
    private readonly CancellationTokenSource _shutdown = new();
    private HttpClient? _client;
    private AssetCatalog? _catalog;
    private string? _catalogSource;
    private (AssetCatalog catalog, string text)? _pending;

    /// <summary>Address of the remote catalogue; null or empty for local content only.</summary>
    public string? RemoteCatalogUrl { get; set; }
    public float CatalogTimeoutSeconds { get; set; } = 10f;
    public float DownloadTimeoutSeconds { get; set; } = 120f;

    /// <summary>The content folder: the application's unless set.</summary>
    public string ContentRoot { get => _contentRoot ?? _engine.App.ContentPath; set => _contentRoot = value; }
    private string? _contentRoot;

    public string CacheRoot => Path.Combine(_engine.App.PersistentDataPath, CacheFolderName);
    private string CatalogFile => Path.Combine(CacheRoot, "catalog.json");
    private string CatalogSourceFile => Path.Combine(CacheRoot, "catalog.url");
    private string FilesRoot => Path.Combine(CacheRoot, "files");

    /// <summary>Number of distinct assets held or loading.</summary>
    public int LoadedCount => _entries.Count;

    public AssetStore(Engine engine)
    {
        _engine = engine;
        RegisterLoader<byte[]>((bytes, _) => bytes);
        RegisterLoader<string>((bytes, _) => Utf8Text.Decode(bytes));
        RegisterLoader<Texture2D>((bytes, key) =>
        {
            var tex = ImageCodec.TryDecode(bytes);
            if (tex != null) tex.Name = Path.GetFileNameWithoutExtension(key);
            return tex;
        });
    }

    /// <summary>The engine's asset store, created and registered on first use.</summary>
    public static AssetStore For(Engine engine)
    {
        var store = engine.Services.Get<AssetStore>();
        if (store is null)
        {
            store = new AssetStore(engine);
            engine.Services.Set(store);
        }
        return store;
    }

    public static AssetStore Current => For(Engine.Current);

    /// <summary>
    /// Registers how bytes become an asset of type T. The loader runs on the thread pool and gets the bytes and the
    /// key; it reports a bad file by returning null or throwing (the store logs the failure on the main loop).
    /// </summary>
    public void RegisterLoader<T>(Func<byte[], string, T?> loader) => _loaders[typeof(T)] = (b, k) => loader(b, k);

    public bool HasLoader<T>() => _loaders.ContainsKey(typeof(T));

    public AssetHandle<T> LoadAssetAsync<T>(string key)
    {
        var handle = new AssetHandle<T>(this, key);
        var problem = AssetKey.Problem(key);
        if (problem is not null)
        {
            Debug.LogError($"[Assets] Invalid asset key '{AssetKey.Printable(key)}': {problem}");
            handle.SetFailed(new AssetStoreException($"Invalid asset key: {problem}"));
            return handle;
        }
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Debug.LogError($"[Assets] No loader for {typeof(T).Name} (key '{key}')");
            handle.SetFailed(new AssetStoreException($"No loader for {typeof(T).Name}"));
            return handle;
        }

        if (_entries.TryGetValue((key, typeof(T)), out var entry))
        {
            entry.refCount++;
            handle.entry = entry;
            if (entry.status == AsyncOperationStatus.Succeeded) handle.SetSucceeded((T)entry.asset!);
            else entry.waiting.Add(handle);
            return handle;
        }

        entry = new Entry(key, typeof(T)) { refCount = 1 };
        entry.waiting.Add(handle);
        handle.entry = entry;
        _entries[(key, typeof(T))] = entry;

        var source = Locate(key);
        var main = _engine.MainThread;
        var token = _shutdown.Token;
        _ = Task.Run(async () =>
        {
            var r = await Fetch(source, entry, token).ConfigureAwait(false);
            object? asset = null;
            Exception? error = r.error;
            if (r.bytes != null)
            {
                try
                {
                    asset = loader(r.bytes, key);
                    if (asset is null) error = new AssetStoreException($"The file of '{key}' is not a valid {typeof(T).Name}");
                }
                catch (Exception e)
                {
                    error = new AssetStoreException($"The file of '{key}' is not a valid {typeof(T).Name}: {e.Message}", e);
                }
            }
            main.Post(() => Finish<T>(entry, asset, error, r.warning));
        }, CancellationToken.None);
        return handle;
    }

    /// <summary>Bytes still to download for the key: 0 for content on the device. Fails for an unknown key.</summary>
    public AssetOperation<long> GetDownloadSizeAsync(string key)
    {
        var op = new AssetOperation<long>();
        var problem = AssetKey.Problem(key);
        if (problem is not null)
        {
            Debug.LogError($"[Assets] Invalid asset key '{AssetKey.Printable(key)}': {problem}");
            op.SetFailed($"Invalid asset key: {problem}");
            return op;
        }
        var source = Locate(key);
        var main = _engine.MainThread;
        _ = Task.Run(() =>
        {
            long? size = null;
            if (source.Remote is { } remote && !CachedFileValid(source.CacheFile!, remote.Size)) size = remote.Size;
            else if (source.Remote != null || (source.LocalFile != null && File.Exists(source.LocalFile))) size = 0;
            main.Post(() =>
            {
                if (size is { } s) op.SetSucceeded(s);
                else
                {
                    Debug.LogWarning($"[Assets] No asset under the key '{key}'");
                    op.SetFailed($"No asset under the key '{key}'");
                }
            });
        });
        return op;
    }

    /// <summary>
    /// Fetches the remote catalogue and answers the ids of catalogues that changed (the catalogue address when it
    /// differs from the accepted one). Succeeds at once with an empty list when no remote catalogue is configured.
    /// </summary>
    public AssetOperation<List<string>> CheckForCatalogUpdates()
    {
        var op = new AssetOperation<List<string>>();
        var url = RemoteCatalogUrl;
        if (string.IsNullOrEmpty(url))
        {
            op.SetSucceeded(new List<string>());
            return op;
        }
        EnsureCatalog();
        var current = _catalog?.ContentHash;
        FetchCatalog(url, (catalog, text, error) =>
        {
            if (error != null)
            {
                Debug.LogWarning($"[Assets] Catalogue check failed: {error.Message}");
                op.SetFailed(error);
                return;
            }
            _pending = (catalog!, text!);
            op.SetSucceeded(catalog!.ContentHash == current ? new List<string>() : new List<string> { url });
        });
        return op;
    }

    /// <summary>Accepts the newest version of the named catalogues (fetching it again when it was not checked) and stores it in the cache.</summary>
    public AssetOperation<List<string>> UpdateCatalogs(IEnumerable<string> ids)
    {
        var op = new AssetOperation<List<string>>();
        var wanted = ids.Distinct().ToList();
        var url = RemoteCatalogUrl;
        var unknown = wanted.Where(id => id != url).ToList();
        if (unknown.Count > 0 || string.IsNullOrEmpty(url))
        {
            if (unknown.Count > 0) Debug.LogWarning($"[Assets] Unknown catalogue: {string.Join(", ", unknown)}");
            if (wanted.Count > 0) { op.SetFailed($"Unknown catalogue: {string.Join(", ", unknown)}"); return op; }
            op.SetSucceeded(new List<string>());
            return op;
        }
        if (wanted.Count == 0) { op.SetSucceeded(new List<string>()); return op; }

        void Accept(AssetCatalog catalog, string text)
        {
            var main = _engine.MainThread;
            var catalogFile = CatalogFile;
            var sourceFile = CatalogSourceFile;
            _ = Task.Run(() =>
            {
                Exception? error = null;
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(catalogFile)!);
                    AtomicFile.WriteAllText(catalogFile, text);
                    AtomicFile.WriteAllText(sourceFile, url);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e; }
                main.Post(() =>
                {
                    // The new catalogue serves this run even when it could not be stored.
                    if (error != null) Debug.LogWarning($"[Assets] Could not store the catalogue: {error.Message}");
                    _catalog = catalog;
                    _catalogSource = url;
                    _pending = null;
                    op.SetSucceeded(new List<string> { url });
                });
            });
        }

        if (_pending is { } p) Accept(p.catalog, p.text);
        else
            FetchCatalog(url, (catalog, text, error) =>
            {
                if (error != null)
                {
                    Debug.LogWarning($"[Assets] Catalogue update failed: {error.Message}");
                    op.SetFailed(error);
                }
                else Accept(catalog!, text!);
            });
        return op;
    }

    /// <summary>Deletes downloaded files that the accepted catalogue no longer lists.</summary>
    public void ClearUnusedCache()
    {
        EnsureCatalog();
        if (!Directory.Exists(FilesRoot)) return;
        var keep = new HashSet<string>(_catalog?.Entries.Select(e => e.Hash) ?? [], StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(FilesRoot))
            if (!keep.Contains(Path.GetFileName(file)))
                try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client?.Dispose();
    }

    internal sealed class Entry(string key, Type type)
    {
        public readonly string key = key;
        public readonly Type type = type;
        public int refCount;
        public AsyncOperationStatus status;
        public object? asset;
        public bool detached;
        public readonly List<AssetHandle> waiting = new();
        private float _progress;
        public float Progress { get => Volatile.Read(ref _progress); set => Volatile.Write(ref _progress, value); }
    }

    internal void OnHandleReleased(AssetHandle handle)
    {
        var entry = handle.entry;
        if (entry is null) return;
        entry.waiting.Remove(handle);
        if (--entry.refCount > 0) return;
        entry.detached = true;
        if (_entries.TryGetValue((entry.key, entry.type), out var current) && current == entry)
            _entries.Remove((entry.key, entry.type));
        entry.asset = null;
    }

    private void Finish<T>(Entry entry, object? asset, Exception? error, string? warning)
    {
        if (warning != null) Debug.LogWarning(warning);
        if (entry.detached) return; // every handle was released while loading
        if (error != null)
        {
            // A failed load is not kept: the next request of the key tries again.
            entry.status = AsyncOperationStatus.Failed;
            if (_entries.TryGetValue((entry.key, entry.type), out var current) && current == entry)
                _entries.Remove((entry.key, entry.type));
            Debug.LogError(error is MissingAssetException
                ? $"[Assets] No asset under the key '{entry.key}'"
                : $"[Assets] Failed to load '{entry.key}': {error.Message}");
            foreach (var h in entry.waiting.ToArray()) ((AssetHandle<T>)h).SetFailed(error);
        }
        else
        {
            entry.status = AsyncOperationStatus.Succeeded;
            entry.asset = asset;
            foreach (var h in entry.waiting.ToArray()) ((AssetHandle<T>)h).SetSucceeded((T)asset!);
        }
        entry.waiting.Clear();
    }

    private sealed class MissingAssetException(string key) : Exception($"No asset under the key '{key}'");

    private readonly record struct Source(string Key, string? LocalFile, AssetCatalogEntry? Remote, Uri? RemoteUri, string? CacheFile);

    private Source Locate(string key)
    {
        EnsureCatalog();
        var local = AssetKey.ResolveUnder(ContentRoot, key);
        if (_catalog != null && _catalogSource != null && _catalog.TryGet(key, out var remote)
            && Uri.TryCreate(new Uri(_catalogSource), remote.Url, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new Source(key, local, remote, uri, Path.Combine(FilesRoot, remote.Hash));
        return new Source(key, local, null, null, null);
    }

    private async Task<(byte[]? bytes, Exception? error, string? warning)> Fetch(Source s, Entry entry, CancellationToken token)
    {
        string? warning = null;
        if (s.Remote is { } remote)
        {
            try
            {
                if (!CachedFileValid(s.CacheFile!, remote.Size))
                    await Download(s.RemoteUri!, remote, s.CacheFile!, entry, token).ConfigureAwait(false);
                var bytes = await File.ReadAllBytesAsync(s.CacheFile!, token).ConfigureAwait(false);
                return (bytes, null, null);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                var reason = e is OperationCanceledException ? "timed out" : e.Message;
                if (s.LocalFile != null && File.Exists(s.LocalFile))
                    warning = $"[Assets] Download of '{s.Key}' failed ({reason}); using the shipped copy";
                else
                    return (null, new AssetStoreException($"Download of '{s.Key}' failed: {reason}", e), null);
            }
        }
        if (s.LocalFile is null || !File.Exists(s.LocalFile)) return (null, new MissingAssetException(s.Key), warning);
        try
        {
            return (await File.ReadAllBytesAsync(s.LocalFile, token).ConfigureAwait(false), null, warning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, new AssetStoreException($"Could not read '{s.Key}': {e.Message}", e), warning);
        }
    }

    private async Task Download(Uri uri, AssetCatalogEntry remote, string target, Entry entry, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (DownloadTimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(DownloadTimeoutSeconds));
        using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new AssetStoreException($"HTTP {(int)response.StatusCode}");
        // Checked while it streams in; only a complete file of the right size and hash replaces the cached one.
        await AtomicFile.WriteAsync(target, async (output, ct) =>
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            await using (var input = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await input.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > remote.Size) throw new AssetStoreException("the file is larger than the catalogue says");
                    sha.AppendData(buffer, 0, n);
                    await output.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    entry.Progress = remote.Size > 0 ? Math.Min(0.99f, (float)total / remote.Size) : 0f;
                }
            }
            if (total != remote.Size) throw new AssetStoreException("the file is smaller than the catalogue says");
            if (Convert.ToHexStringLower(sha.GetHashAndReset()) != remote.Hash) throw new AssetStoreException("the file does not match its hash");
        }, cts.Token).ConfigureAwait(false);
    }

    private void FetchCatalog(string url, Action<AssetCatalog?, string?, Exception?> done)
    {
        var main = _engine.MainThread;
        var timeout = CatalogTimeoutSeconds;
        var token = _shutdown.Token;
        _ = Task.Run(async () =>
        {
            AssetCatalog? catalog = null;
            string? text = null;
            Exception? error = null;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
                if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
                using var response = await Client.GetAsync(url, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new AssetStoreException($"HTTP {(int)response.StatusCode} for {url}");
                text = Utf8Text.Decode(await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false));
                catalog = AssetCatalog.Parse(text);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (OperationCanceledException e) { error = new AssetStoreException($"timed out fetching {url}", e); }
            catch (Exception e) when (e is HttpRequestException or IOException or FormatException or AssetStoreException or InvalidOperationException or UriFormatException)
            {
                error = e is AssetStoreException ? e : new AssetStoreException(e.Message, e);
            }
            main.Post(() =>
            {
                if (catalog != null)
                    foreach (var s in catalog.Skipped) Debug.LogWarning($"[Assets] Catalogue {url}: skipped {s}");
                done(error is null ? catalog : null, text, error);
            });
        }, CancellationToken.None);
    }

    /// <summary>Reads the accepted catalogue of an earlier run, once, when it belongs to the configured address.</summary>
    private void EnsureCatalog()
    {
        var url = RemoteCatalogUrl;
        if (string.IsNullOrEmpty(url)) { _catalog = null; _catalogSource = null; return; }
        if (_catalogSource == url) return;
        _catalog = null;
        _catalogSource = url;
        try
        {
            if (!File.Exists(CatalogFile) || !File.Exists(CatalogSourceFile)) return;
            if (File.ReadAllText(CatalogSourceFile).Trim() != url) return;
            _catalog = AssetCatalog.Parse(File.ReadAllText(CatalogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogWarning($"[Assets] Ignoring the cached catalogue: {e.Message}");
        }
    }

    private HttpClient Client => _client ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };

    private static bool CachedFileValid(string file, long size)
    {
        try { return new FileInfo(file) is { Exists: true } fi && fi.Length == size; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
