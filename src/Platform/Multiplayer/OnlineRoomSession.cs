using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The link to a room server over LiteNetLib. Events are polled on the game thread by the client's frame pump,
/// and each one is handled guarded: a message that does not decode ends the connection with a clear cause instead
/// of an exception that would lose the events queued behind it. A link that drops while in a room tries to take
/// its place back with the server's token for <see cref="RejoinSeconds"/> before the drop is reported. A cluster
/// node may answer a join with a redirect: the session then reconnects to the room's node by itself and shows its
/// ticket there, so the game sees one join, wherever the room is.
/// </summary>
internal sealed class OnlineRoomSession : RoomSession, ILiteNetEventListener
{
    public const double RejoinSeconds = 10;

    private string host;
    private int port;
    // The node this session first reached, to fall back on when a redirect leads nowhere.
    private readonly string homeHost;
    private readonly int homePort;
    private TicketClaim? claim;
    private WireKind claimRequest;
    private bool lobbyAfterWelcome;
    // Requests the game made while moving between nodes, sent once the next node has welcomed us.
    private readonly List<byte[]> heldForNextNode = new();
    private readonly LiteNetManager net;
    private readonly WireWriter writer = new();
    private readonly List<RoomInfo> listBuilding = new();
    private readonly List<RoomInfo> lobbyRooms = new();
    private LiteNetPeer? server;
    private ulong token;
    private bool welcomed;
    private bool closed;
    private bool polling;
    private double rejoinUntil = -1;
    private int rejoinRedirects;
    private const int MaxRejoinRedirects = 3;

    public OnlineRoomSession(RoomClient client, string host, int port, LiteNetLib.Layers.PacketLayerBase? layer = null)
        : base(client)
    {
        this.host = homeHost = host;
        this.port = homePort = port;
        net = new LiteNetManager(this, layer)
        {
            AutoRecycle = true,
            MaxFragmentsCount = WireLimits.MaxFragments,
            DisconnectTimeout = client.DisconnectTimeoutMs,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
        };
    }

    /// <summary>Whether the link is down and being re-established.</summary>
    public bool Rejoining => rejoinUntil >= 0;

