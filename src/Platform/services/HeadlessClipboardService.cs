namespace Platform;

/// <summary>Clipboard stand-in for tests and the headless host: keeps what was put on it, in order.</summary>
public sealed class HeadlessClipboardService : IClipboardService
{
    public List<string> Texts { get; } = new();

    /// <summary>What a paste would give now (null before anything was copied).</summary>
    public string? Text => Texts.Count > 0 ? Texts[^1] : null;

    public bool SetText(string text)
    {
        if (!IClipboardService.Accepts(text)) return false;
        Texts.Add(text);
        Debug.Log("[Clipboard] " + text.Length + " characters copied");
        return true;
    }
}
