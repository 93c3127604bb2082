using Platform;
using Platform.Headless;

namespace Game.Tests.Content;

/// <summary>A headless engine with its own data folder (and optionally its own content folder) and a captured log.</summary>
internal sealed class TestWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "jigsaw-game-" + Guid.NewGuid().ToString("N"));
    public string DataPath => Path.Combine(Root, "data");

    public TestWorld(bool ownContent = false, int width = 1080, int height = 1920)
    {
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(width, height);
        Host.Engine.App.PersistentDataPath = DataPath;
        if (ownContent)
        {
            Host.Engine.App.ContentPath = Path.Combine(Root, "content");
            Directory.CreateDirectory(Path.Combine(Root, "content", TextResources.FolderName));
        }
        Host.Engine.LogSinks.Add(Log);
    }

    /// <summary>Writes a shipped text resource of this world's own content folder.</summary>
    public void Ship(string file, string text) =>
        AtomicFile.WriteAllText(Path.Combine(Host.Engine.App.ContentPath, TextResources.FolderName, file), text);

    /// <summary>Writes a file into the persistent data folder.</summary>
    public string WriteData(string file, string text)
    {
        Directory.CreateDirectory(DataPath);
        var path = Path.Combine(DataPath, file);
        AtomicFile.WriteAllText(path, text);
        return path;
    }

    public bool Logged(LogLevel level, string prefix) =>
        Log.Entries.Any(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
