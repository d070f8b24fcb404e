/*
 * Runs the real start from the pre-load scene into the first level and checks what the service
 * components leave behind. The first test finds both entities right after the load, then looks in
 * the level for their results: a scheduled reminder, a logged login, readable configuration
 * defaults. The second goes on in the level, presses F5 through a scripted input and reads the log
 * lines that follow.
 */
using Vaultline.Engine.Input;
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
        // Looked up before any tick, while the pre-load scene still stands. The last assertion
        // shows that FirebaseControl is gone once the level is open.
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

    [Fact]
    public void F5_InALevel_FetchesTheRemoteConfigurationAndShowsTheValues()
    {
        using var world = new GameTestWorld();
        var input = new ScriptedInput();
        world.Runtime.InputSource = input;
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        Assert.True(world.TickUntilScene("New Level 1"));
        world.Tick(3);
        // Counted after the start has written its own lines, so that lines[0] below is the first
        // line caused by the key press.
        int from = world.Log.Lines.Count;

        input.Key(Key.F5, true);
        world.Tick(4);

        var lines = world.Log.Lines.Skip(from).Select(l => l.Line).ToList();
        Assert.Equal(FirebaseControl.FetchingLine, lines[0]);
        Assert.Contains(FirebaseControl.FaultedLine, lines); // no configuration source is set in a test
        Assert.Contains(FirebaseControl.UnknownFailureLine, lines);
        Assert.Contains("config_test_string: default local string", lines);
    }
}

