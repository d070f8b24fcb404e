/*
 * Tests the gate that holds back the start of the cloud client and the reminder until the first
 * picture is shown. Each test installs the gate before loading the preload scene, lets level 1
 * come up and then opens the gate in one of three ways: by an explicit call, by letting enough
 * frames pass, or after a fetch has already forced the client to start. All end in the same check
 * that the start work ran exactly once. Part of that work happens on another thread, so waiting
 * combines game frames with real time.
 */
using Vaultline.Engine.Input;
using Vaultline.Game.Online;
using Vaultline.Game.Services;
using Vaultline.Game.Tests.Online;
using Vaultline.Platform.Cloud;
using Vaultline.Platform.Notifications;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

/// <summary>The window's start holds the cloud client's and the reminder's start until its first picture is on screen.</summary>
public sealed class AfterFirstPictureTests
{
    private static (GameTestWorld World, AfterFirstPicture Gate) StartHeld()
    {
        var world = new GameTestWorld();
        // Installed before the first scene loads, so that the start code meets a gate that is
        // already in place. The returned world belongs to the caller, which has to dispose it.
        var gate = AfterFirstPicture.Install(world.Runtime);
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        Assert.True(world.TickUntilScene("New Level 1"));
        world.Tick(3);
        return (world, gate);
    }

    private static LocalCloudClient Cloud(GameTestWorld world) => (LocalCloudClient)world.Runtime.Services.Get<ICloudClient>()!;

    private static int Scheduled(GameTestWorld world) => world.Runtime.Services.Get<INotificationService>()!.ScheduledNotifications.Count;

    // Ticks until the held work has run; the one-time costs are paid on another thread meanwhile.
    private static void TickUntilOpen(GameTestWorld world, AfterFirstPicture gate)
    {
        // The limit is in real time, not frames: frames here can run much faster than the other
        // thread works, so a frame count could run out too early.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!gate.IsOpen && DateTime.UtcNow < until)
        {
            world.Tick();
            // Gives the other thread time to run instead of spinning through frames.
            Thread.Sleep(1);
        }
        Assert.True(gate.IsOpen, "the held start work should have run");
    }

    private static void AssertStartedOnce(GameTestWorld world)
    {
        var cloud = Cloud(world);
        var token = File.ReadAllText(cloud.LocalMessaging.TokenPath);
        Assert.True(LocalMessaging.IsWellFormedToken(token), token);
        // A messaging object of another type yields null here, which fails the comparison instead
        // of throwing.
        Assert.Equal(token, cloud.Messaging is LocalMessaging m ? m.Token : null);
        var events = File.ReadAllLines(cloud.LocalAnalytics.LogPath);
        // The log and the analytics file are searched for a single match, so both a missing start
        // and a repeated one fail.
        Assert.Single(events, e => e.Contains("\"login\"", StringComparison.Ordinal));
        Assert.Single(world.Lines(), l => l == FirebaseControl.ReadyLine);
        Assert.Equal(1, Scheduled(world));
        Assert.Equal("default local string", cloud.RemoteConfig.GetValue("config_test_string").StringValue);
    }

    [Fact]
    public void HeldUntilOpened_ThenTheClientAndTheReminderStartOnce()
    {
        var (world, gate) = StartHeld();
        using var _ = world;
        var cloud = Cloud(world);

        // The files are created by the client's start, so their absence shows it has not run,
        // three frames into the level.
        Assert.False(File.Exists(cloud.LocalMessaging.TokenPath));
        Assert.False(File.Exists(cloud.LocalAnalytics.LogPath));
        Assert.Equal(0, Scheduled(world));
        Assert.DoesNotContain(FirebaseControl.ReadyLine, world.Lines());

        gate.Open();
        TickUntilOpen(world, gate);
        world.Tick(3);

        AssertStartedOnce(world);
    }

    [Fact]
    public void NeverOpenedByTheWindow_OpensByItselfAfterAFewSecondsOfFrames()
    {
        var (world, gate) = StartHeld();
        using var _ = world;

        // Turns the gate's time limit into frames. The cast drops any fraction, and the ten extra
        // frames make sure the limit is passed.
        world.Tick((int)(AfterFirstPicture.LatestSeconds / GameTestWorld.Dt) + 10);
        TickUntilOpen(world, gate);
        world.Tick(3);

        AssertStartedOnce(world);
    }

    [Fact]
    public void AFetchAskedWhileHeld_StartsTheClientFirst_AndTheHeldStartDoesNotRunAgain()
    {
        var world = new GameTestWorld();
        using var _ = world;
        var input = new ScriptedInput();
        world.Runtime.InputSource = input;
        var gate = AfterFirstPicture.Install(world.Runtime);
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        Assert.True(world.TickUntilScene("New Level 1"));
        world.Tick(3);
        // Marks the end of the log so far, so the ready line found below must come from the key
        // press and not from loading the level.
        int from = world.Log.Lines.Count;

        input.Key(Key.F5, true);
        world.Tick(4);

        var lines = world.Log.Lines.Skip(from).Select(l => l.Line).ToList();
        Assert.Contains(FirebaseControl.ReadyLine, lines);
        Assert.Contains(FirebaseControl.FetchingLine, lines);
        Assert.Contains("config_test_string: default local string", lines);

        // The client is already running by now; opening must still schedule the reminder without a
        // second login or ready line.
        gate.Open();
        TickUntilOpen(world, gate);
        world.Tick(3);
        AssertStartedOnce(world);
    }
}
