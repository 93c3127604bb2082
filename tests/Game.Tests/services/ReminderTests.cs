/*
 * Tests which reminders are scheduled when the player leaves, and that they are withdrawn on
 * return, when switched off and at the next start. ReminderWorld joins a headless notification
 * service with a fixed starting time, a NotificationAndroid and the NotificationsManager that
 * passes pauses on to it. Tests call Pause and Resume and look up what was scheduled by channel.
 * Identifiers and the last text index live in PlayerPrefs, which the tests read as well.
 */
using Game.Configs;
using Game.Notifications;
using Game.Struct;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Services;

/// <summary>A headless engine with the stand-in notification service on a set local clock and the reminders manager.</summary>
internal sealed class ReminderWorld : IDisposable
{
    public HeadlessHost Host { get; } = new(320, 240);
    public HeadlessNotificationService Service { get; }
    public GameConfig Config { get; } = new();
    public NotificationAndroid Reminders { get; }
    public NotificationsManager Manager { get; }

    public ReminderWorld(DateTime now, GameType edition = GameType.None)
    {
        Service = new HeadlessNotificationService(Host.Engine, now);
        Host.Engine.Services.Set<INotificationService>(Service);
        Config.SetNotificationsState(true);
        Config.gameType = edition;
        // The translation function wraps the term in angle brackets, so a test can read from a
        // title or text which term was asked for.
        Reminders = new NotificationAndroid(Service, Config, term => "<" + term + ">");
        Reminders.Start();
        var go = new GameObject("Notifications");
        // The manager's object is inactive until it has been given the reminders, which are
        // themselves started before it is enabled.
        go.SetActive(false);
        Manager = go.AddComponent<NotificationsManager>();
        Manager._currentNotification = Reminders;
        go.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Null means that nothing is scheduled on the channel, which several tests expect.
    /// </summary>
    public ScheduledNotification? Of(string channel) => Service.Scheduled.FirstOrDefault(s => s.ChannelId == channel);

    /// <summary>
    /// The step gives the engine a frame in which to pass the new pause state on before a test
    /// looks at the result.
    /// </summary>
    public void Pause() { Host.SetPaused(true); Host.Step(); }
    public void Resume() { Host.SetPaused(false); Host.Step(); }

    public void Dispose() => Host.Dispose();
}

public sealed class ReminderTests
{
    /// <summary>Local time of leaving, and the expected quit reminder's fire time (null: none).</summary>
    public static TheoryData<string, string?> LeaveTimes() => new()
    {
        { "2026-03-10 10:30", "2026-03-10 12:30" },
        { "2026-03-10 07:00", "2026-03-10 09:00" },
        { "2026-03-10 06:59", null },
        { "2026-03-10 18:59", "2026-03-10 20:59" },
        { "2026-03-10 19:00", null },
        { "2026-03-10 23:30", null },
    };

    /// <summary>
    /// The quit reminder fires two hours after leaving. Leaving at 07:00 gives 09:00 and at 18:59
    /// gives 20:59, while one minute earlier than the first or later than the second gives none, so
    /// the early limit is included and the late one is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeaveTimes))]
    public void Leaving_schedules_daily_bonus_and_evening_tomorrow_and_a_quit_reminder_only_inside_the_window(string at, string? quit)
    {
        var now = DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        using var w = new ReminderWorld(now);
        w.Pause();

        var daily = w.Of(NotificationAndroid.ChannelDailyBonus)!.Notification;
        var evening = w.Of(NotificationAndroid.ChannelEvening)!.Notification;
        // The other two fall on the next day, shortly after 12:00 and 18:00. The minute may lie
        // between 1 and 4, so the test accepts a range.
        Assert.InRange(daily.FireTime, now.Date.AddDays(1).AddHours(12).AddMinutes(1), now.Date.AddDays(1).AddHours(12).AddMinutes(4));
        Assert.InRange(evening.FireTime, now.Date.AddDays(1).AddHours(18).AddMinutes(1), now.Date.AddDays(1).AddHours(18).AddMinutes(4));
        Assert.Equal(TimeSpan.FromHours(24), daily.RepeatInterval);
        Assert.Equal(TimeSpan.FromHours(24), evening.RepeatInterval);
        var q = w.Of(NotificationAndroid.ChannelQuit);
        if (quit is null) Assert.Null(q);
        else
        {
            Assert.Equal(DateTime.Parse(quit, System.Globalization.CultureInfo.InvariantCulture), q!.Notification.FireTime);
            // No interval means that it fires once, unlike the two daily ones.
            Assert.Null(q.Notification.RepeatInterval);
        }
    }

