using Platform;

namespace Game.Utils;

/// <summary>
/// An image file the player offered: its bytes and declared size once they passed the checks of
/// <see cref="MyPictures.Inspect"/>, or the reason it was refused. <see cref="Image"/> is set after decoding.
/// </summary>
public sealed class PictureSource
{
    public string Path { get; }
    public PictureRefusal Refusal { get; internal set; }
    /// <summary>What was wrong, for the log.</summary>
    public string? Detail { get; internal set; }
    public byte[]? Bytes { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The decoded pixels (full size).</summary>
    public Texture2D? Image { get; internal set; }
    /// <summary>A copy of <see cref="Image"/> at most <see cref="MyPictures.DisplaySide"/> a side, for the screen.</summary>
    public Texture2D? Display { get; internal set; }

    internal PictureSource(string path) => Path = path;

    public bool IsRefused => Refusal != PictureRefusal.None;
}
