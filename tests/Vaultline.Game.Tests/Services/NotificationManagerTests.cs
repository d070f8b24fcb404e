/*
 * Checks that NotificationManager registers a channel and schedules one reminder four hours after
 * the clock's time when it starts. Most tests load a small scene that creates the component; two
 * add it directly, to change the flag or the services before the first tick. Time moves only
 * through the manual clock, and a second world on the same folder and clock plays a restart of the
 * game.
 */
using Vaultline.Game.Services;
using Vaultline.Platform.Notifications;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

public sealed class NotificationManagerTests
{
    private const string SceneName = "Reminder Scene";

    /// <summary>
    /// Only registers the scene. The manager is created at each load of SceneName, so every load
    /// brings a new one whose flag is not yet set.
    /// </summary>
    private static ServicesTestWorld WorldWithReminderScene(string? dataDir = null, ManualClock? clock = null)
    {
        var world = new ServicesTestWorld(dataDir: dataDir, clock: clock);
        world.Runtime.Scenes.Add(SceneName, rt => rt.CreateEntity("NotificationManager").AddComponent<NotificationManager>());
        return world;
    }

    [Fact]
    public void Start_AtTenLocalTime_SchedulesTheReminderForTwoOnTheChannel()
    {
        using var world = WorldWithReminderScene(); // 10:00 at UTC+2
        world.Runtime.LoadSceneImmediately(SceneName);
        world.Tick();

        var entry = Assert.Single(world.Notifications.ScheduledNotifications);
        var n = entry.Notification;
        // ToOffset brings the fire time to the world's UTC+2 first, so the check holds whatever
        // offset the entry carries: 10:00 plus four hours is 14:00.
        Assert.Equal(new DateTime(2026, 5, 4, 14, 0, 0), n.FireTime.ToOffset(TimeSpan.FromHours(2)).DateTime);
        Assert.Equal(("Help me Zorvak Hero!", "New York in under threat from city-wide and Super Heroes can stop it!"), (n.Title, n.Text));
        Assert.Equal(("icon_small", "icon_large", "channel_id"), (n.SmallIcon, n.LargeIcon, entry.ChannelId));
        Assert.False(n.ShouldAutoCancel);
        var channel = world.Notifications.GetNotificationChannel("channel_id")!;
        Assert.Equal(("Default Channel", "Generic notifications", 4), (channel.Name, channel.Description, (int)channel.Importance));
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Equal(0, channel.LockScreenVisibility);
        Assert.Null(channel.VibrationPattern);
        Assert.True(world.Runtime.FindComponent<NotificationManager>()!._checknotification);
    }

    [Fact]
    public void EachLoadOfTheScene_SchedulesOneMore_FourHoursAfterThatLoad()
    {
        using var world = WorldWithReminderScene();
        var start = world.Clock.GetUtcNow();

        // The clock moves after each tick, so the loads happen at 10:00, 10:20 and 10:40 and the
        // reminders are due at 14:00, 14:20 and 14:40. The hour that passes in all is too short
        // for one to fall due during the loop.
        for (int i = 0; i < 3; i++)
        {
            world.Runtime.LoadSceneImmediately(SceneName);
            world.Tick();
            world.Clock.Advance(TimeSpan.FromMinutes(20));
        }

        Assert.Equal(
            new[] { start.AddHours(4), start.AddHours(4).AddMinutes(20), start.AddHours(4).AddMinutes(40) },
            world.Notifications.ScheduledNotifications.Select(s => s.Notification.FireTime));
    }

    [Fact]
    public void Start_WhenAlreadyScheduled_SchedulesNothing()
    {
        using var world = new ServicesTestWorld();
        var manager = world.Runtime.CreateEntity("NotificationManager").AddComponent<NotificationManager>();
        // Has to be set before the tick, because that is when the component starts. With the flag
        // set it does not register the channel either.
        manager._checknotification = true;

        world.Tick();

        Assert.Empty(world.Notifications.ScheduledNotifications);
        Assert.Empty(world.Notifications.Channels);
    }

    [Fact]
    public void Start_WithoutANotificationService_LogsAnErrorAndStaysUnscheduled()
    {
        using var world = new ServicesTestWorld();
        world.Runtime.Services.Remove<INotificationService>();
        var manager = world.Runtime.CreateEntity("NotificationManager").AddComponent<NotificationManager>();

        world.Tick();

        Assert.False(manager._checknotification);
        Assert.NotEmpty(world.Log.Errors);
    }

    [Fact]
    public void TheReminder_IsShownWhenTheGameIsStartedAgainAfterItsTime()
    {
        using var first = WorldWithReminderScene();
        first.Runtime.LoadSceneImmediately(SceneName);
        first.Tick();

        // One minute past the due time. The second world borrows the first one's folder, so the
        // first must outlive it; using declarations dispose in reverse order, which ensures that.
        first.Clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromMinutes(1));
        using var again = new ServicesTestWorld(dataDir: first.DataDir, clock: first.Clock);
        again.Tick();

        Assert.Equal(NotificationManager.Title, Assert.Single(again.Notifications.Toasts).Title);
    }
}
