namespace Platform;

/// <summary>How strongly a channel's notifications interrupt the user.</summary>
public enum NotificationImportance { None, Min, Low, Default, High }
