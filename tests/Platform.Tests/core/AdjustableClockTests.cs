/*
 * Checks a clock that runs at an offset from a source clock, the parser for the durations that
 * move it, and the script command that does so in a headless run. The source stands still at noon,
 * so a time read from the clock depends only on the offset. The last two tests register the clock
 * as the engine's TimeProvider, or leave it out, and drive it with "clock" lines.
 */
using Platform.Headless;
using Platform.Tests.Services;

namespace Platform.Tests.Core;

public class AdjustableClockTests
{
    /// <summary>A source clock that stands still, so offsets can be compared exactly.</summary>
    private sealed class StillClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// Local time equals UTC, so the local times expected below hold on a machine in whatever
        /// zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Units must fall from d to s, each used at most once and with a whole number before it; one
    /// sign may lead. Example: 1d2h30m15s is 86400 + 7200 + 1800 + 15 = 95415 seconds. The bound of
    /// 3650 days is itself allowed.
    /// </summary>
    public static TheoryData<string, double?> Durations => new()
    {
        // text, seconds (null: refused)
        { "90m", 5400 },
        { "+2h", 7200 },
        { "-1d", -86400 },
        { "1d2h30m15s", 95415 },
        { " 45S ", 45 },
        { "-3497s", -3497 },
        { "3650d", 3650 * 86400.0 },
        { "3651d", null },
        { "999999999d", null },
        { "", null },
        { "+", null },
        { "2", null },
        { "h", null },
        { "2h5", null },
        { "5m2h", null },
        { "2h2h", null },
        { "1.5h", null },
        { "2w", null },
        { "--2h", null },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Durations_read_in_day_hour_minute_second_order_within_the_bound(string text, double? seconds)
    {
        bool ok = AdjustableClock.TryParseDuration(text, out var d);
        Assert.Equal(seconds.HasValue, ok);
        if (seconds is { } s) Assert.Equal(TimeSpan.FromSeconds(s), d);
    }

    [Fact]
    public void Offset_moves_the_time_and_advancing_stops_at_the_bound()
    {
        var clock = new AdjustableClock(TimeSpan.FromHours(-2), new StillClock(Noon));
        Assert.Equal(Noon.AddHours(-2), clock.GetUtcNow());
        // Advance adds to the offset and returns the new total, not the step: -2 h + 3 h = 1 h,
        // hence 13:00 below.
        Assert.Equal(TimeSpan.FromHours(1), clock.Advance(TimeSpan.FromHours(3)));
        Assert.Equal(new DateTime(2026, 3, 2, 13, 0, 0), clock.GetLocalNow().DateTime);

        // A step too far is cut to the bound rather than refused. The next step starts from that
        // upper bound and is cut at the lower one.
        Assert.Equal(AdjustableClock.MaxOffset, clock.Advance(TimeSpan.FromDays(5000)));
        Assert.Equal(-AdjustableClock.MaxOffset, clock.Advance(-TimeSpan.FromDays(20000)));
    }

    private sealed class Notifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = new();
        public Task<bool> ShowAsync(string title, string text, NotificationImportance importance, string icon)
        {
            lock (Shown) Shown.Add(title);
            return Task.FromResult(true);
        }
    }

    [Fact]
    public void A_scripted_clock_command_brings_a_reminder_due_on_the_engines_clock()
    {
        using var host = new HeadlessHost();
        var clock = new AdjustableClock(source: new StillClock(Noon));
        host.Engine.Services.Set<TimeProvider>(clock);
        var notifier = new Notifier();
        // The service asks the engine for its clock on each reading, so a move made by the script
        // is seen at the next Poll.
        using var service = new DesktopNotificationService(host.Engine, notifier,
            () => host.Engine.Services.Get<TimeProvider>()!.GetLocalNow().DateTime, TimeSpan.Zero);
        service.RegisterChannel(new NotificationChannel("channel_quit", "channel_quit", NotificationImportance.High, "Generic notifications"));
        service.Schedule("channel_quit", new LocalNotification { Title = "quit", Text = "back soon", FireTime = new DateTime(2026, 3, 2, 14, 0, 0) });

        // Noon plus 1h59m is 13:59, one minute before the reminder is due at 14:00.
        host.RunScript(InputScript.Parse("clock +1h59m\nframes 1"));
        ServiceFixture.Finish(service.Poll());
        Assert.Empty(notifier.Shown);

        // Moves add up: this minute brings the offset to 2 h and the time to exactly 14:00, which
        // already counts as due.
        host.RunScript(InputScript.Parse("clock +1m\nframes 1"));
        ServiceFixture.Finish(service.Poll());
        Assert.Equal(new[] { "quit" }, notifier.Shown);
        Assert.Equal(TimeSpan.FromHours(2), clock.Offset);
        Assert.True(host.Log.ContainsPart("[Clock] Moved by 00:01:00: local time 2026-03-02 14:00:00"));
    }

    [Fact]
    public void A_clock_command_without_an_adjustable_clock_is_a_warning_and_moves_nothing()
    {
        using var host = new HeadlessHost();
        host.RunScript(InputScript.Parse("clock +2h"));
        // The command must not register a clock of its own when it finds none.
        Assert.Null(host.Engine.Services.Get<TimeProvider>());
        Assert.True(host.Log.ContainsPart("[Clock] This run's clock cannot be moved"));
    }
}
