namespace Platform;

/// <summary>The system clipboard, for text the player can paste elsewhere.</summary>
public interface IClipboardService
{
    /// <summary>Longest text put on the clipboard; a longer one is refused.</summary>
    public const int MaxLength = 4096;

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it was refused (empty, too long) or could not be set.</summary>
    bool SetText(string text);

    /// <summary>Whether the text may go on the clipboard: not empty and at most <see cref="MaxLength"/> characters.</summary>
    public static bool Accepts(string? text) => !string.IsNullOrEmpty(text) && text.Length <= MaxLength;
}
