namespace Platform;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
