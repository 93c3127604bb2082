using System.Collections;

namespace Game.Notifications;

/// <summary>The reminder schedule's settings and the operations every platform variant offers.</summary>
public abstract class Notification
{
    public enum NotifType { None = 0, DailyBonus = 1, Evening = 2, Quit = 3 }

    public int dailyBonusHour = 12;
    public int eveningHour = 18;
    public int delayHoursAfterAppQuit = 2;
    public int minHour = 9;
    public int maxHour = 21;

    /// <summary>Schedules the reminders for the time the game is away (after cancelling the earlier ones).</summary>
    public abstract void SendNotifications();

    /// <summary>The notifications setting changed; off cancels what is scheduled.</summary>
    public abstract void UpdateState(bool state);

    public abstract void RemovePreviousNotifications();

    public abstract void OnNotificationToggleClick(Action? actionAuthorized, Action? actionDeclined);

    public virtual IEnumerator RequestAuthorization(Action<bool> setState)
    {
        yield return null;
    }
}
