/*
 * Runs a server and several game clients in one process and checks what each client is told about
 * rooms, levels, runners and race places. A test makes a LoopbackRig, gets clients from it, and
 * calls their room methods, whose answers arrive later over the network. Each step therefore waits
 * in rig.Until for a condition before the next begins, and the text passed along says what was
 * awaited. Clients record their callbacks as short strings in Calls, so tests can check the order
 * of events as well as the final state.
 */
using System.Numerics;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Server.Tests;

/// <summary>The lobby and rooms, through the real server and the game's own room client on loopback.</summary>
public sealed class LobbyAndRoomTests
{
    [Fact]
    public void RoomList_StartsEmpty_ThenShowsACreatedRoomAsHalfFull_AndDropsItWhenEmptied()
    {
        using var rig = new LoopbackRig();
        var watcher = rig.Lobby("watcher");
        Assert.Empty(watcher.Recorder.LastList);

        var host = rig.Lobby("host");
        Assert.True(host.Client.CreateRoom("duel", new RoomOptions { MaxPlayers = 2 }));
        // The watcher and the host hear of the new room through separate messages, so both
        // conditions are awaited.
        rig.Until(() => watcher.Recorder.LastList.Count == 1 && host.Client.InRoom, "the watcher sees the room and the host is in it");
        rig.Pump();

        var entry = watcher.Recorder.LastList[0];
        Assert.Equal(("duel", 1, 2), (entry.Name, (int)entry.PlayerCount, (int)entry.MaxPlayers));
        // The first three calls come from entering the lobby, before the room was made. The rest
        // must be exactly "created" then "joined", so the host gets both callbacks, in that order,
        // and no further room list.
        Assert.Equal(new[] { "connected", "lobby", "rooms 0" }, host.Calls.Take(3));
        Assert.Equal(new[] { "created", "joined" }, host.Calls.Skip(3));

        host.Client.LeaveRoom();
        rig.Until(() => watcher.Recorder.LastList.Count == 0, "the emptied room leaves the list");
    }

    [Fact]
    public void ALateLobbyJoiner_GetsTheWholeList_EvenPastOnePage()
    {
        using var rig = new LoopbackRig();
        // ToList matters here: left lazy, the query would connect twenty new clients each time it
        // was enumerated.
        var hosts = Enumerable.Range(0, 20).Select(i => rig.Lobby($"h{i}")).ToList();
        for (int i = 0; i < hosts.Count; i++) hosts[i].Client.CreateRoom($"room {i}");
        rig.Until(() => hosts.All(h => h.Client.InRoom), "every host is in its room");

        // This client connects after all twenty rooms exist, so it depends on the list sent on
        // entry, not on updates about new rooms. No wait follows, so the list must be whole by the
        // time Lobby returns.
        var late = rig.Lobby("late");

        // Creation order is arrival order at the server; the set is what the list must hold.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"room {i}").Order(), late.Recorder.LastList.Select(r => r.Name).Order());
    }

    [Fact]
    public void ARoomHoldsTwo_WhateverTheCreatorAsks_AndAThirdJoinIsRefused()
    {
        using var rig = new LoopbackRig();
        var a = rig.Lobby("a");
        var b = rig.Lobby("b");
        var c = rig.Lobby("c");
        a.Client.CreateRoom("big", new RoomOptions { MaxPlayers = 50 });
        rig.Until(() => a.Client.InRoom, "a is in its room");
        // The creator asked for 50, and its own view of the room already shows the limit of 2 that
        // was applied.
        Assert.Equal(2, a.Client.CurrentRoom!.MaxPlayers);

        b.Client.JoinRoom("big");
        rig.Until(() => b.Client.InRoom, "b joins");
        // c asks only once b is in; sent earlier, its request could take the second place and b
        // would be refused instead.
        c.Client.JoinRoom("big");
        rig.Until(() => c.Calls.Contains("join failed RoomFull"), "c is refused");

        Assert.False(c.Client.InRoom);
        // A refused join leaves the client in the lobby, from where it can try another room.
        Assert.Equal(ClientState.JoinedLobby, c.Client.State);
        Assert.Equal(2, b.Client.CurrentRoom!.PlayerCount);
        Assert.Contains("entered b", a.Calls);
    }

    [Fact]
    public void JoinRandom_FailsWithNoOpenRoom_AndFindsAnOpenOne()
    {
        using var rig = new LoopbackRig();
        var a = rig.Lobby("a");
        a.Client.JoinRandomRoom();
        rig.Until(() => a.Calls.Contains("random failed NoRandomMatchFound"), "the random join fails");

        // An empty name is not an error: the room gets a generated one, and the test asks only
        // that it is not empty.
        a.Client.CreateRoom("");
        rig.Until(() => a.Client.InRoom, "a creates a room with no name");
        Assert.False(string.IsNullOrEmpty(a.Client.CurrentRoom!.Name));

        var b = rig.Lobby("b");
        b.Client.JoinRandomRoom();
        rig.Until(() => b.Client.InRoom, "b joins at random");
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);

