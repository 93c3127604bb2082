using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Blocks until the window's X connection has something to read, or a time limit passes. The window library reads
/// its events from the display connection of its GL context; waiting on that connection's socket wakes the loop the
/// moment the X server sends a pointer move, a button or a key, instead of at the next millisecond tick of a polling
/// sleep. Only on X11 with a GLX context (<see cref="TryOpen"/> is null elsewhere).
/// </summary>
internal sealed unsafe class WindowEventWait
{
    private readonly nint _display;
    private readonly int _fd;

    private WindowEventWait(nint display, int fd)
    {
        _display = display;
        _fd = fd;
    }

    /// <summary>The wait on the current GL context's X connection, or null when there is none to wait on.</summary>
    public static WindowEventWait? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0) return null;
            int fd = XConnectionNumber(display);
            return fd < 0 ? null : new WindowEventWait(display, fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for events; true when some are queued or arrived (the window library's
    /// next event poll reads them), false when the time ran out. Events Xlib already read off the socket (while
    /// reading a reply) would never wake a wait on the socket, so those are looked for first.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (XEventsQueued(_display, QueuedAfterReading) > 0) return true;
        if (seconds <= 0) return false;
        long ns = (long)(seconds * 1e9);
        var timeout = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        var fd = new PollFd { Fd = _fd, Events = PollIn };
        return ppoll(&fd, 1, &timeout, 0) > 0;
    }

    private const int QueuedAfterReading = 1;
    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libGL.so.1")] private static extern nint glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern int XConnectionNumber(nint display);
    [DllImport("libX11.so.6")] private static extern int XEventsQueued(nint display, int mode);
    [DllImport("libc.so.6", SetLastError = true)] private static extern int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, nint sigmask);
}
