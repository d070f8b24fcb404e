using System.Collections.Concurrent;
using System.Globalization;
using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;
using Vaultline.Server;

namespace Vaultline.Cluster;

/// <summary>
/// One node's side of the cluster lobby. It sends its rooms to the directory grain (changes as they happen, in
/// order, and its whole list every <see cref="FullUpdateEvery"/>), keeps the directory's list of the other nodes'
/// rooms for its lobby, and turns creates and joins that belong elsewhere into redirects with a ticket. Grain calls
/// run off the server thread; their answers are queued and handed to the server from <see cref="Pump"/>.
/// </summary>
public sealed class ClusterNode : IRoomCluster, IDisposable
{
    public static readonly TimeSpan FullUpdateEvery = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan ListEvery = TimeSpan.FromMilliseconds(400);

    private readonly IGrainFactory grains;
    private readonly string gameVersion;
    private readonly Action<string> log;
    private readonly Func<int> activeNodes;
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly ConcurrentQueue<(long Seq, RoomChange Change)> changes = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource known = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<string, RoomInfo> remote = new(StringComparer.Ordinal);
    private readonly List<RoomInfo> remoteOrdered = new();
    private readonly Dictionary<string, ulong[]> placedTokens = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> roomScratch = new();
    private RoomServer? server;
    private Listing? latest;
    private long listedVersion;
    private long snapshotSerial;
    private long changeSerial;
    private DateTime nextFull;
    private volatile NodeStatus? status;
    private volatile bool draining;
    private Task? sender, lister;
    private int failuresLogged;

    public ClusterNode(IGrainFactory grains, string nodeId, string publicAddress, int port, string gameVersion, Action<string> log, Func<int> activeNodes)
    {
        this.grains = grains;
        NodeId = nodeId;
        PublicAddress = publicAddress;
        Port = port;
        this.gameVersion = gameVersion;
        this.log = log;
        this.activeNodes = activeNodes;
    }

    public string NodeId { get; }

    public string PublicAddress { get; }

    public int Port { get; }

    public bool Draining => draining;

    /// <summary>
    /// Done once the directory has taken this node's first list: until then it places the rooms this node is
    /// asked for on the nodes it knows, and lists none of this node's.
    /// </summary>
    public Task KnownToDirectory => known.Task;

    /// <summary>Nodes the directory knows of, from its last list.</summary>
    public int DirectoryNodes => Volatile.Read(ref latest)?.Nodes ?? 0;

    private IRoomDirectoryGrain Directory => grains.GetGrain<IRoomDirectoryGrain>(gameVersion);

    private IRoomGrain RoomGrain(string name) => grains.GetGrain<IRoomGrain>(gameVersion + "/" + name);

    public void Attach(RoomServer server)
    {
        this.server = server;
        status = MakeStatus();
        sender = Task.Run(SendLoop);
        lister = Task.Run(ListLoop);
    }

    /// <summary>No new rooms come here from now on; the rooms here play on.</summary>
    public void BeginDrain()
    {
        draining = true;
        nextFull = default; // tell the directory at once
    }

    public void Pump()
    {
        var srv = server!;
        while (answers.TryDequeue(out var answer)) answer();
        var now = DateTime.UtcNow;
        if (now >= nextFull)
        {
            nextFull = now + FullUpdateEvery;
            status = MakeStatus();
            QueueFull(srv);
        }
        var l = Volatile.Read(ref latest);
        if (l?.Rooms != null && l.Version != listedVersion)
        {
            listedVersion = l.Version;
            ApplyListing(srv, l.Rooms);
        }
    }

    public void CopyRemoteRooms(List<RoomInfo> into) => into.AddRange(remoteOrdered);

    public void CreateRoom(PeerSession s, string name, byte maxPlayers) =>
        Route(s, WireKind.CreateRoom, () => Directory.Place(name, maxPlayers, NodeId), create: true, maxPlayers);

    public void JoinRoom(PeerSession s, string name)
    {
        string holder = Holder(s);
        Route(s, WireKind.JoinRoom, () => Directory.Find(name, holder), create: false, 0);
    }

    public void JoinRandom(PeerSession s)
    {
        string holder = Holder(s);
        Route(s, WireKind.JoinRandom, () => Directory.FindOpen(NodeId, holder), create: false, 0);
    }

    // Whom a held seat is for: the player as the ticket binds it.
    private static string Holder(PeerSession s) => s.Address + "|" + s.NickName;

    /// <summary>Asks the directory where a create or join goes: here, another node (a redirect with a ticket), or nowhere.</summary>
    private void Route(PeerSession s, WireKind request, Func<Task<Placement>> ask, bool create, byte maxPlayers)
    {
        string nick = s.NickName, address = s.Address;
        Call(s, request, async () =>
        {
            var p = await ask();
            if (!p.Ok) return srv => srv.FailJoin(s, request, (RoomErrorCode)p.Code, p.Message);
            if (p.NodeId == NodeId) return srv => srv.EnterPlaced(s, request, p.RoomName, maxPlayers, create);
            return await Redirect(s, request, p, nick, address, create, maxPlayers);
        });
    }

