namespace Platform;

/// <summary>One asset of a remote catalogue: its key, its address relative to the catalogue, its size in bytes and SHA-256 (lower-case hex).</summary>
public sealed record AssetCatalogEntry(string Key, string Url, long Size, string Hash);
