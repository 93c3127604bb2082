namespace Platform;

/// <summary>
/// One GET request. Completes on the main loop: <see cref="AsyncOperation.IsDone"/>, <see cref="Result"/> and the
/// payload change together at the start of a frame, never while game code runs.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    public string Url { get; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>HTTP status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The body as UTF-8 text (also on a protocol error, when the server sent one).</summary>
    public string? Text { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>The decoded image of an image request.</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>What went wrong; null on success.</summary>
    public string? Error { get; private set; }

    internal WebRequestOperation(string url) => Url = url;

    internal void Finish(WebRequestResult result, long code, byte[]? bytes, string? text, Texture2D? texture, string? error)
    {
        Result = result;
        ResponseCode = code;
        Bytes = bytes;
        Text = text;
        Texture = texture;
        Error = error;
        Complete();
    }
}
