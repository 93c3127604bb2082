namespace Platform;

/// <summary>A category of notifications the user can tell apart (and, on some systems, switch off).</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description = "");
