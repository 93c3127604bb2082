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

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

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
            File.Move(path, target);
            return target;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
