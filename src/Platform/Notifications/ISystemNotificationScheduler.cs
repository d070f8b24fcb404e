namespace Vaultline.Platform.Notifications;

/// <summary>
/// Hands a notification to the desktop's service manager, so it is shown at its time even when the game is not
/// running. Called off the game thread.
/// </summary>
public interface ISystemNotificationScheduler
{
    /// <summary>The name of the timer that will show it, or null (with a log line) when it could not be scheduled.</summary>
    string? Schedule(ScheduledNotification notification, NotificationChannel channel);

    void Cancel(string timerUnit);
}
