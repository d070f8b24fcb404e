using Vaultline.Platform.Multiplayer;

namespace Vaultline.Cluster;

/// <summary>
/// The rooms of one game version across the cluster, in creation order. It holds no state of its own worth
/// keeping: every node sends its whole room list every few seconds, so when this grain is re-activated on another
/// node (its node died) the list is whole again within one round. A node silent for <see cref="NodeSilence"/>
/// counts as gone and its rooms leave the list, whatever the membership has noticed yet.
/// </summary>
public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    public static readonly TimeSpan NodeSilence = TimeSpan.FromSeconds(12);

    /// <summary>How long a placed name or a promised seat waits for its player to arrive.</summary>
    public static readonly TimeSpan HoldTime = TimeSpan.FromSeconds(15);

    private sealed class NodeState(NodeStatus status, DateTime seen)
    {
        public NodeStatus Status = status;
        public DateTime Seen = seen;
    }

    private sealed class Entry(RoomEntry info, long serial)
    {
        public RoomEntry Info = info;
        public readonly long Serial = serial;

        /// <summary>Placed but not yet opened by its node: the name is taken, the room not yet listed.</summary>
        public DateTime PendingUntil;

        public readonly List<(string Holder, DateTime Until)> Seats = new(2);

        public bool Listed => PendingUntil == default;

        public int HeldSeats(DateTime now)
        {
            Seats.RemoveAll(t => t.Until <= now);
            return Seats.Count;
        }
    }

    private readonly Dictionary<string, NodeState> nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);

    // Each player holds one seat at most: asking again gives up the last one, so nobody can fill open rooms by asking.
    private readonly Dictionary<string, Entry> seatOf = new(StringComparer.Ordinal);
    private long serial;

    // Versions start at the activation's first call, in clock ticks, so a version a node kept from an earlier
    // activation (on a node that died since) is never taken for one of this activation's.
    private long firstVersion;
    private long version;
    private DateTime warmUntil;
    private int nameSerial;
    private Listing? cached;

    /// <summary>
    /// How long a new activation keeps telling nodes that hold a list of an earlier one that nothing changed: every
    /// node sends its whole list within this time, and until then the lobbies keep the last whole list they had
    /// instead of showing rooms vanish and come back.
    /// </summary>
    public static readonly TimeSpan WarmUp = ClusterNode.FullUpdateEvery + TimeSpan.FromSeconds(1.5);

    /// <summary>The grain's clock; tests move it.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    private DateTime Now => Clock();

    private void Begin()
    {
        if (firstVersion != 0) return;
        var now = Now;
        firstVersion = version = now.Ticks;
        warmUntil = now + WarmUp;
    }

    public Task Update(NodeUpdate update)
    {
        Begin();
        var now = Now;
        string node = update.Status.NodeId;
        // A node's figures change all the time but are not in the list: only a new node changes the list (its count).
        if (!nodes.TryGetValue(node, out var state)) { nodes[node] = state = new NodeState(update.Status, now); Changed(); }
        state.Status = update.Status;
        state.Seen = now;
        HashSet<string>? present = update.Full ? new HashSet<string>(StringComparer.Ordinal) : null;
        foreach (var c in update.Changes)
        {
            present?.Add(c.Name);
            rooms.TryGetValue(c.Name, out var e);
            if (c.Closed)
            {
                if (e != null && e.Info.NodeId == node) { rooms.Remove(c.Name); Changed(); }
                continue;
            }
            var info = new RoomEntry(c.Name, c.Players, c.MaxPlayers, c.IsOpen, node);
            if (e == null) { rooms[c.Name] = new Entry(info, ++serial); Changed(); continue; }
            if (e.Info.NodeId != node) continue; // two nodes cannot both hold one name: the first keeps it
            if (info.Players > e.Info.Players) e.Seats.Clear();
            if (e.Info != info || !e.Listed) Changed();
            e.Info = info;
            e.PendingUntil = default;
        }
        if (present != null)
        {
            // A full list: this node's rooms that are not in it closed while an update was lost.
            List<string>? gone = null;
            foreach (var (name, e) in rooms)
                if (e.Info.NodeId == node && e.Listed && !present.Contains(name)) (gone ??= new()).Add(name);
            if (gone != null) { foreach (var n in gone) rooms.Remove(n); Changed(); }
        }
        return Task.CompletedTask;
    }

    public Task DropNode(string nodeId)
    {
        Begin();
        Drop(nodeId);
        return Task.CompletedTask;
    }

    public Task<Listing> List(long knownVersion)
    {
        Begin();
        Prune();
        bool earlier = knownVersion != 0 && knownVersion < firstVersion;
        if (knownVersion == version || (earlier && Now < warmUntil)) return Task.FromResult(new Listing(knownVersion, null, nodes.Count));
        return Task.FromResult(cached ??= BuildListing());
    }

    public Task<Placement> Place(string name, byte maxPlayers, string fromNode)
    {
        Begin();
        Prune();
        var now = Now;
        if (name.Length == 0)
        {
            do name = "Room " + (++nameSerial).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (rooms.ContainsKey(name));
        }
        if (rooms.TryGetValue(name, out var taken))
        {
            if (taken.Listed || taken.PendingUntil > now) return Task.FromResult(Placement.Fail(RoomErrorCode.RoomNameTaken, $"a room named '{name}' exists"));
            rooms.Remove(name);
        }
        var node = PickNode(fromNode, now);
        if (node == null) return Task.FromResult(Placement.Fail(RoomErrorCode.ServerFull, "every server of the cluster holds as many rooms as it can"));
        rooms[name] = new Entry(new RoomEntry(name, 0, maxPlayers, true, node.NodeId), ++serial) { PendingUntil = now + HoldTime };
        return Task.FromResult(new Placement(true, 0, "", name, node.NodeId, node.Address, node.Port));
    }

    public Task<Placement> Find(string name, string holder)
    {
        Begin();
        Prune();
        var now = Now;
        Release(holder);
        // A room placed a moment ago counts too: its node makes it before a redirected player can get there.
        if (!rooms.TryGetValue(name, out var e) || (!e.Listed && e.PendingUntil <= now) || !nodes.TryGetValue(e.Info.NodeId, out var node))
            return Task.FromResult(Placement.Fail(RoomErrorCode.RoomDoesNotExist, $"no room named '{name}'"));
        if (!e.Info.IsOpen || e.Info.Players + e.HeldSeats(now) >= e.Info.MaxPlayers)
            return Task.FromResult(Placement.Fail(RoomErrorCode.RoomFull, $"room '{name}' is full"));
        Hold(e, holder, now);
        return Task.FromResult(new Placement(true, 0, "", name, node.Status.NodeId, node.Status.Address, node.Status.Port));
    }

    public Task<Placement> FindOpen(string fromNode, string holder)
    {
        Begin();
        Prune();
        var now = Now;
        Release(holder);
        Entry? best = null;
        foreach (var e in rooms.Values)
        {
            if (!e.Listed || !e.Info.IsOpen || e.Info.NodeId == fromNode || !nodes.ContainsKey(e.Info.NodeId)) continue;
            if (e.Info.Players + e.HeldSeats(now) >= e.Info.MaxPlayers) continue;
            if (best == null || e.Serial < best.Serial) best = e;
        }
        if (best == null) return Task.FromResult(Placement.Fail(RoomErrorCode.NoRandomMatchFound, "no open room"));
        Hold(best, holder, now);
        var node = nodes[best.Info.NodeId].Status;
        return Task.FromResult(new Placement(true, 0, "", best.Info.Name, node.NodeId, node.Address, node.Port));
    }

    public Task<ClusterStatus> Status()
    {
        Begin();
        Prune();
        var list = nodes.Values.Select(n => n.Status).OrderBy(n => n.Address, StringComparer.Ordinal).ThenBy(n => n.Port).ToArray();
        int listed = rooms.Values.Count(e => e.Listed);
        string host = GrainContext?.Address?.SiloAddress?.ToParsableString() ?? "";
        return Task.FromResult(new ClusterStatus(list, listed, list.Sum(n => n.Players), host));
    }

    /// <summary>The asking node when it has room to spare and is not draining; otherwise the one with most room to spare.</summary>
    private NodeStatus? PickNode(string fromNode, DateTime now)
    {
        NodeStatus? best = null;
        int bestSpare = 0;
        foreach (var n in nodes.Values)
        {
            if (n.Status.Draining) continue;
            int spare = n.Status.MaxRooms - n.Status.Rooms - PendingOn(n.Status.NodeId, now);
            if (spare <= 0) continue;
            if (n.Status.NodeId == fromNode) return n.Status;
            if (best == null || spare > bestSpare) { best = n.Status; bestSpare = spare; }
        }
        return best;
    }

    private int PendingOn(string nodeId, DateTime now)
    {
        int n = 0;
        foreach (var e in rooms.Values)
            if (!e.Listed && e.PendingUntil > now && e.Info.NodeId == nodeId) n++;
        return n;
    }

    private void Hold(Entry e, string holder, DateTime now)
    {
        e.Seats.Add((holder, now + HoldTime));
        seatOf[holder] = e;
    }

    private void Release(string holder)
    {
        if (seatOf.Remove(holder, out var e)) e.Seats.RemoveAll(t => t.Holder == holder);
    }

    private void Prune()
    {
        if (seatOf.Count > 0)
        {
            var now0 = Now;
            List<string>? done = null;
            foreach (var (holder, e) in seatOf)
                if (!e.Seats.Exists(t => t.Holder == holder && t.Until > now0)) (done ??= new()).Add(holder);
            if (done != null) foreach (var h in done) seatOf.Remove(h);
        }
        var now = Now;
        List<string>? silent = null;
        foreach (var (id, n) in nodes)
            if (now - n.Seen > NodeSilence) (silent ??= new()).Add(id);
        if (silent != null) foreach (var id in silent) Drop(id);
        List<string>? stale = null;
        foreach (var (name, e) in rooms)
            if (!e.Listed && e.PendingUntil <= now) (stale ??= new()).Add(name);
        if (stale != null) foreach (var name in stale) rooms.Remove(name);
    }

    private void Drop(string nodeId)
    {
        bool changed = nodes.Remove(nodeId);
        List<string>? gone = null;
        foreach (var (name, e) in rooms)
            if (e.Info.NodeId == nodeId) (gone ??= new()).Add(name);
        if (gone != null) { foreach (var n in gone) rooms.Remove(n); changed = true; }
        if (changed) Changed();
    }

    private void Changed()
    {
        version++;
        cached = null;
    }

    private Listing BuildListing()
    {
        var list = rooms.Values.Where(e => e.Listed).OrderBy(e => e.Serial).Select(e => e.Info).ToArray();
        return new Listing(version, list, nodes.Count);
    }
}
