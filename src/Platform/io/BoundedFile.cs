namespace Platform;

/// <summary>
/// Whole-file reads of the player's and downloaded files, which are outside input: only a regular file is read
/// (a pipe would block the game, a device never ends), and never more than a given size, even when the file
/// grows while it is read.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes. Throws <see cref="InvalidDataException"/> when it is not a regular file or holds more
    /// than <paramref name="maxBytes"/>; IOException or UnauthorizedAccessException when it cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!UnixFiles.IsRegularFile(path))
        {
            if (!File.Exists(path) && !Directory.Exists(path)) throw new FileNotFoundException("the file does not exist", path);
            throw new InvalidDataException("it is not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.Length > maxBytes) throw new InvalidDataException($"it holds {stream.Length} bytes, more than {maxBytes}");
        var buffer = new byte[(int)stream.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) return buffer[..read]; // shrank while being read
            read += n;
        }
        if (stream.ReadByte() >= 0) throw new InvalidDataException($"it grew past {buffer.Length} bytes while being read");
        return buffer;
    }
}
