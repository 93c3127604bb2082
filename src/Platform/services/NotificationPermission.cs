namespace Platform;

/// <summary>State of the permission to show notifications.</summary>
public enum NotificationPermission { Pending, Allowed, Denied }
