using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A remote asset catalogue: a JSON list of {"key", "url", "size", "hash"} objects published next to the content.
/// "url" is resolved against the catalogue's own address; "hash" is the SHA-256 of the file in hex.
/// Entries with an unsafe key, a negative size, a size above <see cref="MaxEntryBytes"/> or a malformed hash are
/// skipped and reported in <see cref="Skipped"/>; a document above <see cref="MaxDocumentBytes"/> is refused whole.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>Largest catalogue accepted: about 20,000 entries (the shipped one has 158 in 30 KB).</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>Largest asset an entry may declare: far above any picture or grid asset (the largest is under 1 MB).</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, AssetCatalogEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>SHA-256 of the catalogue text: two catalogues are the same when this matches.</summary>
    public string ContentHash { get; }
    public IReadOnlyCollection<AssetCatalogEntry> Entries => _entries.Values;
    public IReadOnlyList<string> Skipped { get; }

    private AssetCatalog(string contentHash, List<AssetCatalogEntry> entries, List<string> skipped)
    {
        ContentHash = contentHash;
        foreach (var e in entries) _entries[e.Key] = e;
        Skipped = skipped;
    }

    public bool TryGet(string key, out AssetCatalogEntry entry) => _entries.TryGetValue(key, out entry!);

    /// <summary>Parses catalogue text; throws <see cref="FormatException"/> when it is not a list of entries.</summary>
    public static AssetCatalog Parse(string json)
    {
        if (json.Length > MaxDocumentBytes || Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes)
            throw new FormatException($"the catalogue is larger than {MaxDocumentBytes} bytes");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"the catalogue is not JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the catalogue is not a list");
            var entries = new List<AssetCatalogEntry>();
            var skipped = new List<string>();
            int index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var problem = ReadEntry(e, out var entry);
                if (problem is null) entries.Add(entry!);
                else skipped.Add($"entry {index}: {problem}");
                index++;
            }
            return new AssetCatalog(Sha256Hex(Encoding.UTF8.GetBytes(json)), entries, skipped);
        }
    }

    private static string? ReadEntry(JsonElement e, out AssetCatalogEntry? entry)
    {
        entry = null;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        string? key = null, url = null, hash = null;
        long size = -1;
        foreach (var m in e.EnumerateObject())
        {
            switch (m.Name)
            {
                case "key" when m.Value.ValueKind == JsonValueKind.String: key = m.Value.GetString(); break;
                case "url" when m.Value.ValueKind == JsonValueKind.String: url = m.Value.GetString(); break;
                case "hash" when m.Value.ValueKind == JsonValueKind.String: hash = m.Value.GetString(); break;
                case "size" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt64(out var s): size = s; break;
            }
        }
        var keyProblem = AssetKey.Problem(key);
        if (keyProblem is not null) return $"{keyProblem} ('{AssetKey.Printable(key)}')";
        if (string.IsNullOrEmpty(url)) return $"no url for '{key}'";
        if (size < 0) return $"no size for '{key}'";
        if (size > MaxEntryBytes) return $"size {size} of '{key}' is above the limit of {MaxEntryBytes} bytes";
        if (!IsSha256Hex(hash)) return $"no valid hash for '{key}'";
        entry = new AssetCatalogEntry(key!, url, size, hash!.ToLowerInvariant());
        return null;
    }

    /// <summary>The catalogue of every file under <paramref name="root"/> whose relative path is a valid key (for a content server).</summary>
    public static string BuildJson(string root)
    {
        var fullRoot = Path.GetFullPath(root);
        var list = new List<AssetCatalogEntry>();
        foreach (var file in Directory.EnumerateFiles(fullRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var key = Path.GetRelativePath(fullRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!AssetKey.IsValid(key)) continue;
            var bytes = File.ReadAllBytes(file);
            var url = string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
            list.Add(new AssetCatalogEntry(key, url, bytes.LongLength, Sha256Hex(bytes)));
        }
        return ToJson(list);
    }

    public static string ToJson(IEnumerable<AssetCatalogEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("url", e.Url);
                w.WriteNumber("size", e.Size);
                w.WriteString("hash", e.Hash);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string Sha256Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static bool IsSha256Hex(string? s) => s is { Length: 64 } && s.All(Uri.IsHexDigit);
}
