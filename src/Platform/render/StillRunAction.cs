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
    /// <summary>
    /// The cached image holds the run as drawn under an earlier view: show it mapped into the current one (scaled
    /// and moved, filtered), drawing nothing into it. Planned only while the view moves and only when the image
    /// holds every part of the run the current view shows; once the view holds still the run is drawn afresh.
    /// </summary>
    Reproject,
}
