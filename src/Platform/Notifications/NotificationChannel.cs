namespace Vaultline.Platform.Notifications;

/// <summary>A channel groups notifications under one name and importance; a notification is sent on a channel.</summary>
public sealed class NotificationChannel
{
    public string Id { get; init; } = "";

    public string Name { get; init; } = "";

    public string Description { get; init; } = "";

    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;

    public bool CanBypassDnd { get; init; }

    public bool CanShowBadge { get; init; }

    public bool EnableLights { get; init; }

    public bool EnableVibration { get; init; }

    public int LockScreenVisibility { get; init; }

    /// <summary>Milliseconds off and on; null for none.</summary>
    public long[]? VibrationPattern { get; init; }
}
