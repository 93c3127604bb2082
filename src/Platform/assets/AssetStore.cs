using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// Loads assets by key. A key resolves to the file of the same relative path under the content folder or, when a
/// remote catalogue is configured and lists the key, to a download cached under the data folder. When that download
/// fails or does not decode, the last good download of the key is used, else the content folder's copy, and the
/// key is not downloaded again in this run. Files are read and decoded on the thread pool and handles complete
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
    private static readonly Task<AssetCatalog?> NoCatalog = Task.FromResult<AssetCatalog?>(null);
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    // The accepted catalogue of RemoteCatalogUrl. Read back from the cache on the thread pool (a big catalogue
    // must not stall a frame), so loads await it; only the main loop replaces it.
    private Task<AssetCatalog?> _accepted = NoCatalog;
    private string? _acceptedUrl;
    private (AssetCatalog catalog, string text)? _pending;
    // Downloads that failed in this run, by (key, hash): they are not tried again until the catalogue changes.
    private readonly ConcurrentDictionary<(string key, string hash), byte> _failed = new();
    // Entered by each image from the start of its decoding to its upload on the main loop (GPU renderers only).
    private DecodeBudget _decodeBudget = new(DefaultImageDecodeBudget);
    private readonly LastGoodDownloads _lastGood = new();
    // Shipped files compared with a catalogue entry, by (file, hash): the file's length and write time when it was
    // hashed, and whether it was the entry's file. A file that changes is compared again.
    private readonly ConcurrentDictionary<(string file, string hash), (long length, DateTime written, bool same)> _shippedSame = new();
    // First key segments whose keys are files of the data folder (the player's own assets), never downloaded.
    private readonly HashSet<string> _dataFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Bytes that images being decoded and not yet uploaded may hold at once with a GPU renderer: a 2048² picture
    /// (its decoder's buffer and its pixels) beside the two one-channel bevel maps of the same size.
    /// </summary>
    public const long DefaultImageDecodeBudget = 40L << 20;

    /// <summary>The bound of <see cref="DefaultImageDecodeBudget"/>; set it before loading.</summary>
    public long ImageDecodeBudget
    {
        get => _decodeBudget.Limit;
        set => _decodeBudget = new DecodeBudget(value);
    }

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
    private string LastGoodFile => Path.Combine(CacheRoot, "last_good.json");

    /// <summary>Number of distinct assets held or loading.</summary>
    public int LoadedCount => _entries.Count;

    public AssetStore(Engine engine)
    {
        _engine = engine;
        RegisterLoader<byte[]>((bytes, _) => bytes);
        RegisterLoader<string>((bytes, _) => Utf8Text.Decode(bytes));
        RegisterLoader<Texture2D>((bytes, key) =>
        {
            // the codec's reason (a damaged chunk, a checksum mismatch, a size over the budget) goes into the load's error
            var tex = ImageCodec.Decode(bytes, ImageCodec.MaxPixels, out var error) ?? throw new InvalidDataException(error ?? "not an image");
            tex.Name = Path.GetFileNameWithoutExtension(key);
            // The file bytes are a fraction of the decoded pixels: a host that uploaded the image may drop the
            // pixels and they are decoded again from these bytes if anyone reads them.
            tex.AllowCpuCopyRelease(() => ImageCodec.TryDecode(bytes)?.Pixels);
            // Readers of the colours (mean colours of regions) use this instead of decoding the file again.
            tex.MakePreview();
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

    /// <summary>
    /// Keys whose first segment is <paramref name="folder"/> ("MyPictures/a.jpg") resolve to the file of the same
    /// relative path under the data folder instead of the content folder; the remote catalogue never serves them.
    /// </summary>
    public void MapToDataFolder(string folder)
    {
        var problem = AssetKey.Problem(folder) ?? (folder.Contains('/') ? "it has a '/'" : null);
        if (problem is not null)
            throw new ArgumentException($"Not a single key segment: '{AssetKey.Printable(folder)}' ({problem})", nameof(folder));
        _dataFolders.Add(folder);
    }

    public AssetHandle<T> LoadAssetAsync<T>(string key) => LoadAssetAsync<T>(key, null);

    /// <summary>
    /// Loads <paramref name="key"/>; when it is missing or does not load, loads <paramref name="fallbackKey"/> in its
    /// place with a warning naming why (no error: the fallback is a normal form of the same asset, such as the PNG of
    /// a packed map). The asset is held under <paramref name="key"/>, so a later load of that key shares it.
    /// </summary>
    public AssetHandle<T> LoadAssetAsync<T>(string key, string? fallbackKey)
    {
        var handle = new AssetHandle<T>(this, key);
        var problem = AssetKey.Problem(key) ?? (fallbackKey is null ? null : AssetKey.Problem(fallbackKey));
        if (problem is not null)
        {
            var bad = AssetKey.Problem(key) is null ? fallbackKey! : key;
            Debug.LogError($"[Assets] Invalid asset key '{AssetKey.Printable(bad)}': {problem}");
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

        var where = Where();
        var main = _engine.MainThread;
        var token = _shutdown.Token;
        // With a GPU renderer an image is uploaded as soon as it is decoded and its pixels dropped; decodes enter a
        // budget of bytes held from decoding to upload, so the decoded images in memory at once stay bounded.
        var gpu = typeof(T) == typeof(Texture2D) && _engine.Services.Get<IRenderBackend>() is { UploadsTextures: true } b ? b : null;
        var budget = _decodeBudget;
        long held = -1;
        if (gpu != null)
        {
            var decode = loader;
            loader = (bytes, k) =>
            {
                // A fallback decodes after the first form failed (and freed what it took): it enters with its own cost.
                if (held >= 0) budget.Leave(held);
                held = -1;
                long cost = ImageCodec.DecodedBytes(bytes);
                budget.Enter(cost, token);
                held = cost;
                return decode(bytes, k);
            };
        }
        _ = Task.Run(async () =>
        {
            Loaded r;
            try
            {
                var catalog = await where.Catalog.ConfigureAwait(false);
                r = await Fetch(Locate(key, catalog, where), typeof(T), loader, entry, where, token).ConfigureAwait(false);
                if (r.Asset is null && fallbackKey is not null)
                {
                    var reason = r.Error?.Message;
                    var first = r.Warning;
                    r = await Fetch(Locate(fallbackKey, catalog, where), typeof(T), loader, entry, where, token).ConfigureAwait(false);
                    var warnings = new List<string>();
                    if (first != null) warnings.Add(first);
                    if (r.Asset != null) warnings.Add($"[Assets] Could not use '{key}' ({reason}); loaded '{fallbackKey}' instead");
                    if (r.Warning != null) warnings.Add(r.Warning);
                    r = new Loaded(r.Asset,
                        r.Error is null ? null : new AssetStoreException($"'{key}': {reason}; fallback '{fallbackKey}': {r.Error.Message}", r.Error),
                        warnings.Count == 0 ? null : string.Join(Environment.NewLine, warnings));
                }
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                r = new Loaded(null, new AssetStoreException($"Could not load '{key}': {e.Message}", e), null);
            }
            main.Post(() =>
            {
                try
                {
                    if (gpu != null && r.Asset is Texture2D texture && !entry.detached) gpu.Upload(texture);
                    Finish<T>(entry, r.Asset, r.Error, r.Warning);
                }
                finally
                {
                    if (held >= 0) budget.Leave(held);
                }
            });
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
        var where = Where();
        var main = _engine.MainThread;
        _ = Task.Run(async () =>
        {
            var source = Locate(key, await where.Catalog.ConfigureAwait(false), where);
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
        var accepted = AcceptedCatalog();
        FetchCatalog(url, accepted, (catalog, text, current, error) =>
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
                    AtomicFile.WriteAllText(catalogFile, text);
                    AtomicFile.WriteAllText(sourceFile, url);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e; }
                main.Post(() =>
                {
                    // The new catalogue serves this run even when it could not be stored.
                    if (error != null) Debug.LogWarning($"[Assets] Could not store the catalogue: {error.Message}");
                    _accepted = Task.FromResult<AssetCatalog?>(catalog);
                    _acceptedUrl = url;
                    _pending = null;
                    op.SetSucceeded(new List<string> { url });
                });
            });
        }

        if (_pending is { } p) Accept(p.catalog, p.text);
        else
            FetchCatalog(url, AcceptedCatalog(), (catalog, text, _, error) =>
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

    /// <summary>
    /// Deletes downloaded files that the accepted catalogue no longer uses: neither listed by it nor the last good
    /// download of a key it lists (kept while a newer version of that key fails). Answers how many were deleted.
    /// Runs on the thread pool.
    /// </summary>
    public AssetOperation<int> ClearUnusedCache()
    {
        var op = new AssetOperation<int>();
        var where = Where();
        var main = _engine.MainThread;
        _ = Task.Run(async () =>
        {
            int deleted = 0;
            try
            {
                var catalog = await where.Catalog.ConfigureAwait(false);
                var keep = new HashSet<string>(StringComparer.Ordinal);
                foreach (var e in catalog?.Entries ?? [])
                {
                    keep.Add(e.Hash);
                    if (_lastGood.Get(where.LastGoodFile, e.Key) is { } good) keep.Add(good.Hash);
                }
                if (Directory.Exists(where.FilesRoot))
                    foreach (var file in Directory.EnumerateFiles(where.FilesRoot))
                    {
                        var name = Path.GetFileName(file);
                        if (keep.Contains(name) || name.EndsWith(".part", StringComparison.Ordinal)) continue; // a download in progress
                        try { File.Delete(file); deleted++; } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                main.Post(() => op.SetFailed(new AssetStoreException($"Could not clear the cache: {e.Message}", e)));
                return;
            }
            main.Post(() => op.SetSucceeded(deleted));
        });
        return op;
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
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

    /// <summary>What a load on the thread pool needs of the store, taken on the main loop when it starts.</summary>
    private readonly record struct Paths(Task<AssetCatalog?> Catalog, string? CatalogUrl, string ContentRoot, string FilesRoot, string LastGoodFile,
        string DataRoot, string[] DataFolders);

    private Paths Where()
    {
        var catalog = AcceptedCatalog();
        return new Paths(catalog, _acceptedUrl, ContentRoot, FilesRoot, LastGoodFile, _engine.App.PersistentDataPath, _dataFolders.ToArray());
    }

    private readonly record struct Source(string Key, string? LocalFile, AssetCatalogEntry? Remote, Uri? RemoteUri, string? CacheFile);

    private readonly record struct Loaded(object? Asset, Exception? Error, string? Warning);

    /// <summary>
    /// Where a key's file comes from. A key the catalogue lists is downloaded, unless the shipped file is the very
    /// file listed (same size and SHA-256): then the content folder's file is used and nothing is downloaded or
    /// cached. Runs on the thread pool.
    /// </summary>
    private Source Locate(string key, AssetCatalog? catalog, Paths where)
    {
        int slash = key.IndexOf('/');
        if (slash > 0 && Array.IndexOf(where.DataFolders, key[..slash]) >= 0)
            return new Source(key, AssetKey.ResolveUnder(where.DataRoot, key), null, null, null);
        var local = AssetKey.ResolveUnder(where.ContentRoot, key);
        if (catalog != null && where.CatalogUrl != null && catalog.TryGet(key, out var remote)
            && Uri.TryCreate(where.CatalogUrl, UriKind.Absolute, out var baseUri)
            && Uri.TryCreate(baseUri, remote.Url, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && (local is null || !ShippedIs(local, remote)))
            return new Source(key, local, remote, uri, Path.Combine(where.FilesRoot, remote.Hash));
        return new Source(key, local, null, null, null);
    }

    /// <summary>Whether the content folder's file is the catalogue entry's file: a regular file of its size and hash.</summary>
    private bool ShippedIs(string file, AssetCatalogEntry remote)
    {
        try
        {
            var info = new FileInfo(file);
            // a size that differs needs no hashing; only a regular file is read (a named pipe would block)
            if (!info.Exists || info.Length != remote.Size || !UnixFiles.IsRegularFile(file)) return false;
            var id = (file, remote.Hash);
            if (_shippedSame.TryGetValue(id, out var known) && known.length == info.Length && known.written == info.LastWriteTimeUtc)
                return known.same;
            bool same;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var buffer = new byte[1 << 16];
                long total = 0;
                int n;
                // never past the catalogue's size: a file that grows while it is read is not the entry's file
                while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, remote.Size - total + 1))) > 0)
                {
                    total += n;
                    if (total > remote.Size) break;
                    sha.AppendData(buffer, 0, n);
                }
                same = total == remote.Size && Convert.ToHexStringLower(sha.GetHashAndReset()) == remote.Hash;
            }
            _shippedSame[id] = (info.Length, info.LastWriteTimeUtc, same);
            return same;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The asset of a key: the catalogue's download (fetched when missing), else the last good download of the
    /// key, else the content folder's file. A download that fails or does not decode is remembered for the run.
    /// </summary>
    private async Task<Loaded> Fetch(Source s, Type type, Func<byte[], string, object?> loader, Entry entry, Paths where, CancellationToken token)
    {
        string? warning = null;
        if (s.Remote is { } remote)
        {
            var id = (s.Key, remote.Hash);
            string? reason = null;
            if (!_failed.ContainsKey(id))
            {
                try
                {
                    if (!CachedFileValid(s.CacheFile!, remote.Size))
                        await Download(s.RemoteUri!, remote, s.CacheFile!, entry, token).ConfigureAwait(false);
                    var decoded = Decode(await ReadFile(s.CacheFile!, remote.Size, token).ConfigureAwait(false), s.Key, type, loader);
                    if (decoded.Asset != null)
                    {
                        _lastGood.Remember(where.LastGoodFile, s.Key, remote.Hash, remote.Size);
                        return decoded;
                    }
                    reason = decoded.Error!.Message;
                }
                catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
                {
                    reason = e is OperationCanceledException ? "timed out" : e.Message;
                }
                _failed[id] = 0;
            }

            var good = _lastGood.Get(where.LastGoodFile, s.Key);
            if (good is { } g && g.Hash != remote.Hash)
            {
                var file = Path.Combine(where.FilesRoot, g.Hash);
                if (CachedFileValid(file, g.Size))
                {
                    var decoded = Decode(await ReadFile(file, g.Size, token).ConfigureAwait(false), s.Key, type, loader);
                    if (decoded.Asset != null)
                        return decoded with { Warning = reason is null ? null : $"[Assets] Download of '{s.Key}' failed ({reason}); using the last good download" };
                }
            }
            if (s.LocalFile != null && File.Exists(s.LocalFile))
                warning = reason is null ? null : $"[Assets] Download of '{s.Key}' failed ({reason}); using the shipped copy";
            else
                return new Loaded(null, new AssetStoreException($"Download of '{s.Key}' failed: {reason ?? "it failed earlier in this run"}"), null);
        }
        if (s.LocalFile is null || !File.Exists(s.LocalFile)) return new Loaded(null, new MissingAssetException(s.Key), warning);
        try
        {
            // the content folder's files are bounded like downloads, and only regular files are read (a pipe would block)
            return Decode(BoundedFile.ReadAllBytes(s.LocalFile, (int)AssetCatalog.MaxEntryBytes), s.Key, type, loader) with { Warning = warning };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new Loaded(null, new AssetStoreException($"Could not read '{s.Key}': {e.Message}", e), warning);
        }
    }

    private static Loaded Decode(byte[] bytes, string key, Type type, Func<byte[], string, object?> loader)
    {
        try
        {
            var asset = loader(bytes, key);
            return asset is null
                ? new Loaded(null, new AssetStoreException($"The file of '{key}' is not a valid {type.Name}"), null)
                : new Loaded(asset, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Loaded(null, new AssetStoreException($"The file of '{key}' is not a valid {type.Name}: {e.Message}", e), null);
        }
    }

    /// <summary>A cached download, read only when it still has the size it was stored with.</summary>
    private static async Task<byte[]> ReadFile(string file, long size, CancellationToken token)
    {
        var bytes = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
        if (bytes.LongLength != size) throw new AssetStoreException("the cached file changed size");
        return bytes;
    }

    private async Task Download(Uri uri, AssetCatalogEntry remote, string target, Entry entry, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (DownloadTimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(DownloadTimeoutSeconds));
        using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new AssetStoreException($"HTTP {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength is { } claimed && claimed != remote.Size)
            throw new AssetStoreException($"the server announces {claimed} bytes, the catalogue {remote.Size}");
        // Checked while it streams in; only a complete file of the right size and hash replaces the cached one.
        await AtomicFile.WriteAsync(target, async (output, ct) =>
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            await using (var input = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                int n;
                // never more than the catalogue declared: an endless body stops one buffer past it
                while ((n = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, remote.Size - total + 1)), ct).ConfigureAwait(false)) > 0)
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

    /// <summary>
    /// Fetches and parses the catalogue on the thread pool (at most <see cref="AssetCatalog.MaxDocumentBytes"/>) and
    /// reports on the main loop with the content hash of the accepted catalogue. Every failure is reported.
    /// </summary>
    private void FetchCatalog(string url, Task<AssetCatalog?> accepted, Action<AssetCatalog?, string?, string?, Exception?> done)
    {
        var main = _engine.MainThread;
        var timeout = CatalogTimeoutSeconds;
        var token = _shutdown.Token;
        _ = Task.Run(async () =>
        {
            AssetCatalog? catalog = null;
            string? text = null, current = null;
            Exception? error = null;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
                if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
                using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new AssetStoreException($"HTTP {(int)response.StatusCode} for {url}");
                if (response.Content.Headers.ContentLength > AssetCatalog.MaxDocumentBytes) throw TooLarge(url);
                var bytes = await WebRequest.ReadBounded(response.Content, AssetCatalog.MaxDocumentBytes, cts.Token).ConfigureAwait(false)
                            ?? throw TooLarge(url);
                text = Utf8Text.Decode(bytes);
                catalog = AssetCatalog.Parse(text);
                current = (await accepted.ConfigureAwait(false))?.ContentHash;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (OperationCanceledException e) { error = new AssetStoreException($"timed out fetching {url}", e); }
            catch (Exception e)
            {
                error = e is AssetStoreException ? e : new AssetStoreException(e.Message, e);
            }
            main.Post(() =>
            {
                if (catalog != null && error is null)
                    foreach (var s in catalog.Skipped) Debug.LogWarning($"[Assets] Catalogue {url}: skipped {s}");
                done(error is null ? catalog : null, text, current, error);
            });
        }, CancellationToken.None);
    }

    private static AssetStoreException TooLarge(string url) =>
        new($"the catalogue at {url} is larger than {AssetCatalog.MaxDocumentBytes} bytes");

    /// <summary>
    /// The accepted catalogue of the configured address: the one accepted in this run, or the one an earlier run
    /// stored, read back once on the thread pool. Call on the main loop.
    /// </summary>
    private Task<AssetCatalog?> AcceptedCatalog()
    {
        var url = RemoteCatalogUrl;
        if (string.IsNullOrEmpty(url))
        {
            _acceptedUrl = null;
            return _accepted = NoCatalog;
        }
        if (_acceptedUrl == url) return _accepted;
        _acceptedUrl = url;
        var catalogFile = CatalogFile;
        var sourceFile = CatalogSourceFile;
        var main = _engine.MainThread;
        return _accepted = Task.Run(() =>
        {
            try
            {
                if (!File.Exists(catalogFile) || !File.Exists(sourceFile)) return null;
                if (BoundedText(sourceFile, 4096).Trim() != url) return null;
                var catalog = AssetCatalog.Parse(BoundedText(catalogFile, AssetCatalog.MaxDocumentBytes));
                foreach (var s in catalog.Skipped) main.Post(() => Debug.LogWarning($"[Assets] Cached catalogue: skipped {s}"));
                return catalog;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                main.Post(() => Debug.LogWarning($"[Assets] Ignoring the cached catalogue: {e.Message}"));
                return (AssetCatalog?)null;
            }
        });
    }

    /// <summary>A small file of the cache as text; anything but a regular file of at most <paramref name="limit"/> bytes is refused.</summary>
    internal static string BoundedText(string file, int limit) => Utf8Text.Decode(BoundedFile.ReadAllBytes(file, limit));

    private HttpClient Client => _client;

    private static bool CachedFileValid(string file, long size)
    {
        try { return new FileInfo(file) is { Exists: true } fi && fi.Length == size; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
