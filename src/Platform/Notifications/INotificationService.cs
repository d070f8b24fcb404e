namespace Vaultline.Platform.Notifications;

/// <summary>
/// The local notification service: channels, and notifications scheduled for a fire time. Found as
/// <c>runtime.Services.Get&lt;INotificationService&gt;()</c>; call it on the game thread.
/// </summary>
public interface INotificationService
{
    /// <summary>Adds the channel, or replaces the one with the same identifier.</summary>
    void RegisterNotificationChannel(NotificationChannel channel);

    NotificationChannel? GetNotificationChannel(string id);

    IReadOnlyList<NotificationChannel> Channels { get; }

    /// <summary>Schedules one more notification on a registered channel; its id, or -1 with an error line if refused.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>False when no notification with this id is waiting.</summary>
    bool CancelNotification(int id);

    void CancelAllNotifications();

    /// <summary>Waiting notifications, earliest fire time first.</summary>
    IReadOnlyList<ScheduledNotification> ScheduledNotifications { get; }

    /// <summary>Notifications that came due and are on screen now, oldest first; the window draws them.</summary>
    IReadOnlyList<NotificationToast> Toasts { get; }

    /// <summary>Raised on the game thread once for each notification that comes due.</summary>
    event Action<ScheduledNotification>? NotificationShown;
}
