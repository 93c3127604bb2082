namespace Platform;

/// <summary>A notification waiting to be shown: its identifier, channel, content and next showing.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification, DateTime NextFireTime);
