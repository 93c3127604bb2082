using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to a temporary file next to the target,
/// are flushed to disk, the temporary file is renamed over the target, and the folder itself is flushed so
/// the rename survives a power cut. A crash or a full disk leaves either the old file or the new one, plus at
/// worst a stray temporary file that the next write replaces and <see cref="CleanStaleTemporaries"/> removes
/// at the next start. The folder is created when it does not exist. Failures throw (IOException,
/// UnauthorizedAccessException); the target is untouched in that case.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The temporary file used while writing <paramref name="path"/>.</summary>
    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public static unsafe void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) { WriteFrom(path, Stream.Null); return; }
        fixed (byte* data = bytes)
        {
            using var source = new UnmanagedMemoryStream(data, bytes.Length);
            WriteFrom(path, source);
        }
    }

    /// <summary>Copies a file whole (streamed, so its size does not matter) in the same way.</summary>
    public static void Copy(string source, string target)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteFrom(target, input);
    }

    private static void WriteFrom(string path, Stream source)
    {
        var full = Prepare(path, out var dir);
        var temp = TempPathFor(full);
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            Rename(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (!string.IsNullOrEmpty(dir)) FlushFolder(dir);
    }

    /// <summary>
    /// Writes a file from a stream the caller fills (a download), in the same way. The temporary file has a name
    /// of its own ("{path}.{random}.tmp"), so writers of the same file at the same time never share one; the last
    /// to finish wins. When <paramref name="write"/> throws, the target is untouched.
    /// </summary>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken token = default)
    {
        var full = Prepare(path, out var dir);
        var temp = $"{full}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await write(stream, token).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            Rename(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (!string.IsNullOrEmpty(dir)) FlushFolder(dir);
    }

    private static string Prepare(string path, out string? dir)
    {
        var full = Path.GetFullPath(path);
        dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    // The one place a file is renamed over another.
#pragma warning disable RS0030
    private static void Rename(string from, string to) => File.Move(from, to, overwrite: true);
#pragma warning restore RS0030

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename or a new file in it is durable. Only POSIX systems need
    /// it (NTFS journals renames); a file system that cannot flush folders is left as it is, the data itself is
    /// already on disk. Returns whether the folder was flushed.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            int fd = Posix.open(folder, Posix.O_RDONLY | Posix.O_DIRECTORY | Posix.O_CLOEXEC);
            if (fd < 0) return false;
            try { return Posix.fsync(fd) == 0; }
            finally { Posix.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Removes the temporary files a crash left in <paramref name="folder"/> (top level only) and returns their
    /// names. Only safe while no other writer uses the folder: the game calls it after taking its
    /// <see cref="InstanceLock"/>.
    /// </summary>
    public static List<string> CleanStaleTemporaries(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        string[] temps;
        try { temps = Directory.GetFiles(folder, "*" + TempSuffix, SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var temp in temps)
        {
            // "*.tmp" also matches longer extensions on some systems; keep to exactly our suffix.
            if (!temp.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
            if (TryDelete(temp)) removed.Add(Path.GetFileName(temp));
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>The name a damaged copy of <paramref name="path"/> is kept under: dated, never an existing file.</summary>
    private static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(target) && i < 1000; i++) target = $"{path}.damaged-{stamp}-{i}";
        return target;
    }

    /// <summary>
    /// Moves a damaged file aside as "{name}.damaged-{yyyyMMdd-HHmmss}" (with a counter when that name is taken)
    /// so it is kept for inspection and never overwritten. Returns the new path, or null when the move failed.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var target = AsideName(path);
        try
        {
#pragma warning disable RS0030 // a rename aside, never over another file
            File.Move(path, target);
#pragma warning restore RS0030
            return target;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Keeps a copy of a damaged file under the same dated name as <see cref="MoveAside"/> while the file stays in
    /// place, so it can be replaced atomically by a repaired version. Returns the copy's path, or null on failure.
    /// </summary>
    public static string? CopyAside(string path)
    {
        var target = AsideName(path);
        try
        {
            File.Copy(path, target, overwrite: false);
            using (var s = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) s.Flush(flushToDisk: true);
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) FlushFolder(dir);
            return target;
        }
        catch (IOException) { TryDelete(target); return null; }
        catch (UnauthorizedAccessException) { TryDelete(target); return null; }
    }

    private static partial class Posix
    {
        public const int O_RDONLY = 0;
        // The flag values differ between Linux and macOS, the only systems this is called on.
        public static readonly int O_DIRECTORY = OperatingSystem.IsLinux() ? 0x10000 : 0x100000;
        public static readonly int O_CLOEXEC = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int close(int fd);
    }
}
