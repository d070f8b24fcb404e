using System.Numerics;
using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server.Tests;

/// <summary>
/// The client's side of a cluster's redirect, with two real room servers in this process standing for two nodes:
/// the game asks for one join and gets one, wherever the room is, and a redirect that leads nowhere leaves it in a
/// lobby it can go on using.
/// </summary>
public sealed class RedirectTests
{
    [Fact]
    public void AJoinOfARoomOnTheOtherNode_EndsInThatRoom_AsOneJoinToTheGame_AndRaces()
    {
        using var pair = new TwoNodes();
        var host = pair.Lobby(pair.B, "host");
        host.Client.CreateRoom("far");
        pair.Until(() => host.Client.InRoom, "host is in its room on B");
        host.Client.LoadLevel("New Level Multi");
        pair.Settle(0.05);

        var guest = pair.Lobby(pair.A, "guest");
        guest.Client.JoinRoom("far");
        pair.Until(() => guest.Client.InRoom && guest.Runtime.ActiveSceneName == "New Level Multi" && host.Client.CurrentRoom!.PlayerCount == 2
            && pair.A.Server.ClientCount == 0, "guest is in the room on B, host sees it, and A is left behind");

        Assert.Equal(new[] { "connected", "lobby", "rooms 0", "joined" }, guest.Calls);
        Assert.Equal(1, pair.B.Server.RoomCount);
        Assert.Equal(0, pair.A.Server.RoomCount);

        host.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity);
        guest.Client.Instantiate(NetClient.RunnerTemplate, Vector3.One, Quaternion.Identity);
        pair.Until(() => host.Views().Count == 2 && guest.Views().Count == 2, "both runners on both clients");
    }

    [Fact]
    public void ARefusedTicket_LeavesThePlayerInTheLobbyOfTheRoomsNode_WhereItCanStillCreate()
    {
        using var pair = new TwoNodes();
        var host = pair.Lobby(pair.B, "host");
        host.Client.CreateRoom("far");
        pair.Until(() => host.Client.InRoom, "host is in its room on B");
        pair.B.Cluster.RefuseTickets = true;

        var guest = pair.Lobby(pair.A, "guest");
        guest.Client.JoinRoom("far");
        pair.Until(() => guest.Calls.Contains("join failed RoomDoesNotExist"), "the ticket is refused");
        pair.Until(() => pair.B.Server.ClientCount == 2, "guest is connected to B");
        Assert.Equal(ClientState.JoinedLobby, guest.Client.State);

        guest.Client.CreateRoom("mine");
        pair.Until(() => guest.Client.InRoom, "guest makes a room from B's lobby");
        Assert.NotNull(pair.B.Server.Lobby.Find("mine"));
    }

    [Fact]
    public void ARedirectToANodeThatDoesNotAnswer_FailsTheJoin_AndBringsThePlayerBackToTheFirstNode()
    {
        using var pair = new TwoNodes();
        pair.A.Cluster.TargetPort = FreeUdpPort(); // nobody there
        var guest = pair.Lobby(pair.A, "guest");
        guest.Client.JoinRoom("far");
        pair.Until(() => guest.Calls.Contains("join failed RoomDoesNotExist"), "the join fails", seconds: 40);
        pair.Until(() => pair.A.Server.ClientCount == 1, "guest is back on A");
        Assert.DoesNotContain(guest.Calls, c => c.StartsWith("disconnected", StringComparison.Ordinal));

        guest.Client.CreateRoom("here");
        pair.Until(() => guest.Client.InRoom, "guest makes a room on A");
        Assert.NotNull(pair.A.Server.Lobby.Find("here"));
    }

    [Fact]
    public void AServerOutsideAnyCluster_DropsAClientThatShowsATicket()
    {
        using var rig = new LoopbackRig();
        var c = rig.Lobby("c");
        using var raw = new RawPeer(rig.Port);
        rig.Until(() => { rig.Server.Poll(); raw.Poll(); return raw.Connected; }, "a raw peer connects");
        var w = new WireWriter();
        new TicketClaim("r", new JoinTicket(1, 2)).Write(w);
        raw.Send(w.Span);
        rig.Until(() => { raw.Poll(); return raw.Disconnected != null; }, "the claimer is dropped");
        Assert.True(c.Client.InLobby);
    }

    private static int FreeUdpPort()
    {
        using var u = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}

