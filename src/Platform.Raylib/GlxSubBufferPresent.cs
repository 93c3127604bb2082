using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Shows part of the window's back buffer without swapping (GLX_MESA_copy_sub_buffer): the back buffer stays as it
/// is, so the next frame only needs to redraw what changed. Only on X11 with a GLX context whose display offers
/// the extension (<see cref="TryOpen"/> is null elsewhere); the caller falls back to swapping.
/// </summary>
internal sealed unsafe class GlxSubBufferPresent
{
    private const string Gl = "libGL.so.1";
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private GlxSubBufferPresent(nint display, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _copy = copy;
    }

    /// <summary>The copy for the current GL context's window, or null when the extension (or GLX) is missing.</summary>
    public static GlxSubBufferPresent? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("JIGSAW_FULL_PRESENT") == "1") return null;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return null;
            var names = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint proc;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) proc = glXGetProcAddress(name);
            return proc == 0 ? null : new GlxSubBufferPresent(display, (delegate* unmanaged<nint, nint, int, int, int, int, void>)proc);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies the box (window pixels, origin bottom-left) of the back buffer to the window; the copy flushes the GL
    /// commands drawn so far first.
    /// </summary>
    public void Copy(int x, int y, int width, int height)
    {
        nint drawable = glXGetCurrentDrawable();
        if (drawable == 0 || width <= 0 || height <= 0) return;
        _copy(_display, drawable, x, y, width, height);
    }

    /// <summary>
    /// The window's pixels as the X server shows them (the screen where the window lies, so only while nothing
    /// covers it), rows bottom first; null when they cannot be read in a 32-bit true-colour form.
    /// </summary>
    public Texture2D? ReadShown(int width, int height)
    {
        // Read off the root window at the window's place (the GL context's drawable is a GLX window, which X cannot
        // read, and the window library does not hand out the X window): what the display shows there.
        if (width <= 0 || height <= 0) return null;
        var at = global::Raylib_cs.Raylib.GetWindowPosition();
        // Xlib ends the process on a request outside the root window: a window reaching past the screen is not read.
        int screen = XDefaultScreen(_display);
        if (at.X < 0 || at.Y < 0 || at.X + width > XDisplayWidth(_display, screen) || at.Y + height > XDisplayHeight(_display, screen))
            return null;
        var image = XGetImage(_display, XDefaultRootWindow(_display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == null) return null;
        try
        {
            if (image->bits_per_pixel != 32 || image->red_mask != 0xFF0000 || image->green_mask != 0xFF00 || image->blue_mask != 0xFF)
                return null;
            var tex = new Texture2D(width, height);
            for (int y = 0; y < height; y++)
            {
                var row = (uint*)(image->data + (long)(height - 1 - y) * image->bytes_per_line);
                for (int x = 0; x < width; x++)
                {
                    uint p = row[x];
                    tex.Pixels[y * width + x] = new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                }
            }
            return tex;
        }
        finally { XImage.Destroy(image); }
    }

    private const int ZPixmap = 2;

    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl)] private static extern nint glXGetProcAddress(byte* name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);
}
