using Vaultline.Engine.Core;
using Vaultline.Platform.Notifications;
using Vaultline.Platform.Tests.Cloud;

namespace Vaultline.Platform.Tests.Notifications;

/// <summary>
/// One run of the game with the notification service on a data folder; a second world on the same folder and clock
/// is the game started again.
/// </summary>
internal sealed class NotificationTestWorld
{
    public const float Dt = 1f / 60f;

    public NotificationTestWorld(string dataDir, ManualClock clock, FakeDesktop? desktop, NotificationSettings? settings = null)
    {
        DataDir = dataDir;
        Clock = clock;
        Desktop = desktop;
        Runtime = new Runtime(seed: 9);
        Runtime.Log.AddSink(Log);
        Service = LocalNotificationService.Install(Runtime, dataDir, settings ?? new NotificationSettings { SystemTimers = true, DesktopPopups = true },
            clock, desktop, desktop);
    }

    public static NotificationChannel Channel { get; } = new() { Id = "channel_id", Name = "Default Channel", Importance = NotificationImportance.High };

    public string DataDir { get; }

    public ManualClock Clock { get; }

    public FakeDesktop? Desktop { get; }

    public Runtime Runtime { get; }

    public LocalNotificationService Service { get; }

    public MemoryLogSink Log { get; } = new();

    public NotificationTestWorld Restart() => new(DataDir, Clock, Desktop, Service.Settings);

    public int Send(string title, TimeSpan after, string channel = "channel_id") =>
        Service.SendNotification(new LocalNotification { Title = title, Text = title + " text", FireTime = Clock.GetUtcNow() + after }, channel);

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Waits for the calls to the desktop, then ticks the frame that takes their results.</summary>
    public async Task SettleAsync()
    {
        await Service.BackgroundWork.WaitAsync(TimeSpan.FromSeconds(10));
        Tick();
    }
}
