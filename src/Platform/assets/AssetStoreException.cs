namespace Platform;

/// <summary>The reason an asset store operation failed.</summary>
public sealed class AssetStoreException(string message, Exception? inner = null) : Exception(message, inner);
