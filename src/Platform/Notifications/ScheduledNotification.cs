using System.Text.Json.Serialization;

namespace Vaultline.Platform.Notifications;

/// <summary>A notification waiting for its fire time, as kept in the data folder.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; init; }

    public string ChannelId { get; init; } = "";

    public LocalNotification Notification { get; init; } = new();

    /// <summary>The system timer that shows it while the game is closed; null when there is none.</summary>
    [JsonInclude]
    public string? SystemTimerUnit { get; internal set; }
}
