namespace Platform;

/// <summary>
/// Notification stand-in with a clock under the test's control: <see cref="Advance"/> moves it and collects the
/// notifications that came due in <see cref="Delivered"/>. Permission requests are answered with
/// <see cref="PermissionAnswer"/> on the next frame, or, with <see cref="AnswerAutomatically"/> off, stay pending
/// until <see cref="AnswerPermission"/>.
/// </summary>
public sealed class HeadlessNotificationService : INotificationService
{
    private readonly Engine _engine;
    private readonly NotificationSchedule _schedule = new();
    private readonly List<NotificationPermissionRequest> _pending = new();

    public HeadlessNotificationService(Engine engine, DateTime? now = null)
    {
        _engine = engine;
        Now = now ?? new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Local);
    }

    /// <summary>The stand-in's local time. Setting it delivers nothing; <see cref="Advance"/> does.</summary>
    public DateTime Now { get; set; }

    public NotificationPermission PermissionAnswer { get; set; } = NotificationPermission.Allowed;

    public bool AnswerAutomatically { get; set; } = true;

    public NotificationPermission PermissionStatus { get; private set; } = NotificationPermission.Pending;

    public IReadOnlyList<NotificationChannel> Channels => _schedule.Channels;

    public IReadOnlyList<ScheduledNotification> Scheduled => _schedule.Scheduled;

    /// <summary>Every showing so far, in order, with the time it was due.</summary>
    public List<ScheduledNotification> Delivered { get; } = new();

    public int PendingPermissionRequests => _pending.Count;

    public void RegisterChannel(NotificationChannel channel) => _schedule.RegisterChannel(channel);

    public NotificationPermissionRequest RequestPermission()
    {
        var request = new NotificationPermissionRequest();
        _pending.Add(request);
        if (AnswerAutomatically) DelayedCalls.For(_engine).After(0f, () => AnswerPermission(PermissionAnswer));
        return request;
    }

    /// <summary>Answers every pending permission request.</summary>
    public void AnswerPermission(NotificationPermission answer)
    {
        if (answer == NotificationPermission.Pending) return;
        PermissionStatus = answer;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var r in requests) r.Answer(answer);
    }

    public int Schedule(string channelId, LocalNotification notification) => _schedule.Schedule(channelId, notification);

    public void Cancel(int id) => _schedule.Cancel(id);

    public void CancelAll() => _schedule.CancelAll();

    /// <summary>
    /// Moves the clock forward in steps no longer than the shortest repeat interval, so a repeating notification is
    /// delivered at each of its showings, and returns what came due.
    /// </summary>
    public List<ScheduledNotification> Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span), "The clock only moves forward");
        var delivered = new List<ScheduledNotification>();
        var end = Now + span;
        while (true)
        {
            var next = _schedule.Scheduled.Select(s => s.NextFireTime).Where(t => t <= end).DefaultIfEmpty(end).Min();
            if (next > Now) Now = next;
            var due = _schedule.TakeDue(Now);
            delivered.AddRange(due);
            if (due.Count == 0 && Now >= end) break;
        }
        Delivered.AddRange(delivered);
        return delivered;
    }
}
