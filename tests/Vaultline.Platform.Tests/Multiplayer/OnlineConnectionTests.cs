/*
 * Covers connecting to a server and the ownership and scene rules that hold in a room with another
 * player. No network is used: addresses are rejected before a link is needed, and the other tests
 * plug a FakeOnlineSession into OnlineSessionFactory, which must be set before
 * ConnectUsingSettings. That link reports its answers straight to the client, and world.Tick then
 * delivers them to the recorder. JoinHostRoom prepares the common case, where the local player
 * enters as actor 2 and the host is master.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

public sealed class OnlineConnectionTests
{
    [Theory]
    [InlineData("", DisconnectCause.InvalidServerAddress)]
    [InlineData("localhost", DisconnectCause.InvalidServerAddress)]
    [InlineData("localhost:0", DisconnectCause.InvalidServerAddress)]
    [InlineData(":27850", DisconnectCause.InvalidServerAddress)]
    [InlineData("localhost:70000", DisconnectCause.InvalidServerAddress)]
    public void Connect_ToAnAddressThatIsNotHostAndPort_ReportsTheCauseAndStaysDisconnected(string address, DisconnectCause cause)
    {
        var world = new RoomTestWorld(new RoomServiceSettings { ServerAddress = address });
        var rec = world.Runtime.CreateEntity("Launcher").AddComponent<CallbackRecorder>();
        // Puts the client in a plain online, disconnected state. Neither line leaves a callback
        // behind, as the single expected entry shows.
        world.Client.Disconnect();
        world.Client.OfflineMode = false;
        world.Client.GameVersion = "0.1";

        // The failure is reported twice over: at once by the return value, and on the next frame
        // by a disconnect callback with the cause.
        Assert.False(world.Client.ConnectUsingSettings());
        world.Tick();

        Assert.Equal(new[] { $"disconnected {cause}" }, rec.Calls);
        Assert.Equal(ClientState.Disconnected, world.Client.State);
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void ServerAddress_ComesFromTheSettingsStore()
    {
        var store = new SettingsStore(null);
        store.SetString(RoomServiceSettings.ServerAddressKey, "rooms.example:4000");

        var settings = RoomServiceSettings.FromStore(store);

        Assert.Equal("rooms.example:4000", settings.ServerAddress);
        // With no store at all the default address is used instead of failing.
        Assert.Equal(RoomServiceSettings.DefaultServerAddress, RoomServiceSettings.FromStore(null).ServerAddress);
    }

    // ---- online rules, over a stand-in server link ------------------------------------------------

    private static (RoomTestWorld World, FakeOnlineSession Link, CallbackRecorder Rec) JoinHostRoom(bool sync)
    {
        var world = new RoomTestWorld();
        FakeOnlineSession? link = null;
        // The variable is filled when the client calls the factory, which happens while
        // connecting. That is why link is still null here and can be returned as non-null at the
        // end.
        world.Client.OnlineSessionFactory = (client, host, port) => link = new FakeOnlineSession(client);
        var rec = world.Runtime.CreateEntity("Rec").AddComponent<CallbackRecorder>();
        // With sync on, joining replaces the active scene; the recorder has to outlive that for
        // its lines to be read afterwards.
        rec.Entity.Runtime.DontDestroyOnLoad(rec.Entity);
        world.Client.AutomaticallySyncScene = sync;
        Assert.True(world.Client.ConnectUsingSettings());
        world.Tick();
        world.Client.JoinRoom("host's room");
        // Two frames leave room for the joined callback and for the scene load that following the
        // master brings.
        world.Tick(2);
        return (world, link!, rec);
    }

    [Theory]
    [InlineData(true, "New Level Multi")]
    [InlineData(false, "_PreLoadScene")]
    public void JoiningARoomWhoseMasterLoadedALevel_FollowsItOnlyWithSceneSyncOn(bool sync, string expected)
    {
        var (world, _, rec) = JoinHostRoom(sync);

        Assert.Equal(new[] { "connected", "joined" }, rec.Calls);
        Assert.Equal(expected, world.Runtime.ActiveSceneName);
        // The host, actor 1, was added by the link before the local player came in as actor 2.
        Assert.Equal(2, world.Client.CurrentRoom!.PlayerCount);
        Assert.False(world.Client.IsMasterClient);
    }

    [Fact]
    public void Online_OnlyOwnedViewsAreMineAndRoomViewsBelongToTheMaster()
    {
        var (world, link, _) = JoinHostRoom(sync: true);

        var sceneBot = world.Runtime.Find("Bot")!.GetComponent<NetworkView>()!;
        var mine = world.Client.Instantiate(RoomTestWorld.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var remote = world.Runtime.CreateEntity("Remote runner").AddComponent<NetworkView>();
        // The view is taken out of the client's registry before its identity changes and put back
        // afterwards, so it is filed under its new id, 1001, with actor 1 as owner.
        world.Client.UnregisterView(remote);
        remote.AssignInstance(1001, 1, 0, RoomTestWorld.RunnerTemplate, PlayerLook.None);
        world.Client.RegisterView(remote);

        // A scene view belongs to the master. Offline that is the local player and Bot is mine,
        // but here the master is actor 1.
        Assert.False(sceneBot.IsMine);
        Assert.True(mine.IsMine);
        Assert.Equal(2001, mine.ViewId);
        Assert.False(remote.IsMine);

        // A level loaded by someone who is not the master is not pushed to the room.
        world.Client.LoadLevel("New Level 2");
        Assert.Empty(link.Published);
    }

    [Fact]
    public void FailedJoins_ReportTheirCodeAndReturnToTheFormerState()
    {
        var world = new RoomTestWorld();
        // This link turns down each random join and each create request, so both failures come
        // without any setup.
        world.Client.OnlineSessionFactory = (client, host, port) => new FakeOnlineSession(client);
        var rec = world.Runtime.CreateEntity("Rec").AddComponent<CallbackRecorder>();
        world.Client.ConnectUsingSettings();
        world.Tick();
        world.Client.JoinLobby();
        world.Tick();

        world.Client.JoinRandomRoom();
        world.Tick();
        world.Client.CreateRoom("taken");
        world.Tick();

        Assert.Equal(new[] { "connected", "lobby", "rooms 1", "random failed NoRandomMatchFound", "create failed RoomNameTaken" }, rec.Calls);
        // The client had joined the lobby before the two attempts, so it falls back to that state
        // and not to ConnectedToMaster; the room list received there is also kept.
        Assert.Equal(ClientState.JoinedLobby, world.Client.State);
        Assert.Equal("host's room", world.Client.RoomList[0].Name);
    }
}
