namespace Platform;

/// <summary>
/// Local notifications on the desktop. Nothing outlives the process: scheduled notifications are kept while the
/// game runs and a timer (thread pool, once a second by default) shows the due ones through an
/// <see cref="IDesktopNotifier"/>, by default the freedesktop service over D-Bus. Every shown notification is also
/// logged, so without a session bus the game keeps working and the log shows what would have appeared.
/// The permission is always granted (the desktop asks nothing), answered on the next frame.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDisposable
{
    private readonly Engine _engine;
    private readonly NotificationSchedule _schedule = new();
    private readonly IDesktopNotifier _notifier;
    private readonly Func<DateTime> _clock;
    private readonly Timer? _timer;
    private int _polling;

    /// <param name="notifier">Null means a <see cref="DBusNotifier"/> on the session bus.</param>
    /// <param name="clock">Local time; null means <see cref="DateTime.Now"/>.</param>
    /// <param name="pollInterval">How often due notifications are looked for; zero or less starts no timer (call <see cref="Poll"/>).</param>
    public DesktopNotificationService(Engine engine, IDesktopNotifier? notifier = null, Func<DateTime>? clock = null, TimeSpan? pollInterval = null)
    {
        _engine = engine;
        _notifier = notifier ?? new DBusNotifier(engine);
        _clock = clock ?? (() => DateTime.Now);
        var interval = pollInterval ?? TimeSpan.FromSeconds(1);
        if (interval > TimeSpan.Zero)
            _timer = new Timer(_ => _ = Poll(), null, interval, interval);
    }

    public DateTime Now => _clock();

    public IReadOnlyList<NotificationChannel> Channels => _schedule.Channels;

    public NotificationPermission PermissionStatus { get; private set; } = NotificationPermission.Pending;

    public IReadOnlyList<ScheduledNotification> Scheduled => _schedule.Scheduled;

    public void RegisterChannel(NotificationChannel channel) => _schedule.RegisterChannel(channel);

    public NotificationPermissionRequest RequestPermission()
    {
        var request = new NotificationPermissionRequest();
        DelayedCalls.For(_engine).After(0f, () =>
        {
            PermissionStatus = NotificationPermission.Allowed;
            request.Answer(NotificationPermission.Allowed);
        });
        return request;
    }

    public int Schedule(string channelId, LocalNotification notification) => _schedule.Schedule(channelId, notification);

    public void Cancel(int id) => _schedule.Cancel(id);

    public void CancelAll() => _schedule.CancelAll();

    /// <summary>Shows the notifications due now. Overlapping calls return at once.</summary>
    public async Task Poll()
    {
        if (Interlocked.Exchange(ref _polling, 1) != 0) return;
        try
        {
            foreach (var item in _schedule.TakeDue(_clock()))
            {
                var n = item.Notification;
                var importance = _schedule.Channel(item.ChannelId)?.Importance ?? NotificationImportance.Default;
                var icon = Path.IsPathRooted(n.LargeIcon) ? n.LargeIcon : Path.IsPathRooted(n.SmallIcon) ? n.SmallIcon : "";
                bool shown;
                try { shown = await _notifier.ShowAsync(n.Title, n.Text, importance, icon).ConfigureAwait(false); }
                catch (Exception e)
                {
                    shown = false;
                    _engine.MainThread.Post(() => Debug.LogWarning($"[Notif] Showing a notification failed: {e.Message}"));
                }
                var line = $"[Notif] {(shown ? "Shown" : "Due")} #{item.Id} on {item.ChannelId}: {n.Title} | {n.Text}";
                _engine.MainThread.Post(() => Debug.Log(line));
            }
        }
        finally { Volatile.Write(ref _polling, 0); }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        (_notifier as IDisposable)?.Dispose();
    }
}
