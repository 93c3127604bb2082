namespace Platform;

/// <summary>What to show and when: a local date and time, optionally repeating at a fixed interval.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    /// <summary>Local date and time of the first showing.</summary>
    public DateTime FireTime { get; init; }
    /// <summary>Interval between showings; null for a single showing.</summary>
    public TimeSpan? RepeatInterval { get; init; }
    /// <summary>Icon resource names (or absolute image paths on the desktop); empty for the application's own.</summary>
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public int BadgeNumber { get; init; }
    public Color32? SmallIconColor { get; init; }
}
