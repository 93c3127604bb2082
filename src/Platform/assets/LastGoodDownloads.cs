using System.Text.Json;

namespace Platform;

/// <summary>
/// The last download of each key that arrived whole and decoded, kept in the cache as a small JSON object
/// {"key": {"hash": "...", "size": n}} so that a later, bad version of the key (wrong hash, undecodable) falls back
/// to it and the cache clean-up keeps its file. Used from the thread pool; reads and writes are serialised.
/// </summary>
internal sealed class LastGoodDownloads
{
    /// <summary>Largest record file read back; a larger one is ignored (it would hold some 20,000 keys).</summary>
    private const int MaxFileBytes = 2 * 1024 * 1024;

    public readonly record struct Download(string Hash, long Size);

    private readonly object _lock = new();
    private string? _file;
    private Dictionary<string, Download> _byKey = new(StringComparer.Ordinal);

    public Download? Get(string file, string key)
    {
        lock (_lock)
        {
            Load(file);
            return _byKey.TryGetValue(key, out var d) ? d : null;
        }
    }

    /// <summary>Records a good download; the file is rewritten only when the record changes. A failed write is not fatal.</summary>
    public void Remember(string file, string key, string hash, long size)
    {
        lock (_lock)
        {
            Load(file);
            var download = new Download(hash, size);
            if (_byKey.TryGetValue(key, out var known) && known == download) return;
            _byKey[key] = download;
            try { AtomicFile.WriteAllText(file, Serialize()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // kept for this run
        }
    }

    private void Load(string file)
    {
        if (_file == file) return;
        _file = file;
        _byKey = new Dictionary<string, Download>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(file)) return;
            using var doc = JsonDocument.Parse(AssetStore.BoundedText(file, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!AssetKey.IsValid(m.Name) || m.Value.ValueKind != JsonValueKind.Object) continue;
                if (m.Value.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String && h.GetString() is { Length: 64 } hash
                    && hash.All(Uri.IsHexDigit)
                    && m.Value.TryGetProperty("size", out var s) && s.TryGetInt64(out var size) && size is >= 0 and <= AssetCatalog.MaxEntryBytes)
                    _byKey[m.Name] = new Download(hash.ToLowerInvariant(), size);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException) { } // start afresh
    }

    private string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, d) in _byKey.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteString("hash", d.Hash);
                w.WriteNumber("size", d.Size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
