namespace Platform;

/// <summary>Browser stand-in: applies the same address check as the desktop and records what it would open.</summary>
public sealed class HeadlessBrowserService : IBrowserService
{
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out var reason))
        {
            Debug.LogWarning($"[Browser] Refused to open '{WebAddress.ForLog(url)}': {reason}");
            return false;
        }
        Debug.Log("[Browser] Open " + url);
        Opened.Add(url);
        return true;
    }
}
