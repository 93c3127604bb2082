namespace Platform;

/// <summary>Application-wide state of one engine: folders, frame-rate target, focus, quit request.</summary>
public sealed class ApplicationState
{
    public string ProductName { get; set; } = "Jigsaw Atelier";
    /// <summary>Folder for the save file, preferences and caches.</summary>
    public string PersistentDataPath { get; set; } = DefaultDataPath("jigsaw-atelier");
    /// <summary>Folder of shipped content (catalogue, pictures, grids, audio, fonts).</summary>
    public string ContentPath { get; set; } = FindContentFolder();
    public int TargetFrameRate { get; set; } = -1;
    public string SystemLanguage { get; set; } = "en";
    public bool IsFocused { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Overrides the safe area (tests, simulated devices); null means the whole screen.</summary>
    public Rect? SafeArea { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>$XDG_DATA_HOME/name, or ~/.local/share/name.</summary>
    public static string DefaultDataPath(string folder) => XdgPath("XDG_DATA_HOME", folder, ".local", "share");

    /// <summary>$XDG_CACHE_HOME/name, or ~/.cache/name: files the program can rebuild at any time.</summary>
    public static string DefaultCachePath(string folder) => XdgPath("XDG_CACHE_HOME", folder, ".cache");

    /// <summary>The folder in the base directory an XDG variable names (ignored unless absolute), else under home.</summary>
    private static string XdgPath(string variable, string folder, params string[] homeFallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. homeFallback]);
        return System.IO.Path.Combine(baseDir, folder);
    }

    /// <summary>
    /// JIGSAW_CONTENT when it names a folder; otherwise the first folder named "content" holding a
    /// "content.marker" file, searched upward from the program folder and then from the working folder.
    /// </summary>
    public static string FindContentFolder()
    {
        var env = Environment.GetEnvironmentVariable("JIGSAW_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return System.IO.Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (File.Exists(System.IO.Path.Combine(candidate, "content.marker"))) return candidate;
            }
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}

public enum RuntimePlatform { Desktop, Android, IPhonePlayer, Editor }

/// <summary>Static access to the current engine's application state.</summary>
public static class Application
{
    private static ApplicationState State => Engine.Current.App;

    public static string PersistentDataPath => State.PersistentDataPath;
    public static string ContentPath => State.ContentPath;
    public static string ProductName => State.ProductName;
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    public static string SystemLanguage => State.SystemLanguage;
    public static bool IsFocused => State.IsFocused;
    public static RuntimePlatform Platform => State.Platform;
    public static void Quit() => State.Quit();
}

/// <summary>The game screen of the current engine, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Host.ScreenSize.X;
    public static int Height => Engine.Current.Host.ScreenSize.Y;
    /// <summary>The area not covered by notches or rounded corners; the whole screen on the desktop.</summary>
    public static Rect SafeArea => Engine.Current.App.SafeArea ?? new Rect(0, 0, Width, Height);
    public static float Dpi => 160f;
}
