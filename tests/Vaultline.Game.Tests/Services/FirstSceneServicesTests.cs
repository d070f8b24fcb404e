using Vaultline.Game.Online;
using Vaultline.Game.Services;
using Vaultline.Game.Tests.Online;
using Vaultline.Platform.Cloud;
using Vaultline.Platform.Notifications;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

public sealed class FirstSceneServicesTests
{
    [Fact]
    public void TheGamesStart_PutsBothServiceComponentsIntoTheFirstScene_WhichStartThemBeforeTheLevelOpens()
    {
        using var world = new GameTestWorld();

        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        Assert.NotNull(world.Runtime.Find(FirstSceneServices.FirebaseControlName)?.GetComponent<FirebaseControl>());
        Assert.NotNull(world.Runtime.Find(FirstSceneServices.NotificationManagerName)?.GetComponent<NotificationManager>());
        Assert.True(world.TickUntilScene("New Level 1"));
        world.Tick(3);

        var notifications = world.Runtime.Services.Get<INotificationService>()!;
        Assert.Equal(NotificationManager.Title, Assert.Single(notifications.ScheduledNotifications).Notification.Title);
        var cloud = (LocalCloudClient)world.Runtime.Services.Get<ICloudClient>()!;
        Assert.Contains("\"login\"", File.ReadAllText(cloud.LocalAnalytics.LogPath), StringComparison.Ordinal);
        Assert.Equal("default local string", cloud.RemoteConfig.GetValue("config_test_string").StringValue);
        Assert.Contains(FirebaseControl.ReadyLine, world.Lines());
        Assert.Null(world.Runtime.FindComponent<FirebaseControl>()); // it lived as long as the first scene
    }
}
