namespace Vaultline.Platform.Notifications;

/// <summary>How strongly a channel's notifications interrupt; the numbers are the notification service's own.</summary>
public enum NotificationImportance
{
    /// <summary>Blocked: shown nowhere.</summary>
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}
