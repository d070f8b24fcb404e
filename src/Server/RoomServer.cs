using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;
using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server;

/// <summary>
/// The room service of one process on LiteNetLib: connections, the lobby and its room list, rooms of at most
/// two players with their master, level sync, networked entities and the state relay. It trusts no client: room
/// size, names, ownership and rates are checked here. One thread drives it through <see cref="Poll"/>; every
/// handler is guarded, so a bad packet drops only its sender and the events queued behind it still run.
/// </summary>
public sealed class RoomServer : ILiteNetEventListener, IDisposable
{
    private readonly ServerOptions options;
    private readonly ILobbyStore lobby;
    private readonly IRoomCluster? cluster;
    private readonly List<RoomInfo> listScratch = new();
    private readonly LiteNetManager net;
    private readonly ConnectionThrottle throttle;
    private readonly Dictionary<int, PeerSession> sessions = new();
    private readonly Dictionary<ulong, (ServerRoom Room, RoomMember Member)> away = new();
    private readonly WireWriter writer = new();
    private readonly WireWriter relayWriter = new();
    private readonly List<ServerRoom> roomScratch = new();
    private readonly List<ulong> expired = new();
    private readonly LatencySamples latency = new();
    private long messagesIn;
    private long messagesOut;
    private double figuresSince;
    private int roomSerial;
    private int playerCount;

    public RoomServer(ServerOptions? options = null, ILobbyStore? lobby = null, IRoomCluster? cluster = null)
    {
        this.options = options ?? new ServerOptions();
        this.lobby = lobby ?? new MemoryLobbyStore();
        this.cluster = cluster;
        throttle = new ConnectionThrottle(this.options.ConnectionsPerAddress, this.options.ThrottleWindowSeconds);
        net = new LiteNetManager(this, this.options.PacketLayer)
        {
            AutoRecycle = true,
            MaxFragmentsCount = WireLimits.MaxFragments,
            DisconnectTimeout = this.options.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            // LiteNetLib flushes its send queues once per update: 15 ms by default, most of a relay's latency.
            UpdateTime = 4,
        };
    }

    public int Port => net.LocalPort;

    public bool IsRunning => net.IsRunning;

    public int ClientCount => sessions.Count;

    public int RoomCount => lobby.RoomCount;

    public ILobbyStore Lobby => lobby;

    public ServerOptions Options => options;

    /// <summary>Players in rooms of this server, those away for a moment included; safe to read from any thread.</summary>
    public int PlayerCount => Volatile.Read(ref playerCount);

    public bool Start()
    {
        if (!net.Start(IPAddress.Parse(options.BindAddress), IPAddress.IPv6Loopback, options.Port)) return false;
        cluster?.Attach(this);
        figuresSince = options.Clock();
        options.Log($"room server listening on {options.BindAddress}:{net.LocalPort} (game version {options.GameVersion}, at most {options.MaxRooms} rooms)");
        return true;
    }

    /// <summary>Handles everything that arrived, then gives up the places of players away for too long.</summary>
    public void Poll()
    {
        net.PollEvents();
        cluster?.Pump();
        ExpireAway(options.Clock());
    }

    /// <summary>
    /// Tells every client why it is being disconnected, then stops. Players in a room may be told a reason of
    /// their own (a race ended by the stop, say).
    /// </summary>
    public void Stop(string reason = "the server is shutting down", string? playersReason = null)
    {
        if (!net.IsRunning) return;
        if (playersReason != null)
        {
            writer.BeginRaw().PutByte((byte)RejectReason.ServerClosing).PutString(playersReason, WireLimits.MaxMessageChars);
            foreach (var s in sessions.Values)
                if (s.Room != null) net.DisconnectPeer(s.Peer, writer.Span);
        }
        writer.BeginRaw().PutByte((byte)RejectReason.ServerClosing).PutString(reason, WireLimits.MaxMessageChars);
        net.DisconnectAll(writer.Span);
        net.Stop(true);
        sessions.Clear();
        options.Log($"room server stopped: {reason}");
    }

    public void Dispose() => Stop();

