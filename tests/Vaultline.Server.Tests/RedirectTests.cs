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

    [Fact]
    public void APlayerThatComesBackToTheWrongNode_IsSentOnToItsKeptPlace_AndRacesOn()
    {
        using var pair = new TwoNodes();
        var (runner, rival, front, runnerEntity) = DropBehindAFront(pair);
        using var frontScope = front;
        ulong token = PlaceKeptOnB(pair);

        // The front now sends the runner to A, which keeps nothing of it.
        front.ServerPort = pair.A.Server.Port;
        front.Blackout = false;
        pair.Until(() => rival.Calls.Contains("back runner") && runner.Client.InRoom && !runner.Client.IsRejoining, "the runner is back in its room on B", seconds: 20);

        Assert.Equal(new[] { token }, pair.A.Cluster.AskedPlaces);
        Assert.True(runner.Log.Contains($":{pair.B.Server.Port}: rejoining there"), "the runner was sent on to B");
        Assert.DoesNotContain(runner.Calls.Concat(rival.Calls), c => c.StartsWith("disconnected", StringComparison.Ordinal) || c.StartsWith("player left", StringComparison.Ordinal));
        Assert.True(runnerEntity.IsAlive);
        Assert.Equal(0, pair.A.Server.RoomCount);
        var copy = rival.Views().Single().Entity.GetComponent<NetworkStateSync>()!;
        int before = copy.ReceivedCount;
        pair.Until(() => copy.ReceivedCount > before + 5, "the runner's poses reach the rival again");
    }

    /// <summary>
    /// The network library sends its accept a moment before it knows the new link, and a packet that lands in
    /// between is answered "peer not found", which ends the link: a returning runner, still racing, must keep its
    /// poses and requests to itself until the node has welcomed it, however long the node takes to find its place.
    /// </summary>
    [Fact]
    public void APlayerComingBackSendsANodeNothing_UntilTheNodeHasWelcomedIt()
    {
        using var pair = new TwoNodes();
        var (runner, rival, front, _) = DropBehindAFront(pair);
        using var frontScope = front;
        PlaceKeptOnB(pair);
        pair.A.Cluster.HoldAnswers = true;

        front.ServerPort = pair.A.Server.Port;
        front.Blackout = false;
        pair.Until(() => pair.A.Server.ClientCount == 1, "the runner's link to A is up");
        pair.A.Server.TakeFigures();
        runner.Client.ReportFinish(12f); // a request the game makes meanwhile, besides the runner's poses
        pair.Settle(0.5);
        Assert.Equal(0, pair.A.Server.TakeFigures().MessagesInPerSecond);

        pair.A.Cluster.HoldAnswers = false;
        pair.Until(() => rival.Calls.Contains("back runner") && runner.Client.InRoom && !runner.Client.IsRejoining, "the runner is back in its room on B", seconds: 20);
        Assert.DoesNotContain(runner.Calls.Concat(rival.Calls), c => c.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerThatComesBackToANodeWhereNoNodeKeepsItsPlace_IsToldTheRoomWentOn()
    {
        using var pair = new TwoNodes();
        var (runner, rival, front, _) = DropBehindAFront(pair);
        using var frontScope = front;
        front.ServerPort = pair.A.Server.Port;
        front.Blackout = false;
        pair.Until(() => runner.Calls.Any(c => c.StartsWith("disconnected", StringComparison.Ordinal)), "the runner is told", seconds: 20);

        Assert.Single(pair.A.Cluster.AskedPlaces);
        Assert.Contains("too long", runner.Client.DisconnectMessage);
        Assert.False(runner.Client.InRoom);
        Assert.True(rival.Client.InRoom);
    }

    /// <summary>
    /// The runner reaches B through a front of its own and makes a room there, the rival joins it directly, and
    /// then the front goes dark until the runner is trying to come back.
    /// </summary>
    private static (NetClient Runner, NetClient Rival, LossyLink Front, Engine.Core.Entity RunnerEntity) DropBehindAFront(TwoNodes pair)
    {
        var front = new LossyLink(pair.B.Server.Port, 0, latencyMs: 0);
        var runner = pair.Lobby(front.Port, "runner");
        runner.Client.CreateRoom("kept");
        pair.Until(() => runner.Client.InRoom, "the runner is in its room on B");
        runner.Client.LoadLevel("New Level Multi");
        pair.Settle(0.05);
        var rival = pair.Lobby(pair.B, "rival");
        rival.Client.JoinRoom("kept");
        pair.Until(() => rival.Runtime.ActiveSceneName == "New Level Multi", "the rival is in");
        var entity = runner.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!;
        pair.Until(() => rival.Views().Count == 1, "the rival holds the runner's runner");

        front.Blackout = true;
        pair.Until(() => runner.Client.IsRejoining && rival.Calls.Contains("away runner"), "the runner lost its link and tries to come back", seconds: 15);
        return (runner, rival, front, entity);
    }

    /// <summary>A's stand-in cluster says B keeps the runner's place; the runner's rejoin token.</summary>
    private static ulong PlaceKeptOnB(TwoNodes pair)
    {
        ulong token = pair.B.Server.Lobby.Find("kept")!.Members.Single(m => m.NickName == "runner").RejoinToken;
        pair.A.Cluster.KeptPlaces[token] = (pair.B.Server.Port, "kept");
        return token;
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

    public NetClient Lobby(Node node, string nick) => Lobby(node.Server.Port, nick);

    public NetClient Lobby(int port, string nick)
    {
        var c = new NetClient(port, nick);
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

        /// <summary>Keeps every answer back, as a slow cluster would, until set false again.</summary>
        public bool HoldAnswers { get; set; }

        // Answers wait for the next poll, as a real cluster's round trip would.
        public void Pump()
        {
            while (!HoldAnswers && answers.TryDequeue(out var a)) a();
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

        /// <summary>Where the stand-in says a dropped player's place is kept, by its rejoin token; none when missing.</summary>
        public Dictionary<ulong, (int Port, string Room)> KeptPlaces { get; } = new();

        public List<ulong> AskedPlaces { get; } = new();

        public void FindKeptPlace(PeerSession s, ulong rejoinToken) => answers.Enqueue(() =>
        {
            AskedPlaces.Add(rejoinToken);
            if (KeptPlaces.TryGetValue(rejoinToken, out var at)) server!.SendRedirect(s, Redirect.ToKeptPlace("127.0.0.1", at.Port, at.Room));
            else server!.WelcomeWithoutPlace(s);
        });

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
