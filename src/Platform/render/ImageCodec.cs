using StbImageSharp;
using StbImageWriteSharp;

namespace Platform;

/// <summary>PNG/JPEG decoding and encoding of textures.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes; null when they are no image.</summary>
    public static Texture2D? TryDecode(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            int w = img.Width, h = img.Height;
            var pixels = new Color32[w * h];
            var src = img.Data;
            for (int y = 0; y < h; y++)
            {
                int srcRow = (h - 1 - y) * w * 4; // files store the top row first
                int dst = y * w;
                for (int x = 0; x < w; x++)
                {
                    int i = srcRow + x * 4;
                    pixels[dst + x] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
                }
            }
            return new Texture2D(w, h, pixels);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static Texture2D? TryLoadFile(string path)
    {
        try
        {
            var tex = TryDecode(File.ReadAllBytes(path));
            if (tex != null) tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Pixels as RGBA bytes, top row first (file order).</summary>
    public static byte[] ToTopDownRgba(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var bytes = new byte[w * h * 4];
        var px = tex.Pixels;
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w;
            int dst = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = px[src + x];
                int i = dst + x * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
            }
        }
        return bytes;
    }

    public static byte[] EncodePng(Texture2D tex)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(tex), tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(Texture2D tex, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(ToTopDownRgba(tex), tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
