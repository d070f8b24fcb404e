using Vaultline.Platform.Notifications;

namespace Vaultline.Platform.Tests.Notifications;

/// <summary>Stands in for the desktop's service manager and notification daemon, and remembers what it was asked.</summary>
internal sealed class FakeDesktop : ISystemNotificationScheduler, IDesktopNotifier
{
    private readonly object gate = new();

    public List<(int Id, DateTimeOffset FireTime, string Unit)> Timers { get; } = new();

    public List<string> Cancelled { get; } = new();

    public List<string> Shown { get; } = new();

    /// <summary>When false, making a timer fails as if systemd-run had refused.</summary>
    public bool TimersWork { get; set; } = true;

    public string? Schedule(ScheduledNotification notification, NotificationChannel channel)
    {
        lock (gate)
        {
            if (!TimersWork) return null;
            var unit = "vaultline-notify-" + notification.Id;
            Timers.Add((notification.Id, notification.Notification.FireTime, unit));
            return unit;
        }
    }

    public void Cancel(string timerUnit)
    {
        lock (gate) Cancelled.Add(timerUnit);
    }

    public bool Show(LocalNotification notification, NotificationChannel channel)
    {
        lock (gate) Shown.Add(notification.Title);
        return true;
    }
}