    public void FindKeptPlace(PeerSession s, ulong rejoinToken)
    {
        var session = grains.GetGrain<IPlayerSessionGrain>(PlayerSessionGrain.KeyOf(rejoinToken));
        Call(s, WireKind.Welcome, async () =>
        {
            var place = await session.Get();
            // A place this node published but no longer keeps was given up: the player was away too long.
            if (place == null || place.NodeId == NodeId) return srv => srv.WelcomeWithoutPlace(s);
            var to = Vaultline.Platform.Multiplayer.Wire.Redirect.ToKeptPlace(place.Address, place.Port, place.RoomName);
            return srv => srv.SendRedirect(s, to);
        }, failed: srv => srv.WelcomeWithoutPlace(s));
    }

    public void Claim(PeerSession s, in TicketClaim claim)
    {
        string nick = s.NickName, address = s.Address, room = claim.RoomName;
        var bits = new TicketBits(claim.Ticket.High, claim.Ticket.Low);
        Call(s, WireKind.JoinRoom, async () =>
        {
            var grant = await RoomGrain(room).Redeem(bits, nick, address, NodeId);
            if (grant == null)
            {
                log($"refused a ticket into room '{room}' from {address} '{nick}': unknown, spent, late or not theirs");
                return srv => srv.FailJoin(s, WireKind.JoinRoom, RoomErrorCode.RoomDoesNotExist, "the ticket for this room is no longer valid");
            }
            return srv => srv.EnterPlaced(s, (WireKind)grant.Request, grant.RoomName, grant.MaxPlayers, grant.Create);
        });
    }

    public void RoomChanged(ServerRoom room)
    {
        var info = room.Describe();
        changes.Enqueue((++changeSerial, new RoomChange(info.Name, info.PlayerCount, info.MaxPlayers, info.IsOpen, Closed: false)));
        status = MakeStatus(); // the node's counts go with the change
        wake.Release();
        Publish(room);
    }

    public void RoomClosed(ServerRoom room)
    {
        changes.Enqueue((++changeSerial, new RoomChange(room.Name, 0, room.MaxPlayers, false, Closed: true)));
        status = MakeStatus();
        wake.Release();
        Forget(RoomGrain(room.Name).Close());
        if (placedTokens.Remove(room.Name, out var tokens))
            foreach (var t in tokens) Forget(grains.GetGrain<IPlayerSessionGrain>(PlayerSessionGrain.KeyOf(t)).Clear(NodeId));
    }

    /// <summary>
    /// A silo of the cluster died: the room and player session grains it held start again empty elsewhere, so
    /// this node tells every room it holds and every place in them again (a player of this node that comes back
    /// through another node is found by its session).
    /// </summary>
    public void SiloLost() => answers.Enqueue(() =>
    {
        var srv = server!;
        placedTokens.Clear();
        roomScratch.Clear();
        srv.CopyLocalRooms(roomScratch);
        foreach (var room in roomScratch) Publish(room);
        roomScratch.Clear();
    });

    public string FiguresSuffix()
    {
        var srv = server!;
        return string.Create(CultureInfo.InvariantCulture,
            $", players {srv.PlayerCount}, cluster nodes {activeNodes()}{(draining ? ", draining" : "")}");
    }

    /// <summary>Tells the directory this node is gone, so its rooms leave the list at once.</summary>
    public async Task LeaveAsync()
    {
        stop.Cancel();
        try
        {
            await Directory.DropNode(NodeId).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex)
        {
            log($"could not tell the cluster this node leaves: {ex.Message}");
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        wake.Release();
    }

    // ---- sending -----------------------------------------------------------------------------------------

    private void QueueFull(RoomServer srv)
    {
        roomScratch.Clear();
        srv.CopyLocalRooms(roomScratch);
        var all = new RoomChange[roomScratch.Count];
        for (int i = 0; i < all.Length; i++)
        {
            var info = roomScratch[i].Describe();
            all[i] = new RoomChange(info.Name, info.PlayerCount, info.MaxPlayers, info.IsOpen, false);
        }
        roomScratch.Clear();
        fullPending = new FullList(changeSerial, all);
        wake.Release();
    }

    /// <summary>Every room of this node as it stood after change number <see cref="Seq"/>.</summary>
    private sealed record FullList(long Seq, RoomChange[] Rooms);

    private FullList? fullPending;

    /// <summary>One update at a time, so the directory sees this node's changes in the order they happened.</summary>
    private async Task SendLoop()
    {
        var batch = new List<RoomChange>();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var full = Interlocked.Exchange(ref fullPending, null);
            batch.Clear();
            if (full != null) batch.AddRange(full.Rooms);
            // A full list already holds the changes made before it was taken; the later ones go after it.
            while (changes.TryDequeue(out var c))
                if (full == null || c.Seq > full.Seq) batch.Add(c.Change);
            if (full == null && batch.Count == 0) continue;
            var update = new NodeUpdate(status!, batch.ToArray(), Full: full != null);
            try
            {
                await Directory.Update(update);
                failuresLogged = 0;
                if (update.Full) known.TrySetResult();
            }
            catch (Exception ex) when (!stop.IsCancellationRequested)
            {
                // The next full list puts right whatever this one lost.
                if (failuresLogged++ < 3) log($"the cluster directory did not take this node's rooms: {ex.Message}");
            }
        }
    }

