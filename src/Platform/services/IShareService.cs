namespace Platform;

/// <summary>The system's share sheet: a text, optionally with an image file attached.</summary>
public interface IShareService
{
    /// <summary>Shares the text, with the file at <paramref name="filePath"/> when it is not empty.</summary>
    void Share(string text, string? filePath = null);
}
