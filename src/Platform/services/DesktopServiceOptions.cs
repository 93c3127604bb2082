namespace Platform;

/// <summary>Settings of the desktop services.</summary>
public sealed record DesktopServiceOptions
{
    /// <summary>Language chosen on the command line (--lang); null means the locale of the environment.</summary>
    public string? Language { get; init; }
    /// <summary>Pictures folder; null means $XDG_PICTURES_DIR or ~/Pictures.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>The game's store page, opened by a review request when <see cref="OpenStorePageOnReview"/> is set.</summary>
    public string? StorePageUrl { get; init; }
    public bool OpenStorePageOnReview { get; init; }
    /// <summary>Bus address for notifications; null means the session bus of the environment.</summary>
    public string? NotificationBusAddress { get; init; }
}