    private async Task ListLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var l = await Directory.List(Volatile.Read(ref latest)?.Version ?? 0);
                if (l.Rooms != null || latest == null) Volatile.Write(ref latest, l);
                else if (l.Nodes != latest.Nodes) Volatile.Write(ref latest, latest with { Nodes = l.Nodes });
            }
            catch (Exception ex) when (!stop.IsCancellationRequested)
            {
                if (failuresLogged++ < 3) log($"the cluster directory did not answer: {ex.Message}");
            }
            try
            {
                await Task.Delay(ListEvery, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private NodeStatus MakeStatus()
    {
        var srv = server!;
        return new NodeStatus(NodeId, PublicAddress, Port, srv.Options.MaxRooms, srv.RoomCount, srv.PlayerCount, srv.ClientCount, draining);
    }

    /// <summary>The lobby of this node hears of other nodes' rooms as they change; its own rooms it tells itself.</summary>
    private void ApplyListing(RoomServer srv, RoomEntry[] rooms)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        remoteOrdered.Clear();
        foreach (var e in rooms)
        {
            if (e.NodeId == NodeId) continue;
            var info = new RoomInfo(e.Name, e.Players, e.MaxPlayers, e.IsOpen);
            seen.Add(e.Name);
            remoteOrdered.Add(info);
            if (remote.TryGetValue(e.Name, out var old) && old == info) continue;
            remote[e.Name] = info;
            srv.RemoteRoomChanged(info);
        }
        List<string>? gone = null;
        foreach (var name in remote.Keys)
            if (!seen.Contains(name)) (gone ??= new()).Add(name);
        if (gone == null) return;
        foreach (var name in gone)
        {
            remote.Remove(name);
            srv.RemoteRoomRemoved(name);
        }
    }

    private void Publish(ServerRoom room)
    {
        var members = new RoomMemberEntry[room.Members.Count];
        var tokens = new ulong[room.Members.Count];
        for (int i = 0; i < members.Length; i++)
        {
            var m = room.Members[i];
            members[i] = new RoomMemberEntry(m.Actor, m.NickName, m.IsAway);
            tokens[i] = m.RejoinToken;
        }
        var instances = new RoomInstanceEntry[room.Instances.Count];
        for (int i = 0; i < instances.Length; i++)
            instances[i] = new RoomInstanceEntry(room.Instances[i].ViewId, room.Instances[i].OwnerActor, room.Instances[i].TemplateName);
        Forget(RoomGrain(room.Name).Publish(new RoomSnapshot(++snapshotSerial, room.Name, NodeId, room.MasterActor, room.SceneName, members, instances)));

        placedTokens.TryGetValue(room.Name, out var before);
        foreach (var m in room.Members)
            if (before == null || Array.IndexOf(before, m.RejoinToken) < 0)
                Forget(grains.GetGrain<IPlayerSessionGrain>(PlayerSessionGrain.KeyOf(m.RejoinToken))
                    .Set(new PlayerPlace(room.Name, NodeId, PublicAddress, Port, m.Actor, DateTime.MaxValue)));
        if (before != null)
            foreach (var t in before)
                if (Array.IndexOf(tokens, t) < 0) Forget(grains.GetGrain<IPlayerSessionGrain>(PlayerSessionGrain.KeyOf(t)).Clear(NodeId));
        placedTokens[room.Name] = tokens;
    }

    private async Task<Action<RoomServer>> Redirect(PeerSession s, WireKind request, Placement p, string nick, string address, bool create, byte maxPlayers)
    {
        var bits = await RoomGrain(p.RoomName).IssueTicket(new TicketGrant(p.RoomName, nick, address, p.NodeId, create, maxPlayers, (byte)request));
        var to = new Redirect(request, p.Address, p.Port, p.RoomName, new JoinTicket(bits.High, bits.Low));
        return srv => srv.SendRedirect(s, to);
    }

    /// <summary>Runs a cluster round trip off the server thread and queues its answer for it; a failure answers too.</summary>
    private void Call(PeerSession s, WireKind request, Func<Task<Action<RoomServer>>> work, Action<RoomServer>? failed = null)
    {
        _ = Task.Run(async () =>
        {
            Action<RoomServer> answer;
            try
            {
                answer = await work().WaitAsync(TimeSpan.FromSeconds(8));
            }
            catch (Exception ex)
            {
                log($"{request} of {s} through the cluster failed: {ex.Message}");
                answer = failed ?? (srv => srv.FailJoin(s, request, RoomErrorCode.NotAllowedInCurrentState, "the cluster did not answer in time: try again"));
            }
            var srv = server!;
            answers.Enqueue(() => answer(srv));
        });
    }

    private void Forget(Task t) => t.ContinueWith(x =>
    {
        if (failuresLogged++ < 3) log($"a cluster update was lost: {x.Exception?.GetBaseException().Message}");
    }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
