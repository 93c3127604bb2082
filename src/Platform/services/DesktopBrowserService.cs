namespace Platform;

/// <summary>Opens http and https addresses with the desktop's opener (xdg-open), the address as its only argument.</summary>
public sealed class DesktopBrowserService : IBrowserService
{
    private readonly IProcessLauncher _launcher;

    public DesktopBrowserService(IProcessLauncher? launcher = null) => _launcher = launcher ?? new ProcessLauncher();

    public string Opener { get; set; } = "xdg-open";

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out var reason))
        {
            Debug.LogWarning($"[Browser] Refused to open '{WebAddress.ForLog(url)}': {reason}");
            return false;
        }
        Debug.Log("[Browser] Open " + url);
        return _launcher.Start(Opener, new[] { url });
    }
}
