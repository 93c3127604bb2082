namespace Platform;

/// <summary>
/// A permission request in progress. <see cref="Status"/> stays <see cref="NotificationPermission.Pending"/> until
/// the answer arrives on the main loop; a sequence can wait for it with <c>yield return request</c>.
/// </summary>
public sealed class NotificationPermissionRequest : CustomYieldInstruction
{
    private Action<NotificationPermission>? _answered;

    public NotificationPermission Status { get; private set; } = NotificationPermission.Pending;

    public bool IsDone => Status != NotificationPermission.Pending;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised once with the answer; a handler added after the answer runs at once.</summary>
    public event Action<NotificationPermission> Answered
    {
        add { if (IsDone) value(Status); else _answered += value; }
        remove => _answered -= value;
    }

    internal void Answer(NotificationPermission status)
    {
        if (IsDone || status == NotificationPermission.Pending) return;
        Status = status;
        var handlers = _answered;
        _answered = null;
        handlers?.Invoke(status);
    }
}
