namespace Platform;

/// <summary>What a renderer does with a run of still entries before showing its cached image.</summary>
public enum StillRunAction
{
    /// <summary>The cached image already holds the run: only show it.</summary>
    Composite,
    /// <summary>Clear the cached image, draw the whole run into it, then show it.</summary>
    Build,
    /// <summary>The cached image holds the run's first entries: draw the rest on top of it, then show it.</summary>
    Append,
}
