namespace Platform;

/// <summary>Share sheet stand-in for tests and the headless host: records every request and logs its text.</summary>
public sealed class HeadlessShareService : IShareService
{
    public readonly record struct Request(string Text, string? FilePath);

    public List<Request> Requests { get; } = new();

    public void Share(string text, string? filePath = null)
    {
        Requests.Add(new Request(text, string.IsNullOrEmpty(filePath) ? null : filePath));
        Debug.Log("[Share] " + text);
    }
}