    public override void Connect()
    {
        if (!net.IsRunning && !net.Start()) throw new InvalidOperationException("could not open a UDP socket");
        if (!IPAddress.TryParse(host, out var address))
        {
            var found = Dns.GetHostAddresses(host);
            address = Array.Find(found, a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        new ConnectRequest(WireLimits.ProtocolVersion, Client.GameVersion, Client.NickName, token).Write(writer);
        welcomed = false;
        server = net.Connect(new IPEndPoint(address, port), writer.Span);
    }

    public override void Close()
    {
        closed = true;
        // Stopping the manager from inside its own event pump is left to the end of the pump.
        if (polling) return;
        net.DisconnectAll();
        net.Stop(true);
    }

    public override void Poll()
    {
        if (closed) return;
        polling = true;
        try
        {
            net.PollEvents();
        }
        finally
        {
            polling = false;
        }
        if (closed) Close();
    }

    public override void JoinLobby() => Send(writer.Begin(WireKind.JoinLobby));

    public override void CreateRoom(string? roomName, RoomOptions options)
    {
        var why = WireLimits.CheckRoomName(roomName);
        if (why != null)
        {
            // Refused here with the server's own rule, so an over-long name never leaves the machine.
            Client.ReportJoinFailed(RoomEventKind.CreateRoomFailed, RoomErrorCode.InvalidRoomName, why);
            return;
        }
        Send(writer.Begin(WireKind.CreateRoom).PutString(roomName, WireLimits.MaxRoomNameChars).PutByte(options.MaxPlayers));
    }

    public override void JoinRoom(string roomName)
    {
        if (roomName.Length > WireLimits.MaxRoomNameChars)
        {
            Client.ReportJoinFailed(RoomEventKind.JoinRoomFailed, RoomErrorCode.RoomDoesNotExist, $"no room named '{roomName}'");
            return;
        }
        Send(writer.Begin(WireKind.JoinRoom).PutString(roomName, WireLimits.MaxRoomNameChars));
    }

    public override void JoinRandomRoom() => Send(writer.Begin(WireKind.JoinRandom));

    public override void LeaveRoom() => Send(writer.Begin(WireKind.LeaveRoom));

    public override void PublishLevel(string sceneName) => Send(writer.Begin(WireKind.LoadLevel).PutString(sceneName, WireLimits.MaxSceneNameChars));

    public override void PublishInstance(NetworkView root)
    {
        var t = root.Transform;
        writer.Begin(WireKind.Instantiate);
        new InstanceRecord(root.OwnerActorNumber, root.ViewId, root.TemplateName ?? "", t.Position, t.Rotation, root.Group, root.Look).WriteBody(writer);
        Send(writer);
    }

    public override void SendState(in StateUpdate state)
    {
        state.Write(writer);
        Send(writer, DeliveryMethod.Sequenced);
    }

    public override void ReportFinish(float raceTime) => Send(writer.Begin(WireKind.FinishReport).PutSingle(raceTime));

    private void Send(WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        // Nothing goes to a node before it has welcomed us: the library sends its accept a moment before it knows
        // the link, and a packet that lands in between is answered "peer not found", which ends the link.
        if (server == null || server.ConnectionState != ConnectionState.Connected || !welcomed)
        {
            // Moving to another node of a cluster, the lobby stays usable: its requests wait for the next node. Coming
            // back after a drop, the room's requests (a finish, a new runner) wait until the room is taken back.
            if ((lobbyAfterWelcome || rejoinUntil >= 0) && method == DeliveryMethod.ReliableOrdered) heldForNextNode.Add(w.ToArray());
            // State is simply lost meanwhile: the next pose replaces it.
            return;
        }
        server.Send(w.Span, method);
    }

    // ---- events ------------------------------------------------------------------------------------------

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => Guard(() =>
    {
        if (closed || peer != server) return;
        server = null;
        var (cause, message) = CauseOf(info);
        // "Peer not found" is no decision of the server's: it no longer knows this link (it gave it up first after
        // a silence, say), and it may still keep our place.
        bool linkLost = info.Reason is DisconnectReason.Timeout or DisconnectReason.NetworkUnreachable or DisconnectReason.HostUnreachable
            or DisconnectReason.ConnectionFailed or DisconnectReason.PeerNotFound;
        double now = Client.NowSeconds();
        if (linkLost && token != 0 && Client.InRoom && (rejoinUntil < 0 || now < rejoinUntil))
        {
            if (rejoinUntil < 0)
            {
                rejoinUntil = now + RejoinSeconds;
                rejoinRedirects = 0;
                Client.Log($"the room server link was lost ({info.Reason}); trying to rejoin for {RejoinSeconds:0} s");
            }
            Connect();
            return;
        }
        if (rejoinUntil >= 0 && linkLost)
        {
            // The room's server is gone for good (a cluster node that died, say): the room went with it.
            rejoinUntil = -1;
            Close();
            Client.ReportLinkEnded(DisconnectCause.Timeout, "the room's server stopped answering: the room is gone");
            return;
        }
        rejoinUntil = -1;
        if (claim is { } lost && (host != homeHost || port != homePort))
        {
            // The node a redirect named does not answer: back to the first node, still in its lobby.
            Client.Log($"the room's node {host}:{port} did not answer the redirect ({info.Reason}); back to {homeHost}:{homePort}");
            claim = null;
            Client.ReportJoinFailed(FailedEvent(claimRequest), RoomErrorCode.RoomDoesNotExist, $"the server of room '{lost.RoomName}' did not answer");
            host = homeHost;
            port = homePort;
            token = 0;
            lobbyAfterWelcome = true;
            Connect();
            return;
        }
        if (!welcomed && info.Reason == DisconnectReason.ConnectionFailed && Client.TryStartLocalServer(host, port))
        {
            Connect();
            return;
        }
        Close();
        // The library's own reason goes in the log, for a report of a link that ended when it should not have.
        Client.Log($"the room link ended ({info.Reason})");
        Client.ReportLinkEnded(cause, message);
    });

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => Guard(() =>
    {
        if (closed || peer != server) return;
        Handle(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
    });

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Client.Log($"room link network error {socketError}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    private void Guard(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Client.LogError($"a message of the room server could not be read: {ex.Message}");
            if (closed) return;
            Close();
            Client.ReportLinkEnded(DisconnectCause.ProtocolError, "the server sent a message this game cannot read");
        }
    }

    private void Handle(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var kind = r.ReadKind();
        switch (kind)
        {
            case WireKind.Welcome:
            {
                token = r.ReadUInt64();
                bool placeKept = r.ReadBool();
                r.End();
                welcomed = true;
                if (rejoinUntil >= 0)
                {
                    if (placeKept) return; // the Joined that follows restores the room
                    rejoinUntil = -1;
                    Close();
                    Client.ReportLinkEnded(DisconnectCause.Timeout, "the connection was lost for too long; the room went on without you");
                    return;
                }
                if (claim is { } c)
                {
                    c.Write(writer);
                    Send(writer);
                    return;
                }
                if (lobbyAfterWelcome)
                {
                    lobbyAfterWelcome = false;
                    JoinLobby();
                    foreach (var held in heldForNextNode) server?.Send(held, DeliveryMethod.ReliableOrdered);
                    heldForNextNode.Clear();
                    return;
                }
                Client.ReportConnected();
                break;
            }
            case WireKind.Redirect:
                FollowRedirect(Redirect.ReadBody(ref r));
                break;
            case WireKind.RoomListPage:
            {
                bool first = r.ReadBool(), last = r.ReadBool();
                int n = r.ReadCount(WireLimits.RoomsPerPage);
                if (first) listBuilding.Clear();
                for (int i = 0; i < n; i++) listBuilding.Add(ReadRoom(ref r));
                r.End();
                if (!last) return;
                lobbyRooms.Clear();
                lobbyRooms.AddRange(listBuilding);
                if (Client.State == ClientState.ConnectedToMaster) Client.ReportJoinedLobby(lobbyRooms.ToArray());
                else Client.ReportRoomList(lobbyRooms.ToArray());
                break;
            }
            case WireKind.RoomChanged:
            {
                var info = ReadRoom(ref r);
                r.End();
                int i = lobbyRooms.FindIndex(x => x.Name == info.Name);
                if (i >= 0) lobbyRooms[i] = info;
                else lobbyRooms.Add(info);
                Client.ReportRoomList(lobbyRooms.ToArray());
                break;
            }
            case WireKind.RoomRemoved:
            {
                string name = r.ReadString(WireLimits.MaxRoomNameChars);
                r.End();
                if (lobbyRooms.RemoveAll(x => x.Name == name) > 0) Client.ReportRoomList(lobbyRooms.ToArray());
                break;
            }
            case WireKind.Joined:
                ReadJoined(ref r);
                break;
            case WireKind.JoinFailed:
            {
                var request = (WireKind)r.ReadByte();
                var code = (RoomErrorCode)r.ReadInt16();
                string message = r.ReadString(WireLimits.MaxMessageChars);
                r.End();
                if (claim != null)
                {
                    // The room's node refused the ticket: this node's lobby lists the same rooms, so stay here.
                    claim = null;
                    JoinLobby();
                    heldForNextNode.Clear();
                }
                Client.ReportJoinFailed(FailedEvent(request), code, message);
                break;
            }
            case WireKind.PlayerEntered:
            {
                int actor = r.ReadInt32();
                string nick = r.ReadString(WireLimits.MaxNickNameChars);
                r.End();
                Client.ReportPlayerEntered(new RoomPlayer(actor, nick, isLocal: false));
                break;
            }
            case WireKind.PlayerLeft:
                Client.ReportPlayerLeft(ReadActor(ref r));
                break;
            case WireKind.PlayerAway:
                Client.ReportPlayerAway(ReadActor(ref r), away: true);
                break;
            case WireKind.PlayerBack:
                Client.ReportPlayerAway(ReadActor(ref r), away: false);
                break;
            case WireKind.MasterChanged:
                Client.ReportMasterChanged(ReadActor(ref r));
                break;
            case WireKind.LevelLoaded:
            {
                string scene = r.ReadString(WireLimits.MaxSceneNameChars);
                r.End();
                Client.ReportRoomScene(scene);
                break;
            }
            case WireKind.Instantiated:
            {
                var rec = InstanceRecord.ReadBody(ref r);
                r.End();
                Client.ReportRemoteInstance(rec);
                break;
            }
            case WireKind.State:
                Client.ReportState(StateUpdate.ReadBody(ref r));
                break;
            case WireKind.RaceResult:
            {
                int n = r.ReadCount(WireLimits.MaxPlayersPerRoom);
                var places = new RacePlace[n];
                for (int i = 0; i < n; i++)
                    places[i] = new RacePlace(r.ReadInt32(), r.ReadString(WireLimits.MaxNickNameChars), r.ReadByte(), r.ReadSingle(24 * 3600f));
                r.End();
                Client.ReportRaceResult(places);
                break;
            }
            case WireKind.LeftRoom:
                r.End();
                Client.ReportLeftRoom();
                break;
            default:
                throw new WireFormatException($"{kind} is not a server message");
        }
    }

    private static RoomEventKind FailedEvent(WireKind request) => request switch
    {
        WireKind.CreateRoom => RoomEventKind.CreateRoomFailed,
        WireKind.JoinRandom => RoomEventKind.JoinRandomFailed,
        _ => RoomEventKind.JoinRoomFailed,
    };

    private void FollowRedirect(in Redirect to)
    {
        if (to.IsRejoin)
        {
            FollowToKeptPlace(to);
            return;
        }
        if (Client.InRoom || claim != null) throw new WireFormatException("a redirect came while in a room or already redirected");
        Client.Log($"room '{to.RoomName}' is on {to.Address}:{to.Port}: reconnecting there");
        var old = server;
        claim = new TicketClaim(to.RoomName, to.Ticket);
        claimRequest = to.Request;
        host = to.Address;
        port = to.Port;
        // A node's rejoin token means nothing to another node.
        token = 0;
        Connect();
        if (old != null) net.DisconnectPeer(old);
    }

    /// <summary>
    /// Coming back after a drop, this client reached a node that does not keep its place (a front that spreads
    /// clients over a cluster's nodes sent it elsewhere): on to the node that does, with the same rejoin token.
    /// </summary>
    private void FollowToKeptPlace(in Redirect to)
    {
        if (rejoinUntil < 0 || welcomed) throw new WireFormatException("a rejoin redirect came while not coming back to a room");
        // Nodes never send a player round in circles, but a client does not count on it.
        if (++rejoinRedirects > MaxRejoinRedirects)
        {
            rejoinUntil = -1;
            Close();
            Client.ReportLinkEnded(DisconnectCause.Timeout, "the connection was lost for too long; the room went on without you");
            return;
        }
        Client.Log($"room '{to.RoomName}' keeps this player's place on {to.Address}:{to.Port}: rejoining there");
        var old = server;
        host = to.Address;
        port = to.Port;
        Connect();
        if (old != null) net.DisconnectPeer(old);
    }

    private void ReadJoined(ref WireReader r)
    {
        string name = r.ReadString(WireLimits.MaxRoomNameChars);
        byte max = r.ReadByte();
        int master = r.ReadInt32();
        int me = r.ReadInt32();
        bool created = r.ReadBool();
        bool rejoined = r.ReadBool();
        string scene = r.ReadString(WireLimits.MaxSceneNameChars);
        int n = r.ReadCount(WireLimits.MaxPlayersPerRoom);
        var room = new Room(name, new RoomOptions { MaxPlayers = max }) { SceneName = scene.Length > 0 ? scene : null };
        for (int i = 0; i < n; i++)
        {
            int actor = r.ReadInt32();
            string nick = r.ReadString(WireLimits.MaxNickNameChars);
            bool away = r.ReadBool();
            if (actor == me) continue;
            room.AddPlayer(new RoomPlayer(actor, nick, isLocal: false) { IsAway = away });
        }
        r.End();
        claim = null;
        room.MasterClientActorNumber = master;
        if (rejoined && rejoinUntil >= 0)
        {
            rejoinUntil = -1;
            Client.Log($"rejoined room '{name}' as actor {me}");
            // What the game asked for while away goes first, in the order it was asked.
            foreach (var held in heldForNextNode) server?.Send(held, DeliveryMethod.ReliableOrdered);
            heldForNextNode.Clear();
            Client.ReportRejoined(room, me);
            return;
        }
        rejoinUntil = -1;
        Client.ReportEnteredRoom(room, me, created);
    }

    private static int ReadActor(ref WireReader r)
    {
        int actor = r.ReadInt32();
        r.End();
        return actor;
    }

    private static RoomInfo ReadRoom(ref WireReader r) => new(r.ReadString(WireLimits.MaxRoomNameChars), r.ReadByte(), r.ReadByte(), r.ReadBool());

    private static (DisconnectCause, string) CauseOf(DisconnectInfo info)
    {
        string message = "";
        var reason = RejectReason.None;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            try
            {
                var r = new WireReader(new ReadOnlySpan<byte>(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes));
                reason = (RejectReason)r.ReadByte();
                message = r.ReadString(WireLimits.MaxMessageChars);
            }
            catch (WireFormatException)
            {
                message = "";
            }
        }
        return reason switch
        {
            RejectReason.VersionMismatch => (DisconnectCause.IncompatibleVersion, message),
            RejectReason.ServerFull or RejectReason.Throttled => (DisconnectCause.ServerRefused, message),
            RejectReason.Malformed => (DisconnectCause.ProtocolError, message),
            RejectReason.ServerClosing => (DisconnectCause.DisconnectByServer, message),
            _ => info.Reason switch
            {
                DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost
                    => (DisconnectCause.ServerUnreachable, "no room server answers"),
                DisconnectReason.Timeout => (DisconnectCause.Timeout, "the room server stopped answering"),
                _ => (DisconnectCause.DisconnectByServer, message.Length > 0 ? message : "the room server closed the connection"),
            },
        };
    }
}