        // a and b fill the only room, so c gets the same error as when there was no room at all.
        var c = rig.Lobby("c");
        c.Client.JoinRandomRoom();
        rig.Until(() => c.Calls.Contains("random failed NoRandomMatchFound"), "only full rooms: the random join fails");
    }

    /// <summary>
    /// The rows cover a name already in use, one of 46 characters, and one with a control character
    /// (a real tab, as C# reads the escape).
    /// </summary>
    [Theory]
    [InlineData("taken", RoomErrorCode.RoomNameTaken)]
    [InlineData("a name that is well over thirty-two characters", RoomErrorCode.InvalidRoomName)]
    [InlineData("tab\there", RoomErrorCode.InvalidRoomName)]
    public void CreateRoom_RefusesTakenAndUnsafeNames_WithAReason(string name, RoomErrorCode code)
    {
        using var rig = new LoopbackRig();
        var a = rig.Lobby("a");
        // The first row needs this room to collide with; for the other two it makes no difference.
        a.Client.CreateRoom("taken");
        rig.Until(() => a.Client.InRoom, "a creates 'taken'");

        var b = rig.Lobby("b");
        b.Client.CreateRoom(name);
        rig.Until(() => b.Calls.Contains($"create failed {code}"), $"'{name}' is refused");
        Assert.Equal(ClientState.JoinedLobby, b.Client.State);
    }

    [Fact]
    public void TheMastersLevelBringsTheSecondPlayer_AndTheMasterPassesOnWhenItLeaves()
    {
        using var rig = new LoopbackRig();
        var a = rig.Lobby("a");
        var b = rig.Lobby("b");
        a.Client.CreateRoom("r");
        rig.Until(() => a.Client.InRoom, "a is in");
        Assert.True(a.Client.IsMasterClient);
        // Only a loads the level, and does so before b joins. b makes no load call of its own, so
        // reaching the scene shows that joining a room brings the master's level with it.
        a.Client.LoadLevel("New Level Multi");
        rig.Settle(0.1);

        b.Client.JoinRoom("r");
        rig.Until(() => b.Runtime.ActiveSceneName == "New Level Multi", "b follows the master's level");
        Assert.False(b.Client.IsMasterClient);

        a.Client.LeaveRoom();
        rig.Until(() => b.Calls.Contains("player left a"), "b hears a leave");
        // With a gone, b is the one player left and becomes master without asking.
        Assert.True(b.Client.IsMasterClient);
    }

    [Fact]
    public void RunnersOfBothPlayers_AppearOnBothClientsWithTheirOwner_AndGoWithTheirOwner()
    {
        using var rig = new LoopbackRig();
        var (a, b) = TwoInLevel(rig);
        var runnerA = a.Client.Instantiate(NetClient.RunnerTemplate, new Vector3(-2, 0, 0), Quaternion.Identity)!;
        rig.Settle(0.05);
        var runnerB = b.Client.Instantiate(NetClient.RunnerTemplate, new Vector3(2, 0, 0), Quaternion.Identity)!;
        rig.Until(() => a.Views().Count == 2 && b.Views().Count == 2, "both clients hold both runners");

        foreach (var c in new[] { a, b })
        {
            // Sorted by owner, a comes first, since it entered the room first and has the lower
            // actor number. The IsMine values are then true, false on a and false, true on b.
            var views = c.Views().OrderBy(v => v.OwnerActorNumber).ToList();
            Assert.Equal(new[] { a.Client.LocalPlayer.ActorNumber, b.Client.LocalPlayer.ActorNumber }, views.Select(v => v.OwnerActorNumber));
            Assert.Equal(new[] { c == a, c == b }, views.Select(v => v.IsMine));
        }
        var copyOfA = b.Views().Single(v => !v.IsMine);
        Assert.Equal(runnerA.GetComponent<NetworkView>()!.ViewId, copyOfA.ViewId);
        // Nothing moves the runner after it is made, so the copy must stand exactly where its
        // owner placed it.
        Assert.Equal(new Vector3(-2, 0, 0), copyOfA.Transform.Position);

        a.Client.Disconnect();
        rig.Until(() => b.Views().Count == 1, "a's runner goes when a leaves");
        // Assert.Same compares references: b's runner must be the very object it made, not one
        // removed and built again when a left.
        Assert.Same(runnerB.GetComponent<NetworkView>(), b.Views().Single());
    }

    [Fact]
    public void ALateJoiner_GetsTheRunnersMadeBeforeIt()
    {
        using var rig = new LoopbackRig();
        var a = rig.Lobby("a");
        a.Client.CreateRoom("r");
        rig.Until(() => a.Client.InRoom, "a is in");
        a.Client.LoadLevel("New Level Multi");
        rig.Settle(0.05);
        // b has not connected yet, so it cannot hear this as it happens; the runner has to be sent
        // to it when it joins.
        a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity);
        rig.Settle(0.05);

        var b = rig.Lobby("b");
        b.Client.JoinRoom("r");
        rig.Until(() => b.Views().Count == 1, "b gets a's runner");
        Assert.Equal("New Level Multi", b.Runtime.ActiveSceneName);
        Assert.False(b.Views()[0].IsMine);
    }

    [Fact]
    public void AnotherGameVersion_IsRefusedWithAReasonTheLobbyCanShow()
    {
        using var rig = new LoopbackRig();
        // AddClient is used in place of Lobby because this client is turned away before it reaches
        // a lobby.
        var old = rig.AddClient("old", gameVersion: "0.0");
        old.Client.ConnectUsingSettings();
        // The wait ends on any callback, so a wrong answer shows up in the comparison below
        // instead of as a timeout.
        rig.Until(() => old.Calls.Count > 0, "the connect is answered");

        Assert.Equal(new[] { "disconnected IncompatibleVersion" }, old.Calls);
        Assert.Contains("0.0", old.Client.DisconnectMessage);
        Assert.Contains("0.1", old.Client.DisconnectMessage);
        Assert.Equal(0, rig.Server.ClientCount);
    }

    [Fact]
    public void BothClientsShowTheSamePlaces_InTheOrderTheServerGotTheFinishes()
    {
        using var rig = new LoopbackRig();
        var (a, b) = TwoInLevel(rig);
        // b reports first with the slower time. Places follow arrival, so 31.5 s takes place 1 and
        // a's 30.9 s takes place 2.
        b.Client.ReportFinish(31.5f);
        // The second report waits until the first one's place is out, so a slow send cannot swap them.
        rig.Until(() => a.Recorder.LastResult.Count == 1 && b.Recorder.LastResult.Count == 1, "both see the first place");
        a.Client.ReportFinish(30.9f);
        a.Client.ReportFinish(12f); // a second report changes nothing
        rig.Until(() => a.Recorder.LastResult.Count == 2 && b.Recorder.LastResult.Count == 2, "both see both places");
        // Gives the repeated report time to arrive; without the pause the check could pass before
        // a wrong change had been seen.
        rig.Settle(0.1);

        var expected = new[] { ("b", 1, 31.5f), ("a", 2, 30.9f) };
        Assert.Equal(expected, a.Client.RaceResult.Select(p => (p.NickName, p.Place, p.RaceTime)));
        Assert.Equal(expected, b.Client.RaceResult.Select(p => (p.NickName, p.Place, p.RaceTime)));
    }

    [Fact]
    public void NobodyAtTheAddress_IsReportedAsUnreachable_WithTheLobbyStillUsable()
    {
        int port;
        // Binding to port 0 lets the system pick a free UDP port. The probe is closed at the end
        // of the using, so the port is known but nothing listens on it.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var c = new NetClient(port, "alone");
        // True means only that the attempt has started; the failure arrives later as a callback.
        Assert.True(c.Client.ConnectUsingSettings());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // There is no rig here to pump the client, so the test ticks it by hand. After 15 seconds
        // without a callback the loop gives up and the comparison below fails on an empty list.
        while (c.Calls.Count == 0 && sw.Elapsed.TotalSeconds < 15)
        {
            c.Tick();
            Thread.Sleep(5);
        }

        Assert.Equal(new[] { "disconnected ServerUnreachable" }, c.Calls);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
        Assert.NotEmpty(c.Client.DisconnectMessage);
    }

    /// <summary>
    /// Puts a and b in one room with the level loaded, a being master because it made the room. The
    /// fault tests use it over a slow link too, so it relies on the final wait rather than on the
    /// short settle. That wait checks b's scene and a's player count, since each client learns its
    /// part separately.
    /// </summary>
    internal static (NetClient A, NetClient B) TwoInLevel(LoopbackRig rig)
    {
        var a = rig.Lobby("a");
        var b = rig.Lobby("b");
        a.Client.CreateRoom("race");
        rig.Until(() => a.Client.InRoom, "a is in");
        a.Client.LoadLevel("New Level Multi");
        rig.Settle(0.05);
        b.Client.JoinRoom("race");
        rig.Until(() => b.Runtime.ActiveSceneName == "New Level Multi" && a.Client.CurrentRoom!.PlayerCount == 2, "both are in the level");
        return (a, b);
    }
}
