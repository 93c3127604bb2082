namespace Platform;

/// <summary>
/// One running game per data folder: an exclusive lock on "instance.lock" in the folder, held for as long as
/// the process keeps this object. The operating system drops the lock when the process ends, however it ends,
/// so a crash never leaves a stale lock behind. The file holds the owner's process id for the curious; it is
/// never read to decide anything.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _stream;

    public string FilePath { get; }

    private InstanceLock(string filePath, FileStream stream)
    {
        FilePath = filePath;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/> (created when missing). Returns null when another process
    /// (or another lock in this one) holds it. A folder that cannot be written throws (IOException,
    /// UnauthorizedAccessException): that is not "already running".
    /// </summary>
    public static InstanceLock? TryAcquire(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        try
        {
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is informative only; the lock itself is held.
        }
        return new InstanceLock(path, stream);
    }

    public bool IsHeld => _stream != null;

    /// <summary>Releases the lock; the file stays (removing it could race with a process taking it).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
