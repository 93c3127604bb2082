/*
 * Tests scheduling, delivery and permission requests for the headless and the desktop notification
 * services, with time under the test's control. The headless service carries its own clock, moved
 * by Advance; the desktop one reads a clock function, so a test changes a local variable and then
 * calls Poll. Channels have to be registered before anything is scheduled on them. Permission
 * answers come with a later frame of the host unless the test gives them itself. A recording
 * notifier takes the place of the desktop, and a small component waits for an answer in a
 * coroutine.
 */
using System.Collections;

namespace Platform.Tests.Services;

public class NotificationTests : IDisposable
{
    /// <summary>
    /// A fixed start keeps every due time below exact and independent of the day the tests run.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 2, 10, 30, 0, DateTimeKind.Local);
    private static readonly NotificationChannel Daily = new("channel_daily_bonus", "channel_daily_bonus", NotificationImportance.High, "Generic notifications");
    private static readonly NotificationChannel Quit = new("channel_quit", "channel_quit", NotificationImportance.High, "Generic notifications");

    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Registers the daily channel first and the quit channel second; the test that replaces a
    /// channel relies on this order.
    /// </summary>
    private HeadlessNotificationService StandIn()
    {
        var n = new HeadlessNotificationService(_f.Engine, Start);
        n.RegisterChannel(Daily);
        n.RegisterChannel(Quit);
        return n;
    }

    /// <summary>
    /// Without a repeat interval the notification fires once. The text is built from the title, so
    /// a check can recognise both.
    /// </summary>
    private static LocalNotification At(DateTime time, string title, TimeSpan? repeat = null) =>
        new() { Title = title, Text = title + " text", FireTime = time, RepeatInterval = repeat };

