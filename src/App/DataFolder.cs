using Platform;

namespace App;

/// <summary>The player's persistent data folder, as every command resolves it.</summary>
public static class DataFolder
{
    public const string ProductFolder = "jigsaw-atelier";

    /// <summary>--data-dir made absolute, else the desktop's data folder ($XDG_DATA_HOME/jigsaw-atelier).</summary>
    public static string Resolve(string? dataDir) =>
        dataDir != null ? Path.GetFullPath(dataDir) : ApplicationState.DefaultDataPath(ProductFolder);
}
