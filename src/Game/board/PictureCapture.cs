using Platform;

namespace Game.Puzzle;

/// <summary>
/// Renders a camera into a render texture of a given size, reads the pixels back and encodes them as JPEG. The
/// camera's own target is restored and the temporary textures are let go whatever fails on the way.
/// </summary>
public static class PictureCapture
{
    public const string ShareCameraTag = "Share Camera";
    /// <summary>Largest side of a capture; larger requests are refused.</summary>
    public const int MaxSide = 8192;

    public static byte[]? CaptureJpeg(Camera camera, int width, int height, Func<Texture2D, byte[]>? encode = null)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Debug.LogWarning($"[Capture] Refused a capture of {width}x{height}");
            return null;
        }
        var previous = camera.TargetTexture;
        var target = new RenderTexture(width, height) { Name = "share-capture" };
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            var copy = target.ReadPixels();
            return (encode ?? (t => ImageCodec.EncodeJpg(t)))(copy);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("[Capture] Could not capture the picture: " + e.Message);
            return null;
        }
        finally
        {
            // Nothing but this call refers to the capture textures: restoring the target lets both go.
            camera.TargetTexture = previous;
        }
    }
}
