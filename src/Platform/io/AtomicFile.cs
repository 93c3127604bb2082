using System.Text;

namespace Platform;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to a temporary file next to the target,
/// are flushed to disk, and the temporary file is then renamed over the target. A crash or a full disk
/// leaves either the old file or the new one, plus at worst a stray temporary file that the next write
/// replaces. The folder is created when it does not exist. Failures throw (IOException,
/// UnauthorizedAccessException); the target is untouched in that case.
/// </summary>
public static class AtomicFile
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
        var full = Prepare(path);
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
    }

    /// <summary>
    /// Writes a file from a stream the caller fills (a download), in the same way. The temporary file has a name
    /// of its own ("{path}.{random}.tmp"), so writers of the same file at the same time never share one; the last
    /// to finish wins. When <paramref name="write"/> throws, the target is untouched.
    /// </summary>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken token = default)
    {
        var full = Prepare(path);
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
    }

    private static string Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    // The one place a file is renamed over another.
#pragma warning disable RS0030
    private static void Rename(string from, string to) => File.Move(from, to, overwrite: true);
#pragma warning restore RS0030

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Moves a damaged file aside as "{name}.damaged-{yyyyMMdd-HHmmss}" (with a counter when that name is taken)
    /// so it is kept for inspection and never overwritten. Returns the new path, or null when the move failed.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(target) && i < 1000; i++) target = $"{path}.damaged-{stamp}-{i}";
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
}
