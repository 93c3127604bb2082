using Platform;

namespace App;

/// <summary>
/// One game per data folder: the launcher takes the folder's <see cref="InstanceLock"/> before anything reads or
/// writes the player's files, and holds it until the process ends. Engines inside tests never take it (each has
/// a private folder); only a launched game does.
/// </summary>
internal static class SingleInstance
{
    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. Null, after a line on stderr, when another game holds it
    /// (<paramref name="exitCode"/> = <see cref="ExitCodes.AlreadyRunning"/>) or the folder is unusable.
    /// </summary>
    public static InstanceLock? TryTake(string dataFolder, out int exitCode)
    {
        exitCode = 0;
        try
        {
            var held = InstanceLock.TryAcquire(dataFolder);
            if (held != null) return held;
            exitCode = ExitCodes.AlreadyRunning;
            Console.Error.WriteLine($"The game is already running on the data folder {dataFolder}; this copy exits and leaves it alone.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            exitCode = ExitCodes.Failed;
            Console.Error.WriteLine($"The data folder {dataFolder} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>After the lock is held: removes the temporary files an interrupted write left behind.</summary>
    public static void CleanUp(string dataFolder)
    {
        foreach (var name in AtomicFile.CleanStaleTemporaries(dataFolder))
            Debug.Log("Removed " + name + ", left by a write that was interrupted; the file it was meant for is intact.");
    }
}
