using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// What .NET does not expose on Linux: the type of a file system entry (regular file, pipe, device, socket), asked
/// through statx(2), whose record has the same layout on every architecture; and the process's open-file limit.
/// </summary>
internal static partial class UnixFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    private const int RlimitNoFile = 7;

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, Span<ulong> limits);

    /// <summary>The soft limit of open file descriptors, or null when it is unknown or unlimited.</summary>
    public static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        Span<ulong> limits = stackalloc ulong[2]; // struct rlimit { rlim_t cur, max }
        try
        {
            if (GetRLimit(RlimitNoFile, limits) != 0 || limits[0] > int.MaxValue) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return (long)limits[0];
    }

    /// <summary>How many descriptors the process has open now (from /proc/self/fd), or null off Linux.</summary>
    public static int? OpenFileCount()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// True when <paramref name="path"/> (after following links) is a regular file. Pipes, devices and sockets
    /// are not: opening a pipe for reading blocks until someone writes to it. Off Linux: any existing non-folder.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        Span<byte> statx = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, statx) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
        // struct statx: stx_mask (u32) at 0 ... stx_mode (u16) at 28
        int mode = statx[28] | (statx[29] << 8);
        return (mode & TypeMask) == Regular;
    }
}