    [Fact]
    public void Coming_back_cancels_every_reminder_and_forgets_their_identifiers()
    {
        using var w = new ReminderWorld(new DateTime(2026, 3, 10, 10, 30, 0));
        w.Pause();
        // Leaving at 10:30 is inside the quit window, so all three channels are filled.
        Assert.Equal(3, w.Service.Scheduled.Count);
        Assert.True(PlayerPrefs.HasKey("Quit"));
        w.Resume();
        Assert.Empty(w.Service.Scheduled);
        Assert.All(new[] { "DailyBonus", "Evening", "Quit" }, k => Assert.False(PlayerPrefs.HasKey(k)));
    }

    [Fact]
    public void With_the_setting_off_leaving_schedules_nothing_and_switching_off_cancels()
    {
        using var w = new ReminderWorld(new DateTime(2026, 3, 10, 10, 30, 0));
        w.Pause();
        // The first half schedules with the setting on and cancels through the manager while still
        // paused; the second turns the setting off first, so the pause itself must schedule
        // nothing.
        w.Manager.UpdateState(false);
        Assert.Empty(w.Service.Scheduled);
        w.Resume();
        w.Config.SetNotificationsState(false);
        w.Pause();
        Assert.Empty(w.Service.Scheduled);
    }

    [Fact]
    public void Rotating_texts_take_consecutive_indices_across_pauses_and_wrap_after_eight_while_the_daily_bonus_keeps_nine()
    {
        using var w = new ReminderWorld(new DateTime(2026, 3, 10, 10, 30, 0));
        var seen = new List<string>();
        // Each pause uses two rotating texts, evening first and quit second, so six pauses use
        // twelve: 0 to 8, then 0, 1 and 2. The daily bonus stays on text 9, outside the rotation.
        for (int pause = 0; pause < 6; pause++)
        {
            w.Pause();
            Assert.Equal("<Notifications/9/Title> \U0001FA99", w.Of(NotificationAndroid.ChannelDailyBonus)!.Notification.Title);
            Assert.Equal("<Notifications/9/Text>", w.Of(NotificationAndroid.ChannelDailyBonus)!.Notification.Text);
            seen.Add(w.Of(NotificationAndroid.ChannelEvening)!.Notification.Text);
            seen.Add(w.Of(NotificationAndroid.ChannelQuit)!.Notification.Text);
            w.Resume();
        }
        var expected = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 1, 2 }.Select(i => $"<Notifications/{i}/Text>");
        Assert.Equal(expected, seen);
        // The stored number is the index used last, not the next one, so the following pause would
        // begin at 3.
        Assert.Equal(2, PlayerPrefs.GetInt(CommonStrings.LastNotifIndex, -1));
    }

    /// <summary>
    /// The index selects the ornament, which may stand before the title, after it or on both sides.
    /// Without an edition, or at index 9, the title comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(GameType.None, 0, "T")]
    [InlineData(GameType.BloomEdition, 0, "T 🌸")]
    [InlineData(GameType.BloomEdition, 4, "T \U0001F5BC")]
    [InlineData(GameType.BloomEdition, 7, "T \u2764")]
    [InlineData(GameType.StarEdition, 0, "🧩 T 🌟")]
    [InlineData(GameType.StarEdition, 1, "T 🆕")]
    [InlineData(GameType.StarEdition, 8, "🎉 T")]
    [InlineData(GameType.StarEdition, 9, "T")]
    public void Edition_decorates_the_rotating_titles(GameType edition, int index, string expected) =>
        Assert.Equal(expected, NotificationAndroid.Decorate("T", index, edition));

    [Fact]
    public void Quit_hour_outside_the_allowed_hours_schedules_no_quit_reminder()
    {
        using var w = new ReminderWorld(new DateTime(2026, 3, 10, 7, 0, 0));
        // Leaving at 07:00 with a one-hour delay points to 08:00, and a minHour of 8 allows no
        // reminder, although the same leaving time gives one under the default settings. The
        // evening reminder is unaffected by these fields.
        w.Reminders.delayHoursAfterAppQuit = 1;
        w.Reminders.minHour = 8;
        w.Pause();
        Assert.Null(w.Of(NotificationAndroid.ChannelQuit));
        Assert.NotNull(w.Of(NotificationAndroid.ChannelEvening));
    }

    [Fact]
    public void Reminders_left_by_an_earlier_run_are_cancelled_at_start()
    {
        using var w = new ReminderWorld(new DateTime(2026, 3, 10, 10, 30, 0));
        w.Pause();
        // A second object on the same service and stored identifiers plays the part of the next
        // run; Start must cancel without any pause or resume.
        var again = new NotificationAndroid(w.Service, w.Config, t => t);
        again.Start();
        Assert.Empty(w.Service.Scheduled);
        // Both objects have registered their channels by now, and the count is still three, so
        // registering again adds no duplicates.
        Assert.Equal(3, w.Service.Channels.Count);
    }
}