    /// <summary>The figures since the last call, which starts a new interval.</summary>
    public ServerFigures TakeFigures()
    {
        double now = options.Clock();
        double span = Math.Max(1e-3, now - figuresSince);
        var f = new ServerFigures(sessions.Count, lobby.RoomCount, messagesIn / span, messagesOut / span, latency.Quantile(0.5), latency.Quantile(0.99));
        messagesIn = 0;
        messagesOut = 0;
        latency.Clear();
        figuresSince = now;
        return f;
    }

    // ---- connections -----------------------------------------------------------------------------------

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => Guard("connection request", null, () =>
    {
        var address = request.RemoteEndPoint.Address;
        if (!throttle.Allow(address, options.Clock()))
        {
            Refuse(request, RejectReason.Throttled, "too many connection attempts; try again in a few seconds");
            return;
        }
        ConnectRequest hello;
        try
        {
            hello = ConnectRequest.Read(new ReadOnlySpan<byte>(request.Data.RawData, request.Data.UserDataOffset, request.Data.UserDataSize));
        }
        catch (WireFormatException ex)
        {
            options.Log($"refused {request.RemoteEndPoint}: {ex.Message}");
            request.RejectForce();
            return;
        }
        if (hello.Protocol != WireLimits.ProtocolVersion)
        {
            Refuse(request, RejectReason.VersionMismatch, $"this server speaks protocol {WireLimits.ProtocolVersion}, the game {hello.Protocol}: update the game");
            return;
        }
        if (hello.GameVersion != options.GameVersion)
        {
            Refuse(request, RejectReason.VersionMismatch, $"game version {hello.GameVersion} cannot play with version {options.GameVersion} of the server");
            return;
        }
        if (sessions.Count >= options.MaxClients)
        {
            Refuse(request, RejectReason.ServerFull, "the server is full");
            return;
        }
        var peer = request.Accept();
        // A copy of a request this server has just accepted (a client's retry that crossed the accept) names the
        // link already made: it must leave that link and its session alone, or the client is cut off mid-join.
        if (peer == null || peer.ConnectionState != ConnectionState.Connected || (sessions.TryGetValue(peer.Id, out var current) && current.Peer == peer)) return;
        if (hello.RejoinToken != 0) TakeOverStaleSession(hello.RejoinToken);
        bool known = hello.RejoinToken != 0 && away.ContainsKey(hello.RejoinToken);
        ulong token = known ? hello.RejoinToken : NewToken();
        sessions[peer.Id] = new PeerSession(peer, Clean(hello.NickName), token)
        {
            // Another node of the cluster may keep this player's place: a front that spreads clients over the
            // nodes can bring a dropped player back to any of them.
            PlaceToFind = !known && hello.RejoinToken != 0 && cluster != null ? hello.RejoinToken : 0,
        };
    });

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => Guard("connect", peer, () =>
    {
        if (!sessions.TryGetValue(peer.Id, out var s)) return;
        if (s.PlaceToFind != 0)
        {
            // The welcome waits for the cluster's answer: it is either a redirect to the place or the news that it is gone.
            s.ClusterCallPending = true;
            cluster!.FindKeptPlace(s, s.PlaceToFind);
            return;
        }
        bool back = away.Remove(s.Token, out var place);
        Send(s, writer.Begin(WireKind.Welcome).PutUInt64(s.Token).PutBool(back));
        if (back) Rejoin(s, place.Room, place.Member);
    });

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => Guard("disconnect", null, () =>
    {
        if (!sessions.Remove(peer.Id, out var s) || s.Room == null || s.Member == null) return;
        // Besides silence: the client connecting again from the same address (its own side gave the link up first)
        // or saying it no longer knows the link. Either way it is coming back with its token.
        bool dropped = info.Reason is DisconnectReason.Timeout or DisconnectReason.NetworkUnreachable or DisconnectReason.HostUnreachable
            or DisconnectReason.Reconnect or DisconnectReason.PeerNotFound;
        if (dropped && options.RejoinGraceSeconds > 0)
        {
            // Keep the place and the runner for a while: a client that lost its link comes back with its token.
            s.Member.Session = null;
            s.Member.AwayUntil = options.Clock() + options.RejoinGraceSeconds;
            away[s.Member.RejoinToken] = (s.Room, s.Member);
            Broadcast(s.Room, null, writer.Begin(WireKind.PlayerAway).PutInt32(s.Member.Actor));
            return;
        }
        Leave(s.Room, s.Member);
    });

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        Guard("message", peer, () =>
        {
            if (!sessions.TryGetValue(peer.Id, out var s)) return;
            messagesIn++;
            Handle(s, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
        });

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => options.Log($"network error {socketError} from {endPoint}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    // ---- messages ----------------------------------------------------------------------------------------

    private void Handle(PeerSession s, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var kind = r.ReadKind();
        switch (kind)
        {
            case WireKind.JoinLobby:
                r.End();
                JoinLobby(s);
                break;
            case WireKind.CreateRoom:
            {
                string name = r.ReadString(WireLimits.MaxRoomNameChars);
                byte max = r.ReadByte();
                r.End();
                CreateRoom(s, name, max);
                break;
            }
            case WireKind.JoinRoom:
            {
                string name = r.ReadString(WireLimits.MaxRoomNameChars);
                r.End();
                JoinRoom(s, name);
                break;
            }
            case WireKind.JoinRandom:
                r.End();
                JoinRandom(s);
                break;
            case WireKind.LeaveRoom:
                r.End();
                if (s.Room != null && s.Member != null)
                {
                    Leave(s.Room, s.Member);
                    Send(s, writer.Begin(WireKind.LeftRoom));
                }
                break;
            case WireKind.LoadLevel:
            {
                string scene = r.ReadString(WireLimits.MaxSceneNameChars);
                r.End();
                LoadLevel(s, scene);
                break;
            }
            case WireKind.Instantiate:
            {
                var rec = InstanceRecord.ReadBody(ref r);
                r.End();
                Instantiate(s, rec);
                break;
            }
            case WireKind.State:
            {
                var state = StateUpdate.ReadBody(ref r);
                Relay(s, state, data);
                break;
            }
            case WireKind.FinishReport:
            {
                float time = r.ReadSingle(24 * 3600f);
                r.End();
                Finish(s, time);
                break;
            }
            case WireKind.ClaimTicket:
            {
                var claim = TicketClaim.ReadBody(ref r);
                if (cluster == null) throw new WireFormatException("this server is not part of a cluster");
                if (s.Room != null || s.ClusterCallPending) { JoinFailed(s, WireKind.JoinRoom, RoomErrorCode.NotAllowedInCurrentState, "already in a room"); break; }
                s.ClusterCallPending = true;
                cluster.Claim(s, claim);
                break;
            }
            default:
                throw new WireFormatException($"{kind} is not a client message");
        }
    }

    private void JoinLobby(PeerSession s)
    {
        s.InLobby = true;
        roomScratch.Clear();
        lobby.CopyRooms(roomScratch);
        listScratch.Clear();
        foreach (var room in roomScratch) listScratch.Add(room.Describe());
        roomScratch.Clear();
        // A cluster node lists the rooms of every node, so the lobby reads the same wherever a client connects.
        cluster?.CopyRemoteRooms(listScratch);
        // The whole list in pages; changes follow one room at a time.
        int i = 0;
        do
        {
            int n = Math.Min(WireLimits.RoomsPerPage, listScratch.Count - i);
            writer.Begin(WireKind.RoomListPage).PutBool(i == 0).PutBool(i + n >= listScratch.Count).PutByte((byte)n);
            for (int k = 0; k < n; k++) PutRoom(writer, listScratch[i + k]);
            Send(s, writer);
            i += n;
        }
        while (i < listScratch.Count);
        listScratch.Clear();
    }

    private void CreateRoom(PeerSession s, string name, byte askedMax)
    {
        if (s.Room != null || s.ClusterCallPending) { JoinFailed(s, WireKind.CreateRoom, RoomErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        var why = WireLimits.CheckRoomName(name);
        if (why != null) { JoinFailed(s, WireKind.CreateRoom, RoomErrorCode.InvalidRoomName, why); return; }
        if (cluster != null)
        {
            // The cluster checks the name against every node's rooms and picks the node with room to spare.
            s.ClusterCallPending = true;
            cluster.CreateRoom(s, name, AllowedSize(askedMax));
            return;
        }
        if (lobby.RoomCount >= options.MaxRooms) { JoinFailed(s, WireKind.CreateRoom, RoomErrorCode.ServerFull, "the server holds as many rooms as it can"); return; }
        if (name.Length == 0) name = FreeRoomName();
        var room = new ServerRoom(name, AllowedSize(askedMax));
        if (!lobby.TryAdd(room)) { JoinFailed(s, WireKind.CreateRoom, RoomErrorCode.RoomNameTaken, $"a room named '{name}' exists"); return; }
        Enter(s, room, created: true);
    }

    // Whatever the client asks, a room holds at most two players.
    private static byte AllowedSize(byte askedMax) => askedMax is 0 or > WireLimits.MaxPlayersPerRoom ? (byte)WireLimits.MaxPlayersPerRoom : askedMax;

    private void JoinRoom(PeerSession s, string name)
    {
        if (s.Room != null || s.ClusterCallPending) { JoinFailed(s, WireKind.JoinRoom, RoomErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        var room = lobby.Find(name);
        if (room == null && cluster != null)
        {
            s.ClusterCallPending = true;
            cluster.JoinRoom(s, name);
            return;
        }
        if (room == null) { JoinFailed(s, WireKind.JoinRoom, RoomErrorCode.RoomDoesNotExist, $"no room named '{name}'"); return; }
        if (!room.IsOpen) { JoinFailed(s, WireKind.JoinRoom, RoomErrorCode.RoomFull, $"room '{name}' is full"); return; }
        Enter(s, room, created: false);
    }

    private void JoinRandom(PeerSession s)
    {
        if (s.Room != null || s.ClusterCallPending) { JoinFailed(s, WireKind.JoinRandom, RoomErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        var room = lobby.FindOpen();
        if (room == null && cluster != null)
        {
            s.ClusterCallPending = true;
            cluster.JoinRandom(s);
            return;
        }
        if (room == null) { JoinFailed(s, WireKind.JoinRandom, RoomErrorCode.NoRandomMatchFound, "no open room"); return; }
        Enter(s, room, created: false);
    }

    private void Enter(PeerSession s, ServerRoom room, bool created)
    {
        var member = room.AddMember(s.NickName, s.Token);
        Interlocked.Increment(ref playerCount);
        member.Session = s;
        s.Room = room;
        s.Member = member;
        s.InLobby = false;
        SendJoined(s, room, member, created, rejoined: false);
        Broadcast(room, s, writer.Begin(WireKind.PlayerEntered).PutInt32(member.Actor).PutString(member.NickName, WireLimits.MaxNickNameChars));
        LobbyRoomChanged(room);
        cluster?.RoomChanged(room);
    }

    private void Rejoin(PeerSession s, ServerRoom room, RoomMember member)
    {
        member.Session = s;
        s.Room = room;
        s.Member = member;
        options.Log($"{s} is back in room '{room.Name}' as actor {member.Actor}");
        SendJoined(s, room, member, created: false, rejoined: true);
        Broadcast(room, s, writer.Begin(WireKind.PlayerBack).PutInt32(member.Actor));
    }

    private void SendJoined(PeerSession s, ServerRoom room, RoomMember member, bool created, bool rejoined)
    {
        writer.Begin(WireKind.Joined).PutString(room.Name, WireLimits.MaxRoomNameChars).PutByte(room.MaxPlayers)
            .PutInt32(room.MasterActor).PutInt32(member.Actor).PutBool(created).PutBool(rejoined)
            .PutString(room.SceneName, WireLimits.MaxSceneNameChars).PutByte((byte)room.Members.Count);
        foreach (var m in room.Members) writer.PutInt32(m.Actor).PutString(m.NickName, WireLimits.MaxNickNameChars).PutBool(m.IsAway);
        Send(s, writer);
        // Entities made before this player came, then the finish order so far; ordered behind the join.
        foreach (var rec in room.Instances)
        {
            writer.Begin(WireKind.Instantiated);
            rec.WriteBody(writer);
            Send(s, writer);
        }
        if (room.Finishers.Count > 0) Send(s, PutResult(room));
    }

    private void Leave(ServerRoom room, RoomMember member)
    {
        if (member.Session != null)
        {
            member.Session.Room = null;
            member.Session.Member = null;
        }
        bool masterChanged = room.RemoveMember(member);
        Interlocked.Decrement(ref playerCount);
        if (room.Members.Count == 0)
        {
            lobby.Remove(room);
            LobbyRoomRemoved(room);
            cluster?.RoomClosed(room);
            return;
        }
        Broadcast(room, null, writer.Begin(WireKind.PlayerLeft).PutInt32(member.Actor));
        if (masterChanged) Broadcast(room, null, writer.Begin(WireKind.MasterChanged).PutInt32(room.MasterActor));
        LobbyRoomChanged(room);
        cluster?.RoomChanged(room);
    }

    /// <summary>
    /// A client that comes back before its old link timed out here: the old session counts as dropped at once,
    /// so its place is free to take back.
    /// </summary>
    private void TakeOverStaleSession(ulong token)
    {
        PeerSession? stale = null;
        foreach (var s in sessions.Values)
            if (s.Token == token) stale = s;
        if (stale == null) return;
        sessions.Remove(stale.Peer.Id);
        if (stale.Room != null && stale.Member != null)
        {
            stale.Member.Session = null;
            stale.Member.AwayUntil = options.Clock() + options.RejoinGraceSeconds;
            away[stale.Member.RejoinToken] = (stale.Room, stale.Member);
        }
        net.DisconnectPeerForce(stale.Peer);
    }

    private void ExpireAway(double now)
    {
        if (away.Count == 0) return;
        expired.Clear();
        foreach (var (token, place) in away)
            if (now >= place.Member.AwayUntil) expired.Add(token);
        foreach (var token in expired)
        {
            var (room, member) = away[token];
            away.Remove(token);
            options.Log($"actor {member.Actor} of room '{room.Name}' did not come back: its place is given up");
            Leave(room, member);
        }
    }

    private void LoadLevel(PeerSession s, string scene)
    {
        if (s.Room == null || s.Member == null) return;
        if (s.Room.MasterActor != s.Member.Actor)
        {
            if (!s.LoggedNotMaster) options.Log($"dropped a level load from {s}: only the master client loads levels");
            s.LoggedNotMaster = true;
            return;
        }
        var room = s.Room;
        room.SceneName = scene;
        // A new level starts afresh: the old level's entities and results went with it.
        room.Instances.Clear();
        room.Finishers.Clear();
        Broadcast(room, s, writer.Begin(WireKind.LevelLoaded).PutString(scene, WireLimits.MaxSceneNameChars));
        cluster?.RoomChanged(room);
    }

    private void Instantiate(PeerSession s, InstanceRecord rec)
    {
        if (s.Room == null || s.Member == null) return;
        var room = s.Room;
        int actor = s.Member.Actor;
        string? why = rec.OwnerActor != actor || rec.ViewId / NetworkIds.IdsPerActor != actor || rec.ViewId % NetworkIds.IdsPerActor == 0
            ? "its view id or owner is not the sender's"
            : room.FindInstance(rec.ViewId) >= 0 ? "its view id is taken"
            : room.CountInstances(actor) >= WireLimits.MaxInstancesPerPlayer ? "the sender owns too many"
            : null;
        if (why != null)
        {
            if (!s.LoggedInstance) options.Log($"dropped a networked entity of {s}: {why}");
            s.LoggedInstance = true;
            return;
        }
        room.Instances.Add(rec);
        writer.Begin(WireKind.Instantiated);
        rec.WriteBody(writer);
        Broadcast(room, s, writer);
        cluster?.RoomChanged(room);
    }

    private void Relay(PeerSession s, in StateUpdate state, ReadOnlySpan<byte> raw)
    {
        if (s.Room == null || s.Member == null) return;
        var room = s.Room;
        int i = room.FindInstance(state.ViewId);
        if (i < 0 || room.Instances[i].OwnerActor != s.Member.Actor)
        {
            if (!s.LoggedOwnership) options.Log($"dropped state of view {state.ViewId} from {s}: not its owner");
            s.LoggedOwnership = true;
            return;
        }
        double now = options.Clock();
        if (now - s.RateWindowStart >= 1.0)
        {
            s.RateWindowStart = now;
            s.RateWindowCount = 0;
        }
        if (++s.RateWindowCount > options.StateUpdatesPerSecond)
        {
            if (!s.LoggedRate) options.Log($"dropped state from {s}: over {options.StateUpdatesPerSecond} updates a second");
            s.LoggedRate = true;
            return;
        }
        long delay = StateUpdate.NowMicros() - state.SentMicros;
        if (delay is >= 0 and < 60_000_000) latency.Add(delay / 1000.0);
        relayWriter.BeginRaw().PutBytes(raw);
        Broadcast(room, s, relayWriter, DeliveryMethod.Sequenced);
    }

    private void Finish(PeerSession s, float raceTime)
    {
        if (s.Room == null || s.Member == null) return;
        var room = s.Room;
        foreach (var f in room.Finishers)
            if (f.ActorNumber == s.Member.Actor) return; // the first report stands
        // The server's arrival order is the order of the race: both clients show the same places.
        room.Finishers.Add(new RacePlace(s.Member.Actor, s.Member.NickName, room.Finishers.Count + 1, raceTime));
        Broadcast(room, null, PutResult(room));
    }

    private WireWriter PutResult(ServerRoom room)
    {
        writer.Begin(WireKind.RaceResult).PutByte((byte)room.Finishers.Count);
        foreach (var f in room.Finishers) writer.PutInt32(f.ActorNumber).PutString(f.NickName, WireLimits.MaxNickNameChars).PutByte((byte)f.Place).PutSingle(f.RaceTime);
        return writer;
    }

    // ---- answers of the cluster (on the server thread) -----------------------------------------------

    /// <summary>Whether a session is still connected, so an answer that took a while still has someone to go to.</summary>
    public bool IsConnected(PeerSession s) => sessions.TryGetValue(s.Peer.Id, out var current) && current == s;

    /// <summary>The cluster placed a new room here, or a claimed ticket let the player into one of this node's rooms.</summary>
    public void EnterPlaced(PeerSession s, WireKind request, string roomName, byte maxPlayers, bool create)
    {
        s.ClusterCallPending = false;
        if (!IsConnected(s) || s.Room != null) return;
        var room = lobby.Find(roomName);
        if (create && room == null)
        {
            if (lobby.RoomCount >= options.MaxRooms) { JoinFailed(s, request, RoomErrorCode.ServerFull, "the server holds as many rooms as it can"); return; }
            room = new ServerRoom(roomName, AllowedSize(maxPlayers));
            lobby.TryAdd(room);
            Enter(s, room, created: true);
            return;
        }
        if (room == null) { JoinFailed(s, request, RoomErrorCode.RoomDoesNotExist, $"no room named '{roomName}'"); return; }
        if (!room.IsOpen) { JoinFailed(s, request, RoomErrorCode.RoomFull, $"room '{roomName}' is full"); return; }
        Enter(s, room, created: false);
    }

    /// <summary>
    /// The room is on another node: the client reconnects there with the ticket; or, for a client that came back
    /// after a drop, with its rejoin token to the node that keeps its place.
    /// </summary>
    public void SendRedirect(PeerSession s, in Redirect to)
    {
        s.ClusterCallPending = false;
        if (!IsConnected(s) || s.Room != null) return;
        if (to.IsRejoin)
        {
            s.PlaceToFind = 0;
            options.Log($"{s} came back to a node that does not keep its place: sent on to {to.Address}:{to.Port} (room '{to.RoomName}')");
        }
        to.Write(writer);
        Send(s, writer);
    }

    /// <summary>No node keeps the place of a client that came back after a drop: it is welcomed as a new client and told so.</summary>
    public void WelcomeWithoutPlace(PeerSession s)
    {
        s.ClusterCallPending = false;
        if (!IsConnected(s) || s.PlaceToFind == 0) return;
        s.PlaceToFind = 0;
        Send(s, writer.Begin(WireKind.Welcome).PutUInt64(s.Token).PutBool(false));
    }

    public void FailJoin(PeerSession s, WireKind request, RoomErrorCode code, string message)
    {
        s.ClusterCallPending = false;
        if (IsConnected(s)) JoinFailed(s, request, code, message);
    }

    /// <summary>A room of another node opened or changed, for this node's lobby.</summary>
    public void RemoteRoomChanged(in RoomInfo info)
    {
        writer.Begin(WireKind.RoomChanged);
        PutRoom(writer, info);
        BroadcastLobby(writer);
    }

    public void RemoteRoomRemoved(string name) =>
        BroadcastLobby(writer.Begin(WireKind.RoomRemoved).PutString(name, WireLimits.MaxRoomNameChars));

    /// <summary>Every room of this node, on the server thread.</summary>
    public void CopyLocalRooms(List<ServerRoom> into) => lobby.CopyRooms(into);

    // ---- lobby updates ---------------------------------------------------------------------------------

    private void LobbyRoomChanged(ServerRoom room)
    {
        writer.Begin(WireKind.RoomChanged);
        PutRoom(writer, room.Describe());
        BroadcastLobby(writer);
    }

    private void LobbyRoomRemoved(ServerRoom room) =>
        BroadcastLobby(writer.Begin(WireKind.RoomRemoved).PutString(room.Name, WireLimits.MaxRoomNameChars));

    private void BroadcastLobby(WireWriter w)
    {
        foreach (var s in sessions.Values)
            if (s.InLobby && s.Room == null) Send(s, w);
    }

    private static void PutRoom(WireWriter w, RoomInfo info) =>
        w.PutString(info.Name, WireLimits.MaxRoomNameChars).PutByte(info.PlayerCount).PutByte(info.MaxPlayers).PutBool(info.IsOpen);

    // ---- sending -----------------------------------------------------------------------------------------

    private void JoinFailed(PeerSession s, WireKind request, RoomErrorCode code, string message) =>
        Send(s, writer.Begin(WireKind.JoinFailed).PutByte((byte)request).PutInt16((short)code).PutString(message, WireLimits.MaxMessageChars));

    private void Send(PeerSession s, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        s.Peer.Send(w.Span, method);
        messagesOut++;
    }

    private void Broadcast(ServerRoom room, PeerSession? except, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var m in room.Members)
            if (m.Session != null && m.Session != except) Send(m.Session, w, method);
    }

    private void Refuse(LiteConnectionRequest request, RejectReason reason, string message)
    {
        options.Log($"refused {request.RemoteEndPoint}: {message}");
        writer.BeginRaw().PutByte((byte)reason).PutString(message, WireLimits.MaxMessageChars);
        request.Reject(writer.Span);
    }

    private void Guard(string what, LiteNetPeer? peer, Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            options.Log($"{what} from {(peer?.ToString() ?? "a peer")} failed: {ex.Message}");
            if (peer == null) return;
            try
            {
                writer.BeginRaw().PutByte((byte)RejectReason.Malformed).PutString("the server could not read a message of this client", WireLimits.MaxMessageChars);
                net.DisconnectPeer(peer, writer.Span);
            }
            catch (Exception inner)
            {
                options.Log($"could not disconnect {peer}: {inner.Message}");
            }
        }
    }

    private string FreeRoomName()
    {
        string name;
        do name = "Room " + (++roomSerial).ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (lobby.Find(name) != null);
        return name;
    }

    private static string Clean(string nick)
    {
        var trimmed = nick.Trim();
        if (trimmed.Length == 0 || WireLimits.CheckRoomName(trimmed) != null) return "Player";
        return trimmed;
    }

    private static ulong NewToken()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        ulong t = BitConverter.ToUInt64(b);
        return t == 0 ? 1 : t;
    }
}
