using Platform;

namespace Game.Utils;

/// <summary>
/// How a square picture becomes the two files every picture of the game has: the picture itself, at most
/// <see cref="FullSize"/> pixels a side (never enlarged), and its <see cref="PreviewSize"/> preview for the menu,
/// both JPEG at <see cref="JpegQuality"/>. The import tool and the player's own pictures go through it alike.
/// </summary>
public static class PicturePipeline
{
    public const int FullSize = 2048;
    public const int PreviewSize = 512;
    public const int JpegQuality = 87;

    /// <summary>The encoded picture and preview of a square image; <see cref="Side"/> is the picture's side in pixels.</summary>
    public sealed record EncodedPicture(byte[] Full, byte[] Preview, int Side);

    /// <summary>Scales and encodes a square image; throws when the image is not square.</summary>
    public static EncodedPicture Encode(Texture2D square)
    {
        if (square.Width != square.Height)
            throw new ArgumentException($"The picture must be square, not {square.Width}x{square.Height}", nameof(square));
        var full = square.Width > FullSize ? ImageOps.Downscale(square, FullSize, FullSize) : square;
        var preview = square.Width > PreviewSize ? ImageOps.Downscale(square, PreviewSize, PreviewSize) : square;
        return new EncodedPicture(ImageCodec.EncodeJpg(full, JpegQuality), ImageCodec.EncodeJpg(preview, JpegQuality), full.Width);
    }
}
