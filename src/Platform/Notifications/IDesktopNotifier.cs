namespace Vaultline.Platform.Notifications;

/// <summary>Shows a notification now through the desktop's notification daemon. Called off the game thread.</summary>
public interface IDesktopNotifier
{
    bool Show(LocalNotification notification, NotificationChannel channel);
}
