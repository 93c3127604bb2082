/*
 * Keeps at most one scheduled reminder per kind, using the preferences as the record of what is
 * pending. Start registers the channels, so it belongs before the first send. SendNotifications
 * clears the old schedule, then takes each kind through ConfigureNotification, which picks the
 * time and text, and on to the service. The returned identifier is stored under the kind's key,
 * which is how RemovePreviousNotifications can cancel it later, even in another run. The
 * preferences also hold the position in the rotating texts.
 */
using System.Collections;
using System.Globalization;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Notifications;

/// <summary>
/// The reminders over the platform's local-notification service (on the desktop: the session's notification
/// daemon over D-Bus): three channels, one scheduled reminder per kind, its identifier kept in the preferences.
/// </summary>
public sealed class NotificationAndroid : Notification
{
    public const string ChannelDailyBonus = "channel_daily_bonus";
    public const string ChannelEvening = "channel_evening";
    public const string ChannelQuit = "channel_quit";
    private const string Description = "Generic notifications";
    /// <summary>
    /// The key is the preference name that holds the scheduled identifier. Renaming one would leave
    /// a reminder scheduled under the old name impossible to cancel.
    /// </summary>
    private static readonly (NotifType type, string key, string channel)[] Kinds =
    [
        (NotifType.DailyBonus, "DailyBonus", ChannelDailyBonus),
        (NotifType.Evening, "Evening", ChannelEvening),
        (NotifType.Quit, "Quit", ChannelQuit),
    ];

    private readonly INotificationService _service;
    private readonly GameConfig _config;
    private readonly Func<string, string> _term;
    public Color32 smallIconColor = new(255, 140, 60, 255);

    public NotificationAndroid(INotificationService service, GameConfig config, Func<string, string> term)
    {
        _service = service;
        _config = config;
        _term = term;
    }

    /// <summary>Registers the channels and cancels whatever an earlier run left scheduled.</summary>
    public void Start()
    {
        foreach (var kind in Kinds) _service.RegisterChannel(new NotificationChannel(kind.channel, kind.channel, NotificationImportance.High, Description));
        RemovePreviousNotifications();
    }

    public override void RemovePreviousNotifications()
    {
        List<string>? cancelled = null;
        foreach (var kind in Kinds)
        {
            if (!PlayerPrefs.HasKey(kind.key)) continue;
            _service.Cancel(PlayerPrefs.GetInt(kind.key));
            // Dropping the key together with the cancellation makes a repeated call do nothing for
            // this kind.
            PlayerPrefs.DeleteKey(kind.key);
            (cancelled ??= new()).Add(kind.key);
        }
        if (cancelled != null) Debug.Log("[Notif] Cancelled: " + string.Join(", ", cancelled));
    }

    public override void UpdateState(bool state)
    {
        // Switching on schedules nothing here; reminders appear only with the next
        // SendNotifications.
        if (!state) RemovePreviousNotifications();
    }

    public override void OnNotificationToggleClick(Action? actionAuthorized, Action? actionDeclined)
    {
        if (_config.NotificationsOn) { actionAuthorized?.Invoke(); return; }
        RemovePreviousNotifications();
        actionDeclined?.Invoke();
    }

    public override void SendNotifications()
    {
        // Cancelling comes before the settings check, so reminders scheduled earlier disappear
        // even when notifications are now off.
        RemovePreviousNotifications();
        if (!_config.NotificationsOn) return;
        SendNotification(NotifType.DailyBonus);
        SendNotification(NotifType.Evening);
        int h = _service.Now.Hour;
        // With the defaults (delay 2, hours 9 to 21) the quit reminder is sent only when the
        // current hour is 7 to 18, so it fires between 9 and 20 o'clock. This check applies in
        // testing mode too.
        if (h < minHour - delayHoursAfterAppQuit) return;
        if (h + delayHoursAfterAppQuit >= maxHour) return;
        SendNotification(NotifType.Quit);
    }

    private void SendNotification(NotifType type)
    {
        var notification = ConfigureNotification(type);
        if (notification is null) return;
        var kind = Kinds.First(k => k.type == type);
        int id = _service.Schedule(kind.channel, notification);
        // Only a positive identifier is remembered; otherwise no key exists and a later
        // cancellation skips this kind.
        if (id > 0) PlayerPrefs.SetInt(kind.key, id);
    }

