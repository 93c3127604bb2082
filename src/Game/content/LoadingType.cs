namespace Game.Common;

/// <summary>Which panel the loading overlay shows while it covers the screen.</summary>
public enum LoadingType
{
    None = 0,
    Menu = 1,
    Puzzle = 2,
    Ads = 3,
}
