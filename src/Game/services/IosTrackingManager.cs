using Platform;

namespace Game.Ads;

/// <summary>Tracking authorization of a mobile platform; inert on the desktop.</summary>
public sealed class IosTrackingManager : Component
{
    public bool NeedRequest() => false;

    public void RequestAuthorizationTracking(Action? onRequestCompleted) => onRequestCompleted?.Invoke();
}
