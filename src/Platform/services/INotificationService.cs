namespace Platform;

/// <summary>Local notifications: channels, the permission, scheduling and cancelling.</summary>
public interface INotificationService
{
    /// <summary>Local date and time on the service's clock (tests control it through the stand-in).</summary>
    DateTime Now { get; }

    /// <summary>Registers a channel or replaces the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    IReadOnlyList<NotificationChannel> Channels { get; }

    NotificationPermission PermissionStatus { get; }

    /// <summary>Asks for the permission; the answer arrives on the main loop on a later frame.</summary>
    NotificationPermissionRequest RequestPermission();

    /// <summary>
    /// Schedules a notification on a registered channel and returns its identifier (positive), or -1 with a warning
    /// when the channel is not registered.
    /// </summary>
    int Schedule(string channelId, LocalNotification notification);

    /// <summary>Cancels a scheduled notification; an unknown identifier is ignored.</summary>
    void Cancel(int id);

    void CancelAll();

    /// <summary>The notifications still to be shown, in identifier order.</summary>
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}
