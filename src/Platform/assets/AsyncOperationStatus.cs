namespace Platform;

/// <summary>State of an asset store operation: running (None), or how it ended.</summary>
public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}
