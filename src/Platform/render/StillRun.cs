namespace Platform;

/// <summary>
/// Entries [<see cref="Start"/>, <see cref="End"/>) of a camera's sorted world list that are drawn through the
/// cached image of <see cref="Layer"/>: the renderer draws entries [<see cref="DrawFrom"/>, <see cref="End"/>) into
/// the image (none for <see cref="StillRunAction.Composite"/>), then puts the image over its target.
/// </summary>
public readonly record struct StillRun(int Start, int End, int DrawFrom, StillLayer Layer, StillRunAction Action);
