namespace Platform.Raylib;

/// <summary>
/// The start of Xlib's XImage (64-bit layout), up to its destroy function: enough to read pixels that XGetImage
/// returned and to free them (<see cref="Destroy"/>).
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public unsafe struct XImage
{
    public int width, height, xoffset, format;
    public byte* data;
    public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    public nuint red_mask, green_mask, blue_mask;
    public nint obdata;
    public nint create_image;
    public delegate* unmanaged<XImage*, int> destroy_image;

    /// <summary>Frees an image XGetImage returned (Xlib's XDestroyImage).</summary>
    public static void Destroy(XImage* image) => image->destroy_image(image);
}