    [Fact]
    public void Scheduled_notifications_are_delivered_when_due_and_cancelled_ones_never()
    {
        var n = StandIn();
        // First due on 3 March at 12:03, then every day.
        int daily = n.Schedule("channel_daily_bonus", At(Start.Date.AddDays(1).AddHours(12).AddMinutes(3), "daily", TimeSpan.FromDays(1)));
        int quit = n.Schedule("channel_quit", At(Start.AddHours(2), "quit"));
        int other = n.Schedule("channel_quit", At(Start.AddHours(3), "other"));
        Assert.Equal(3, new[] { daily, quit, other }.Distinct().Count());
        // Real ids are positive, which keeps them apart from the -1 of a refused schedule.
        Assert.All(new[] { daily, quit, other }, id => Assert.True(id > 0));

        n.Cancel(other);
        // Cancelling an id that was never given out is ignored and leaves the others scheduled.
        n.Cancel(12345);
        Assert.Equal(new[] { daily, quit }, n.Scheduled.Select(s => s.Id));

        // One second before the due time nothing fires; the next second lands exactly on it and
        // fires, so the due time itself counts as due.
        Assert.Empty(n.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1)));
        Assert.Equal(new[] { "quit" }, n.Advance(TimeSpan.FromSeconds(1)).Select(s => s.Notification.Title));

        // The repeating one fires at each of its times and stays scheduled; the single one is gone.
        var delivered = n.Advance(TimeSpan.FromDays(3));
        // The clock goes from 2 March 12:30 to 5 March 12:30 and passes 12:03 three times, on the
        // 3rd, 4th and 5th. The headless service delivers each missed time separately.
        Assert.Equal(new[] { "daily", "daily", "daily" }, delivered.Select(d => d.Notification.Title));
        // A delivered entry keeps the time it fired at, although the scheduled one has already
        // moved on to 6 March.
        Assert.Equal(new[] { 1, 2, 3 }.Select(d => Start.Date.AddDays(d).AddHours(12).AddMinutes(3)), delivered.Select(d => d.NextFireTime));
        Assert.Equal(new[] { daily }, n.Scheduled.Select(s => s.Id));
        Assert.Equal(Start.Date.AddDays(4).AddHours(12).AddMinutes(3), n.Scheduled[0].NextFireTime);
    }

    [Fact]
    public void Cancel_all_empties_the_schedule_and_nothing_fires_later()
    {
        var n = StandIn();
        n.Schedule("channel_quit", At(Start.AddMinutes(2), "a"));
        n.Schedule("channel_daily_bonus", At(Start.AddMinutes(4), "b", TimeSpan.FromMinutes(4)));
        n.CancelAll();
        Assert.Empty(n.Scheduled);
        // A day would have been enough for both, including many repeats of the second.
        Assert.Empty(n.Advance(TimeSpan.FromDays(1)));
        Assert.Empty(n.Delivered);
    }

    [Fact]
    public void Scheduling_on_an_unknown_channel_is_refused_with_a_warning()
    {
        var n = StandIn();
        // Refusal is reported by the id -1 and a warning, not by an exception, and nothing is
        // added to the schedule.
        Assert.Equal(-1, n.Schedule("channel_evening", At(Start.AddHours(1), "evening")));
        Assert.Empty(n.Scheduled);
        Assert.Equal(1, _f.Warnings("No channel 'channel_evening'"));
    }

    [Fact]
    public void A_notification_due_in_the_past_fires_at_the_next_look_and_a_zero_repeat_fires_once()
    {
        var n = StandIn();
        n.Schedule("channel_quit", At(Start.AddHours(-1), "late"));
        // A zero interval has to count as no repeat: adding zero would never move the due time
        // past the clock.
        n.Schedule("channel_quit", At(Start.AddMinutes(1), "zero", TimeSpan.Zero));
        // The late one was due an hour before the clock started. It is delivered and not dropped,
        // and comes first as the earlier of the two.
        Assert.Equal(new[] { "late", "zero" }, n.Advance(TimeSpan.FromHours(1)).Select(d => d.Notification.Title));
        Assert.Empty(n.Scheduled);
    }

    [Fact]
    public void Registering_a_channel_again_replaces_it()
    {
        var n = StandIn();
        n.RegisterChannel(Quit with { Name = "Quit reminders" });
        // The replacement keeps its position, so there are still two channels and the renamed one
        // stays second.
        Assert.Equal(new[] { "channel_daily_bonus", "channel_quit" }, n.Channels.Select(c => c.Id));
        Assert.Equal("Quit reminders", n.Channels[1].Name);
    }

    [Fact]
    public void The_permission_answer_arrives_on_a_later_frame_and_a_sequence_can_wait_for_it()
    {
        var n = StandIn();
        n.PermissionAnswer = NotificationPermission.Denied;
        var request = n.RequestPermission();
        // The request has to be pending when the call returns, which gives the caller time to
        // attach a handler before the answer.
        Assert.Equal(NotificationPermission.Pending, request.Status);
        var answers = new List<NotificationPermission>();
        request.Answered += answers.Add;

        var go = new GameObject("notif");
        var waiter = go.AddComponent<Waiter>();
        // The component gets its request before any further frame runs, so the coroutine has
        // something to wait for.
        waiter.Request = request;
        _f.Host.Step();
        Assert.Equal(NotificationPermission.Denied, request.Status);
        Assert.Equal(new[] { NotificationPermission.Denied }, answers);
        Assert.Equal(NotificationPermission.Denied, n.PermissionStatus);
        // The coroutine may resume some frames after the answer, so it is given up to ten.
        Assert.True(_f.RunUntil(() => waiter.Result != null, 10));
        Assert.Equal(NotificationPermission.Denied, waiter.Result);
    }

    [Fact]
    public void Without_automatic_answers_a_request_stays_pending_until_answered()
    {
        var n = StandIn();
        n.AnswerAutomatically = false;
        var request = n.RequestPermission();
        // With automatic answers off, running frames must not settle the request; only
        // AnswerPermission does, and it takes effect without another frame.
        _f.Host.RunFrames(5);
        Assert.False(request.IsDone);
        Assert.Equal(1, n.PendingPermissionRequests);
        n.AnswerPermission(NotificationPermission.Allowed);
        Assert.Equal(NotificationPermission.Allowed, request.Status);
        var late = new List<NotificationPermission>();
        // A handler attached after the answer is called at once, so a late subscriber does not
        // miss it.
        request.Answered += late.Add;
        Assert.Equal(new[] { NotificationPermission.Allowed }, late);
    }

    /// <summary>
    /// Shows that a coroutine can yield the request itself and resume once it is answered. Result
    /// stays null until then, which is what the test polls for.
    /// </summary>
    private sealed class Waiter : Component
    {
        public NotificationPermissionRequest? Request;
        public NotificationPermission? Result;

        protected override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            yield return Request;
            Result = Request!.Status;
        }
    }

    /// <summary>
    /// Records each notification and returns a completed task, so polling never waits for a real
    /// desktop. The icon is not recorded.
    /// </summary>
    private sealed class FakeNotifier : IDesktopNotifier
    {
        public List<(string Title, string Text, NotificationImportance Importance)> Shown { get; } = new();

        public Task<bool> ShowAsync(string title, string text, NotificationImportance importance, string icon)
        {
            Shown.Add((title, text, importance));
            return Task.FromResult(true);
        }
    }

    [Fact]
    public void The_desktop_service_shows_due_notifications_on_its_channel_once()
    {
        var now = Start;
        var notifier = new FakeNotifier();
        // The clock function captures the variable, so assigning to now moves the service's time.
        using var n = new DesktopNotificationService(_f.Engine, notifier, () => now, TimeSpan.Zero);
        n.RegisterChannel(Daily);
        // The two channels differ in importance to show that the value handed to the notifier
        // comes from the channel.
        n.RegisterChannel(Quit with { Importance = NotificationImportance.Low });
        n.Schedule("channel_quit", At(Start.AddHours(2), "quit"));
        n.Schedule("channel_daily_bonus", At(Start.AddMinutes(4), "bonus", TimeSpan.FromMinutes(4)));

        ServiceFixture.Finish(n.Poll());
        Assert.Empty(notifier.Shown);

        // By 12:30 the bonus has come due 30 times, every four minutes from 10:34, but the desktop
        // service shows it once and moves it to 12:34.
        now = Start.AddHours(2);
        ServiceFixture.Finish(n.Poll());
        // A second look at the same time must show nothing more.
        ServiceFixture.Finish(n.Poll());
        // The bonus was scheduled second but was due first, and it is shown first.
        Assert.Equal(new[] { ("bonus", "bonus text", NotificationImportance.High), ("quit", "quit text", NotificationImportance.Low) }, notifier.Shown);
        // The log is read only after a frame has run.
        _f.Host.Step();
        Assert.True(_f.Log.ContainsPart("[Notif] Shown #1 on channel_quit: quit | quit text"));
        Assert.Equal(Start.AddHours(2).AddMinutes(4), Assert.Single(n.Scheduled).NextFireTime);
    }

    [Theory]
    [InlineData("")]                                   // no session bus in the environment
    [InlineData("unix:path=/nonexistent/bus-socket")] // a bus address nobody listens on
    public void Without_a_session_bus_one_line_is_logged_and_the_service_keeps_working(string address)
    {
        var now = Start;
        using var n = new DesktopNotificationService(_f.Engine, new DBusNotifier(_f.Engine, address), () => now, TimeSpan.Zero);
        n.RegisterChannel(Quit);
        n.Schedule("channel_quit", At(Start.AddMinutes(1), "first"));
        n.Schedule("channel_quit", At(Start.AddMinutes(2), "second"));

        now = Start.AddMinutes(1);
        // Two polls with one notification due at each make the service meet the missing bus twice,
        // while the notice about it may appear only once.
        ServiceFixture.Finish(n.Poll());
        now = Start.AddMinutes(2);
        ServiceFixture.Finish(n.Poll());
        _f.Host.Step();

        var busLines = _f.Log.Entries.Where(e => e.Message.Contains("notifications are only logged", StringComparison.Ordinal)).ToList();
        Assert.Single(busLines);
        Assert.Equal(LogLevel.Info, busLines[0].Level);
        Assert.True(_f.Log.ContainsPart("[Notif] Due #1 on channel_quit: first"));
        Assert.True(_f.Log.ContainsPart("[Notif] Due #2 on channel_quit: second"));
        // A missing bus is an ordinary condition: it is logged as information, never as an error,
        // and each due notification still gets its own line.
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level == LogLevel.Error);

        // Scheduling and cancelling must still work after the bus could not be reached.
        int id = n.Schedule("channel_quit", At(Start.AddHours(1), "third"));
        n.Cancel(id);
        Assert.Empty(n.Scheduled);
    }

    [Fact]
    public void The_desktop_permission_is_granted_on_the_next_frame()
    {
        using var n = new DesktopNotificationService(_f.Engine, new FakeNotifier(), () => Start, TimeSpan.Zero);
        var request = n.RequestPermission();
        // Even though the desktop answer is always Allowed here, it waits for a frame, so callers
        // see the same order of events as with the headless service.
        Assert.False(request.IsDone);
        _f.Host.Step();
        Assert.Equal(NotificationPermission.Allowed, request.Status);
    }
}