    /// <summary>One reminder of <paramref name="type"/>, or null when its fire time falls outside the allowed hours.</summary>
    public LocalNotification? ConfigureNotification(NotifType type)
    {
        var now = _service.Now;
        int m = Platform.Random.Range(1, 5);
        DateTime fire;
        TimeSpan? repeat = null;
        if (type == NotifType.Quit)
        {
            int q = now.Hour + delayHoursAfterAppQuit;
            // The literal bounds 9 and 20 apply on top of minHour and maxHour, so changing those
            // fields can narrow the window but not widen it. Leaving at 14:25 gives q = 16 and a
            // reminder at 16:25; leaving at 23:00 gives 25 and null, so the time never crosses
            // midnight.
            if (_config.isTestingNotifications) fire = now.AddMinutes(2);
            else if (q >= 9 && q <= 20 && q >= minHour && q < maxHour) fire = now.Date.AddHours(q).AddMinutes(now.Minute);
            else return null;
        }
        else if (_config.isTestingNotifications)
        {
            fire = now.AddMinutes(m);
            repeat = TimeSpan.FromMinutes(4);
        }
        else
        {
            int hour = type == NotifType.DailyBonus ? dailyBonusHour : eveningHour;
            // The first firing is on the next calendar day, even if today's hour is still ahead:
            // at 10:00, the evening reminder is set for tomorrow shortly after 18:00, then repeats
            // daily.
            fire = now.Date.AddHours(hour).AddDays(1).AddMinutes(m);
            repeat = TimeSpan.FromHours(24);
        }

        string title, text;
        if (type == NotifType.DailyBonus)
        {
            title = Term(9, "Title") + " \U0001FA99";
            text = Term(9, "Text");
        }
        else
        {
            int last = PlayerPrefs.GetInt(CommonStrings.LastNotifIndex, -1);
            // Cycles through texts 0 to 8: nothing stored (-1) gives 0, 7 gives 8, and 8 wraps to
            // 0. Index 9 stays reserved for the daily bonus. Evening and quit reminders share this
            // counter, so one send can advance it twice.
            int i = last > 7 ? 0 : last + 1;
            PlayerPrefs.SetInt(CommonStrings.LastNotifIndex, i);
            title = Decorate(Term(i, "Title"), i, _config.gameType);
            text = Term(i, "Text");
        }
        Debug.Log("[Notif] Send Push type: " + type + "\nTime: " + fire.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            + "\nTitle: " + title + "\nText: " + text);
        return new LocalNotification
        {
            Title = title, Text = text, FireTime = fire, RepeatInterval = repeat,
            SmallIcon = "icon_small", LargeIcon = "icon_large", BadgeNumber = 1, SmallIconColor = smallIconColor,
        };
    }

    /// <summary>
    /// Builds the lookup key, for example "Notifications/9/Title" for the daily bonus title.
    /// </summary>
    private string Term(int index, string part) => _term(string.Format(CultureInfo.InvariantCulture, "Notifications/{0}/{1}", index, part));

    /// <summary>The edition's decoration of a rotating reminder's title.</summary>
    public static string Decorate(string title, int i, GameType edition) => edition switch
    {
        GameType.BloomEdition => i switch
        {
            0 => title + " 🌸",
            1 => title + " 🌈",
            2 => title + " 🎨",
            3 => title + " 🌞",
            4 => title + " \U0001F5BC",
            5 => title + " 🧩",
            6 => title + " 🌀",
            7 => title + " \u2764",
            8 => title + " 🎵",
            _ => title,
        },
        GameType.StarEdition => i switch
        {
            0 => "🧩 " + title + " 🌟",
            1 => title + " 🆕",
            2 => "🌸 " + title,
            3 => title + " 🌟",
            4 => "🎨 " + title,
            5 => "🌙 " + title,
            6 => "🌈 " + title,
            7 => "🏆 " + title,
            8 => "🎉 " + title,
            _ => title,
        },
        _ => title,
    };

    public override IEnumerator RequestAuthorization(Action<bool> setState)
    {
        // The callback only records the answer; the coroutine checks it once per frame and calls
        // setState after it arrives.
        var request = _service.RequestPermission();
        NotificationPermission? answer = null;
        request.Answered += a => answer = a;
        while (answer is null) yield return null;
        setState(answer == NotificationPermission.Allowed);
        yield return null;
    }
}
