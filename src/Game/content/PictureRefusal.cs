namespace Game.Utils;

/// <summary>Why a file cannot become one of the player's pictures; <see cref="None"/> when it can.</summary>
public enum PictureRefusal
{
    None,
    /// <summary>The file is missing, not a regular file, or cannot be read.</summary>
    Unreadable,
    /// <summary>The file is no PNG or JPEG, or its data does not decode.</summary>
    NotImage,
    /// <summary>The short side is under <see cref="MyPictures.MinSide"/> pixels.</summary>
    TooSmall,
    /// <summary>The file or its pixel count is above the bounds of <see cref="MyPictures"/>.</summary>
    TooLarge,
}
