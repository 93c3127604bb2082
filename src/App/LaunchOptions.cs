namespace App;

/// <summary>Everything the game's command line chose, checked and typed; <see cref="GameLauncher"/> runs from it.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const PuzzleMode DefaultMode = PuzzleMode.Ten_On_Ten;

    /// <summary>Game screen (window) size in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Persistent data folder given with --data-dir; null for the desktop's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Interface language (en, ru, es, pt); null for the system language.</summary>
    public string? Language { get; init; }

    public bool Headless { get; init; }
    public bool TestScene { get; init; }
    public bool WorldOnly { get; init; }
    public bool Blur { get; init; }
    public bool CycleSizes { get; init; }

    /// <summary>Input script file (it exists when the options were parsed).</summary>
    public string? InputScript { get; init; }

    /// <summary>File for the game screen of the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>File for the whole window (screen and margins) of the last frame.</summary>
    public string? WindowScreenshot { get; init; }

    /// <summary>Frames to run before exiting; null when not given.</summary>
    public int? Frames { get; init; }

    /// <summary>The picture to open at once instead of the menu (--play CATEGORY/NAME); null for the menu.</summary>
    public LaunchPicture? Play { get; init; }

    /// <summary>Grid size for <see cref="Play"/> (--mode NxN, default 10 × 10).</summary>
    public PuzzleMode Mode { get; init; } = DefaultMode;

    /// <summary>Continue the saved game of <see cref="Play"/> at <see cref="Mode"/> instead of a new one.</summary>
    public bool Resume { get; init; }

    /// <summary>A new game of <see cref="Play"/> deals its pieces turned (--rotation).</summary>
    public bool Rotation { get; init; }

    /// <summary>How far the game's clock runs ahead of the system's (--clock-offset; automation only).</summary>
    public TimeSpan ClockOffset { get; init; }

    /// <summary>A run that ends on its own (a frame count, a script or a screenshot) and reports logged errors in its exit code.</summary>
    public bool Automated => Frames != null || InputScript != null || Screenshot != null || WindowScreenshot != null;
}
