namespace Platform;

/// <summary>An image decoded off the main loop; completes on the main loop with the texture or an error.</summary>
public sealed class ImageDecodeOperation : AsyncOperation
{
    /// <summary>The decoded texture; null until done, and when the bytes were refused.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why the bytes were refused; null on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Texture is not null;

    internal void Finish(Texture2D? texture, string? error)
    {
        Texture = texture;
        Error = texture is null ? error ?? "the data is not a PNG or JPEG image" : null;
        Complete();
    }
}
