namespace Platform;

/// <summary>
/// Channels and scheduled notifications shared by the notification services. Safe to use from the main loop and
/// a timer thread at once.
/// </summary>
internal sealed class NotificationSchedule
{
    private readonly object _gate = new();
    private readonly List<NotificationChannel> _channels = new();
    private readonly SortedDictionary<int, ScheduledNotification> _items = new();
    private int _nextId = 1;

    public IReadOnlyList<NotificationChannel> Channels { get { lock (_gate) return _channels.ToArray(); } }

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (_gate) return _items.Values.ToArray(); } }

    public NotificationChannel? Channel(string id)
    {
        lock (_gate) return _channels.Find(c => c.Id == id);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_gate)
        {
            int i = _channels.FindIndex(c => c.Id == channel.Id);
            if (i >= 0) _channels[i] = channel; else _channels.Add(channel);
        }
    }

    public int Schedule(string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            if (!_channels.Exists(c => c.Id == channelId))
            {
                Debug.LogWarning($"[Notif] No channel '{channelId}' is registered; the notification \"{notification.Title}\" is not scheduled");
                return -1;
            }
            if (notification.RepeatInterval is { } r && r <= TimeSpan.Zero)
            {
                Debug.LogWarning($"[Notif] Repeat interval {r} is not positive; \"{notification.Title}\" is shown once");
                notification = notification with { RepeatInterval = null };
            }
            int id = _nextId++;
            _items[id] = new ScheduledNotification(id, channelId, notification, notification.FireTime);
            return id;
        }
    }

    public bool Cancel(int id)
    {
        lock (_gate) return _items.Remove(id);
    }

    public void CancelAll()
    {
        lock (_gate) _items.Clear();
    }

    /// <summary>
    /// Takes the notifications due at <paramref name="now"/>, in fire-time order. A single one leaves the schedule;
    /// a repeating one moves to its first showing after now, so showings missed while nothing polled are shown once.
    /// </summary>
    public List<ScheduledNotification> TakeDue(DateTime now)
    {
        var due = new List<ScheduledNotification>();
        lock (_gate)
        {
            foreach (var item in _items.Values)
                if (item.NextFireTime <= now) due.Add(item);
            foreach (var item in due)
            {
                if (item.Notification.RepeatInterval is { } interval)
                {
                    var missed = (now - item.NextFireTime).Ticks / interval.Ticks + 1;
                    _items[item.Id] = item with { NextFireTime = item.NextFireTime + TimeSpan.FromTicks(interval.Ticks * missed) };
                }
                else _items.Remove(item.Id);
            }
        }
        due.Sort((a, b) => a.NextFireTime != b.NextFireTime ? a.NextFireTime.CompareTo(b.NextFireTime) : a.Id.CompareTo(b.Id));
        return due;
    }
}
