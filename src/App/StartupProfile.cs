using System.Runtime;
using Platform;

namespace App;

/// <summary>
/// The runtime's multi-core just-in-time compilation for a player's launch: the methods compiled while the game
/// runs are recorded in the user's cache folder ($XDG_CACHE_HOME/jigsaw-atelier, else ~/.cache/jigsaw-atelier) when
/// it exits, and the next launch has spare cores compile them from that list ahead of the main thread's first
/// call. The first frame of a JIT-compiled build falls by about a third. The file is only a hint: a missing,
/// stale or damaged one costs nothing beyond recording a new one, and a folder that cannot be made leaves the
/// compiler as it is.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "start.jitprofile";

    public static string Folder => ApplicationState.DefaultCachePath(DataFolder.ProductFolder);

    public static void Start()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            ProfileOptimization.SetProfileRoot(Folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Start] No start-up compile profile: {e.Message}");
        }
    }
}
