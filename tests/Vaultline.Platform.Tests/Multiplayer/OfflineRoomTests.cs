/*
 * Checks the room client without a server: connecting, lobby and room callbacks, level loading,
 * and the identity given to networked entities. Each test builds its own RoomTestWorld, calls the
 * client, then ticks the runtime, because requests take effect through queued callbacks and
 * end-of-frame scene loads. Results are read from the callback lines a recorder collected, the
 * client's state and the count of logged errors. Tests that need a room call EnterOfflineRoom,
 * which puts two lines, "connected" and "joined", at the head of a recorder that already exists.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

public sealed class OfflineRoomTests
{
    // ---- the offline start ---------------------------------------------------------------------------

    [Fact]
    public void OfflineStart_ConnectsJoinsAOnePlayerRoomAndLoadsTheLevel()
    {
        var world = new RoomTestWorld();
        var starter = world.Runtime.CreateEntity("Launcher").AddComponent<OfflineStarter>();

        // Each step starts from the callback of the one before: Start connects, the connected
        // callback joins a room, and the joined callback asks for the level, which is swapped in
        // at the end of a frame. A single tick is therefore not relied on.
        world.Tick(3);

        Assert.Equal(new[] { "connected", "joined", "count 1" }, starter.Calls);
        Assert.Equal("New Level 1", world.Runtime.ActiveSceneName);
        var client = world.Client;
        Assert.True(client.OfflineMode);
        Assert.True(client.AutomaticallySyncScene);
        Assert.Equal("0.1", client.GameVersion);
        Assert.True(client.InRoom);
        Assert.True(client.IsMasterClient);
        Assert.Equal(1, client.CurrentRoom!.PlayerCount);
        Assert.Equal(1, client.LocalPlayer.ActorNumber);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void OfflineLobby_ListsNoRoomsAndCreatesTheRoomAsAsked()
    {
        var world = new RoomTestWorld();
        var rec = world.Runtime.CreateEntity("Lobby").AddComponent<CallbackRecorder>();
        var client = world.Client;

        client.OfflineMode = true;
        // Turning offline mode on already queues the connected callback. The explicit connect also
        // succeeds but adds no second one, hence the single "connected" in the expected list.
        Assert.True(client.ConnectUsingSettings());
        world.Tick();
        Assert.True(client.JoinLobby());
        world.Tick();
        Assert.True(client.CreateRoom("", new RoomOptions { MaxPlayers = 2 }));
        world.Tick();

        Assert.Equal(new[] { "connected", "lobby", "rooms 0", "created", "joined" }, rec.Calls);
        // The requested limit is kept offline, although the local player is the one occupant.
        Assert.Equal(2, client.CurrentRoom!.MaxPlayers);
        Assert.Equal(1, client.CurrentRoom.PlayerCount);
        Assert.False(string.IsNullOrEmpty(client.CurrentRoom.Name));
    }

    [Fact]
    public void Callbacks_WaitForTheFramePumpAndReachOnlyEnabledComponents()
    {
        var world = new RoomTestWorld();
        var on = world.Runtime.CreateEntity("On").AddComponent<CallbackRecorder>();
        var off = world.Runtime.CreateEntity("Off").AddComponent<CallbackRecorder>();
        // Disabled before anything is queued, so the recorder is already off when the callback is
        // raised and when it is delivered.
        off.Enabled = false;
        var extra = new PlainCallbackTarget();
        world.Client.AddCallbackTarget(extra);

        world.Client.OfflineMode = true;
        Assert.Empty(on.Calls);
        // One entry is pending although two receivers will get it: the count is of queued events,
        // not of deliveries.
        Assert.Equal(1, world.Client.PendingCallbackCount);

        world.Tick();

        Assert.Equal(new[] { "connected" }, on.Calls);
        // Delivery happens inside Tick, on the thread that calls it, so handlers may touch
        // entities as ordinary frame code does.
        Assert.Equal(Environment.CurrentManagedThreadId, on.CallThread);
        Assert.Empty(off.Calls);
        Assert.Equal(new[] { "connected" }, extra.Calls);
    }

    /// <summary>
    /// Follows two leaves: one asked for with LeaveRoom, and one implied by disconnecting while
    /// still in a room, where "left" must come before the disconnect line.
    /// </summary>
    [Fact]
    public void LeavingAndDisconnecting_ReportInOrderAndEndOfflineMode()
    {
        var world = new RoomTestWorld();
        var rec = world.Runtime.CreateEntity("Rec").AddComponent<CallbackRecorder>();
        world.EnterOfflineRoom();

        Assert.True(world.Client.LeaveRoom());
        world.Tick();
        // Leaving drops back to the connected state, not to disconnected, so the next join needs
        // no new connect and no second "connected" is recorded.
        Assert.Equal(ClientState.ConnectedToMaster, world.Client.State);
        Assert.Equal(RoomPlayer.NoActor, world.Client.LocalPlayer.ActorNumber);

        world.Client.JoinRandomRoom();
        world.Tick();
        world.Client.Disconnect();
        world.Tick();

        Assert.Equal(new[] { "connected", "joined", "left", "joined", "left", "disconnected DisconnectByClient" }, rec.Calls);
        Assert.False(world.Client.OfflineMode);
        Assert.False(world.Client.IsConnected);
        Assert.Null(world.Client.CurrentRoom);
    }

    [Fact]
    public void OperationsOutOfTurn_AreRefusedWithALogLine()
    {
        var world = new RoomTestWorld();
        var rec = world.Runtime.CreateEntity("Rec").AddComponent<CallbackRecorder>();

        // Nothing is connected yet, so these three calls have no state to work from. The two after
        // EnterOfflineRoom fail for other reasons, with the client already in a room.
        Assert.False(world.Client.JoinRandomRoom());
        Assert.False(world.Client.JoinLobby());
        Assert.False(world.Client.LeaveRoom());
        world.EnterOfflineRoom();
        Assert.False(world.Client.CreateRoom("second"));
        Assert.False(world.Client.JoinRoom(""));
        world.Tick();

        Assert.Equal(new[] { "connected", "joined" }, rec.Calls);
        // Three refusals before connecting and two inside the room give five errors, one each. A
        // refused call queues no callback and leaves the current room untouched.
        Assert.Equal(5, world.Log.Errors.Count());
        Assert.True(world.Client.InRoom);
    }

    // ---- level loading -------------------------------------------------------------------------------

    [Theory]
    [InlineData("New Level 2", -1, "New Level 2")]
    [InlineData(null, 3, "New Level Multi")]
    [InlineData(null, 0, "_PreLoadScene")]
    public void LoadLevel_ByNameOrIndex_LoadsTheRuntimeSceneAtTheEndOfTheFrame(string? name, int index, string expected)
    {
        var world = new RoomTestWorld();
        world.EnterOfflineRoom();
        // Starts from a scene that is none of the expected results. Without this the index 0 case
        // would begin in "_PreLoadScene" and pass even if nothing were loaded.
        world.Runtime.LoadSceneImmediately("New Level 1");

        // An index follows the order in which RoomTestWorld adds its scenes: 0 is "_PreLoadScene"
        // and 3 is "New Level Multi". The -1 goes unused because that case has a name.
        Assert.True(name != null ? world.Client.LoadLevel(name) : world.Client.LoadLevel(index));
        // LoadLevel returning true means the load was accepted; the old scene stays active until
        // the frame ends.
        Assert.Equal("New Level 1", world.Runtime.ActiveSceneName);
        world.Tick();

        Assert.Equal(expected, world.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, "New Level 2")]
    [InlineData(false, null)]
    public void LoadLevel_InARoom_RecordsTheRoomSceneOnlyWithSceneSyncOn(bool sync, string? roomScene)
    {
        var world = new RoomTestWorld();
        world.Client.AutomaticallySyncScene = sync;
        world.EnterOfflineRoom();

        world.Client.LoadLevel("New Level 2");
        world.Tick();

        Assert.Equal("New Level 2", world.Runtime.ActiveSceneName);
        // The local load happens in both cases; the flag decides just whether the room remembers
        // the scene, which is what a later player would follow.
        Assert.Equal(roomScene, world.Client.CurrentRoom!.SceneName);
    }

    [Fact]
    public void LoadLevel_OfAnUnknownScene_ChangesNothing()
    {
        var world = new RoomTestWorld();

        // Neither call needs a room to be refused: the name is not in the scene table, and 42 lies
        // past its four entries (0 to 3). Each adds one error.
        Assert.False(world.Client.LoadLevel("New Level 99"));
        Assert.False(world.Client.LoadLevel(42));
        world.Tick();

        Assert.Equal("_PreLoadScene", world.Runtime.ActiveSceneName);
        Assert.Equal(2, world.Log.Errors.Count());
    }

    // ---- networked entities --------------------------------------------------------------------------

    [Fact]
    public void Instantiate_GivesEveryViewOfTheInstanceTheLocalOwnerBeforeAwake()
    {
        var world = new RoomTestWorld();
        world.EnterOfflineRoom();

        var runner = world.Client.Instantiate(RoomTestWorld.RunnerTemplate, new Vector3(2, 0, 5), Quaternion.Identity);

        Assert.NotNull(runner);
        Assert.Equal(new Vector3(2, 0, 5), runner.Transform.Position);
        var view = runner.GetComponent<NetworkView>()!;
        Assert.Equal(1, view.OwnerActorNumber);
        // Actor 1's first instance gets 1001, while actor 2's gets 2001 in OnlineConnectionTests,
        // so ids handed out by different players do not collide.
        Assert.Equal(1001, view.ViewId);
        Assert.True(view.IsMine);
        Assert.False(view.IsSceneView);
        Assert.Same(view, world.Client.FindView(view.ViewId));
        // The probe sits on the child entity "Sensors", so it has to find the view on its parent.
        // Its values were captured in Awake; had ownership been assigned after creation,
        // AwakeOwner would not be 1.
        var probe = runner.GetComponentInChildren<OwnershipProbe>()!;
        Assert.True(probe.AwakeSawView);
        Assert.Equal(1, probe.AwakeOwner);
        Assert.True(probe.AwakeIsMine);
    }

    [Fact]
    public void Instantiate_OfATemplateWithoutAView_AddsOneAndKeepsIdsApart()
    {
        var world = new RoomTestWorld();
        // This template builds a bare entity, so the view found on each instance below was added
        // by Instantiate itself.
        world.Runtime.Templates.Register("Plain", rt => rt.CreateEntity("Plain"));
        world.EnterOfflineRoom();

        var a = world.Client.Instantiate("Plain", Vector3.Zero, Quaternion.Identity)!;
        var b = world.Client.Instantiate("Plain", Vector3.Zero, Quaternion.Identity)!;

        Assert.NotEqual(a.GetComponent<NetworkView>()!.ViewId, b.GetComponent<NetworkView>()!.ViewId);
        Assert.True(b.GetComponent<NetworkView>()!.IsMine);
    }

    [Fact]
    public void Instantiate_OutsideARoomOrOfAnUnknownTemplate_GivesNothing()
    {
        var world = new RoomTestWorld();
        world.Client.OfflineMode = true;
        // Connected now, but in no room, so the first Instantiate fails for want of a room. The
        // second runs inside one and fails on the template name; each logs one error.
        world.Tick();

        Assert.Null(world.Client.Instantiate(RoomTestWorld.RunnerTemplate, Vector3.Zero, Quaternion.Identity));
        world.Client.JoinRandomRoom();
        world.Tick();
        Assert.Null(world.Client.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, world.Log.Errors.Count());
    }

    [Fact]
    public void SceneViews_AreNumberedInBuildOrderPerSceneAndAreMineOffline()
    {
        var world = new RoomTestWorld();
        world.EnterOfflineRoom();
        world.Client.LoadLevel("New Level 1");
        world.Tick();
        // Both levels build the same two entities. Loading a second one shows that numbering
        // restarts per scene: the ids are 1 and 2 again rather than 3 and 4.
        world.Client.LoadLevel("New Level 2");
        world.Tick();

        var finish = world.Runtime.Find("FinishCube")!.GetComponent<NetworkView>()!;
        var bot = world.Runtime.Find("Bot")!.GetComponent<NetworkView>()!;
        Assert.Equal((1, 2), (finish.ViewId, bot.ViewId));
        Assert.True(finish.IsSceneView);
        Assert.True(bot.IsMine);
        // Id 2 was also used in the previous level, so the lookup must give the current scene's
        // Bot and not a leftover entry.
        Assert.Same(bot, world.Client.FindView(2));
    }

    [Fact]
    public void Views_WithoutARoomService_AreLocal()
    {
        // A bare runtime, with no RoomClient installed: a view then counts as local, so game code
        // that checks IsMine still runs in single-player use.
        var rt = new Runtime();
        var view = rt.CreateEntity("Runner").AddComponent<NetworkView>();

        Assert.True(view.IsMine);
    }
}
