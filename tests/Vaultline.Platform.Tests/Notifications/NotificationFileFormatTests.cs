using System.Text;
using System.Text.Json;
using Vaultline.Platform.Notifications;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Tests.Notifications;

/// <summary>The store's JSON is made at build time now; files written before must read, and new ones be written, the same.</summary>
public sealed class NotificationFileFormatTests
{
    // As the game wrote it with run-time JSON (camel case, indented): every field of a channel and of a waiting notification.
    private const string Written = """
        {
          "version": 1,
          "nextId": 8,
          "channels": [
            {
              "id": "channel_id",
              "name": "Default Channel",
              "description": "Reminders",
              "importance": 4,
              "canBypassDnd": true,
              "canShowBadge": true,
              "enableLights": false,
              "enableVibration": true,
              "lockScreenVisibility": 1,
              "vibrationPattern": [
                100,
                200
              ]
            }
          ],
          "scheduled": [
            {
              "id": 7,
              "channelId": "channel_id",
              "notification": NOTIFICATION,
              "systemTimerUnit": "vaultline-notify-7"
            }
          ]
        }
        """;

    // The start readies the store's JSON on a sample of its own: a sample the store no longer reads would ready nothing.
    [Fact]
    public void TheStartsPreparationSample_ReadsAsAStore()
    {
        Assert.Null(NotificationStore.Prepare());
    }

    [Fact]
    public void AFileWrittenBefore_ReadsWhole_AndIsWrittenBackByteForByte()
    {
        var notification = JsonSerializer.Serialize(new LocalNotification { Title = "t", Text = "x", Group = "g", FireTime = new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero) },
            new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true }).ReplaceLineEndings("\n      ");
        string text = Written.Replace("NOTIFICATION", notification);
        var channels = new List<NotificationChannel>();
        var scheduled = new List<ScheduledNotification>();

        Assert.Null(NotificationStore.Parse(Encoding.UTF8.GetBytes(text), channels, scheduled, out int nextId));

        Assert.Equal((8, "Default Channel", NotificationImportance.High, true), (nextId, channels[0].Name, channels[0].Importance, channels[0].EnableVibration));
        Assert.Equal(new long[] { 100, 200 }, channels[0].VibrationPattern);
        Assert.Equal(("vaultline-notify-7", "g"), (scheduled[0].SystemTimerUnit, scheduled[0].Notification.Group));
        var dir = DataDirectory.CreateTemporary();
        try
        {
            var store = new NotificationStore(new DataFolder(dir), dir);
            store.Save(channels, scheduled, nextId);
            Assert.Equal(text.ReplaceLineEndings(Environment.NewLine), File.ReadAllText(store.Path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
