namespace Platform;

/// <summary>Shows one notification on the desktop now. Called from a timer thread; must not touch engine state.</summary>
public interface IDesktopNotifier
{
    /// <summary>True when the desktop accepted the notification.</summary>
    Task<bool> ShowAsync(string title, string text, NotificationImportance importance, string icon);
}
