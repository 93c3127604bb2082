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

    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl)] private static extern nint glXGetProcAddress(byte* name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
}