/// <summary>
/// Two room servers, A and B, each with a stand-in cluster that holds every room name not its own on the other
/// node: a join it cannot serve becomes a redirect with a ticket, which the other node checks once.
/// </summary>
internal sealed class TwoNodes : IDisposable
{
    private readonly List<NetClient> clients = new();

    public TwoNodes()
    {
        A = new Node("A");
        B = new Node("B");
        A.Cluster.TargetPort = B.Server.Port;
        B.Cluster.TargetPort = A.Server.Port;
        A.Cluster.Book = B.Cluster.Book = new Dictionary<JoinTicket, string>();
    }

    public Node A { get; }

    public Node B { get; }

    public NetClient Lobby(Node node, string nick)
    {
        var c = new NetClient(node.Server.Port, nick);
        clients.Add(c);
        Assert.True(c.Client.ConnectUsingSettings());
        Until(() => c.Client.IsConnectedAndReady, $"{nick} connects");
        Assert.True(c.Client.JoinLobby());
        Until(() => c.Client.InLobby && c.Calls.Contains("lobby"), $"{nick} joins the lobby");
        return c;
    }

    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting until {what}; A: {string.Join(" | ", A.Log.TakeLast(4))}; B: {string.Join(" | ", B.Log.TakeLast(4))}");
            Pump();
            Thread.Sleep(1);
        }
        Pump();
    }

    public void Settle(double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    private void Pump()
    {
        A.Server.Poll();
        B.Server.Poll();
        foreach (var c in clients) c.Tick();
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Client.Disconnect();
        A.Server.Stop();
        B.Server.Stop();
    }

    internal sealed class Node
    {
        public Node(string name)
        {
            Cluster = new StandInCluster();
            Server = new RoomServer(new ServerOptions { Port = 0, Log = Log.Add, DisconnectTimeoutMs = 1500 }, cluster: Cluster);
            Assert.True(Server.Start());
        }

        public RoomServer Server { get; }

        public StandInCluster Cluster { get; }

        public List<string> Log { get; } = new();
    }

    internal sealed class StandInCluster : IRoomCluster
    {
        private readonly Queue<Action> answers = new();
        private RoomServer? server;

        public int TargetPort { get; set; }

        public bool RefuseTickets { get; set; }

        public Dictionary<JoinTicket, string> Book { get; set; } = new();

        public void Attach(RoomServer server) => this.server = server;

        // Answers wait for the next poll, as a real cluster's round trip would.
        public void Pump()
        {
            while (answers.TryDequeue(out var a)) a();
        }

        public void CopyRemoteRooms(List<RoomInfo> into) { }

        public void CreateRoom(PeerSession s, string name, byte maxPlayers) =>
            answers.Enqueue(() => server!.EnterPlaced(s, WireKind.CreateRoom, name, maxPlayers, create: true));

        public void JoinRoom(PeerSession s, string name) => answers.Enqueue(() =>
        {
            var ticket = JoinTicket.NewRandom();
            Book[ticket] = s.NickName;
            server!.SendRedirect(s, new Redirect(WireKind.JoinRoom, "127.0.0.1", TargetPort, name, ticket));
        });

        public void JoinRandom(PeerSession s) =>
            answers.Enqueue(() => server!.FailJoin(s, WireKind.JoinRandom, RoomErrorCode.NoRandomMatchFound, "no open room"));

        public void Claim(PeerSession s, in TicketClaim claim)
        {
            var c = claim;
            answers.Enqueue(() =>
            {
                if (!RefuseTickets && Book.Remove(c.Ticket, out var nick) && nick == s.NickName)
                    server!.EnterPlaced(s, WireKind.JoinRoom, c.RoomName, 0, create: false);
                else
                    server!.FailJoin(s, WireKind.JoinRoom, RoomErrorCode.RoomDoesNotExist, "the ticket for this room is no longer valid");
            });
        }

        public void RoomChanged(ServerRoom room) { }

        public void RoomClosed(ServerRoom room) { }

        public string FiguresSuffix() => "";
    }
}
