namespace Platform;

/// <summary>The user's picture gallery.</summary>
public interface IGalleryService
{
    /// <summary>
    /// Saves encoded image bytes (JPEG, PNG) in the album under the file name; album and file name are cleaned so
    /// they stay in the gallery. <paramref name="onComplete"/> runs on the main loop with the outcome and the path
    /// written (or that would have been written).
    /// </summary>
    void SaveImage(byte[] bytes, string album, string fileName, Action<bool, string>? onComplete);
}
