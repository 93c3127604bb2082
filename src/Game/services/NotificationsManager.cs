using Game.Common;
using Platform;

namespace Game.Notifications;

/// <summary>
/// Keeps the reminders scheduled only while the game is away: schedules them when the window is minimised or
/// loses focus and cancels them all when it comes back.
/// </summary>
public sealed class NotificationsManager : Component
{
    /// <summary>The variant in use; built at creation over the engine's notification service when unset.</summary>
    public Notification? _currentNotification;

    protected override void Awake()
    {
        if (_currentNotification != null) return;
        var service = GameObject.Engine.Services.Get<INotificationService>();
        var config = GameManagerCore.Instance?.config;
        if (service is null || config is null) return;
        var android = new NotificationAndroid(service, config, term => Localization.Current.Get(term));
        android.Start();
        _currentNotification = android;
        config.onNotificationsToggled += UpdateState;
    }

    protected override void OnDestroy()
    {
        if (GameManagerCore.Instance?.config is { } config) config.onNotificationsToggled -= UpdateState;
    }

    public void UpdateState(bool state) => _currentNotification?.UpdateState(state);

    public void RequestAuthorization(Action<bool> setState)
    {
        if (_currentNotification != null) StartCoroutine(_currentNotification.RequestAuthorization(setState));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_currentNotification is null) return;
        if (paused) _currentNotification.SendNotifications();
        else _currentNotification.RemovePreviousNotifications();
    }
}
