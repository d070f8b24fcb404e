using Orleans.Concurrency;

namespace Vaultline.Cluster;

/// <summary>What a node tells the directory about itself with every update.</summary>
[GenerateSerializer, Immutable, Alias("vl.NodeStatus")]
public sealed record NodeStatus(string NodeId, string Address, int Port, int MaxRooms, int Rooms, int Players, int Clients, bool Draining);

/// <summary>One room as the lobby lists it, with the node that holds it.</summary>
[GenerateSerializer, Immutable, Alias("vl.RoomEntry")]
public sealed record RoomEntry(string Name, byte Players, byte MaxPlayers, bool IsOpen, string NodeId);

/// <summary>A room of the sending node that opened, changed or closed.</summary>
[GenerateSerializer, Immutable, Alias("vl.RoomChange")]
public sealed record RoomChange(string Name, byte Players, byte MaxPlayers, bool IsOpen, bool Closed);

/// <summary>
/// A node's changes since its last update. A full update lists every room the node holds, so a directory that
/// lost its state (re-activated on another node) is whole again after one round of them.
/// </summary>
[GenerateSerializer, Immutable, Alias("vl.NodeUpdate")]
public sealed record NodeUpdate(NodeStatus Status, RoomChange[] Changes, bool Full);

/// <summary>The room list from a version on; null rooms when nothing changed since the version asked.</summary>
[GenerateSerializer, Immutable, Alias("vl.Listing")]
public sealed record Listing(long Version, RoomEntry[]? Rooms, int Nodes);

/// <summary>Where a create or join goes, or why it cannot.</summary>
[GenerateSerializer, Immutable, Alias("vl.Placement")]
public sealed record Placement(bool Ok, short Code, string Message, string RoomName, string NodeId, string Address, int Port)
{
    public static Placement Fail(Vaultline.Platform.Multiplayer.RoomErrorCode code, string message) => new(false, (short)code, message, "", "", "", 0);
}

/// <summary>What a ticket lets its holder do on the room's node.</summary>
[GenerateSerializer, Immutable, Alias("vl.TicketGrant")]
public sealed record TicketGrant(string RoomName, string NickName, string ClientAddress, string NodeId, bool Create, byte MaxPlayers, byte Request);

[GenerateSerializer, Immutable, Alias("vl.TicketBits")]
public readonly record struct TicketBits(ulong High, ulong Low);

/// <summary>What the room grain keeps of a room: enough to answer for it without its node.</summary>
[GenerateSerializer, Immutable, Alias("vl.RoomSnapshot")]
public sealed record RoomSnapshot(long Version, string Name, string NodeId, int MasterActor, string SceneName, RoomMemberEntry[] Members, RoomInstanceEntry[] Instances);

[GenerateSerializer, Immutable, Alias("vl.RoomMemberEntry")]
public sealed record RoomMemberEntry(int Actor, string NickName, bool Away);

[GenerateSerializer, Immutable, Alias("vl.RoomInstanceEntry")]
public sealed record RoomInstanceEntry(int ViewId, int OwnerActor, string TemplateName);

/// <summary>Where a player's place is kept while it may still come back.</summary>
[GenerateSerializer, Immutable, Alias("vl.PlayerPlace")]
public sealed record PlayerPlace(string RoomName, string NodeId, string Address, int Port, int Actor, DateTime AwayUntilUtc);

/// <summary>The cluster as the directory sees it, with the node whose silo holds the directory itself (empty when unknown).</summary>
[GenerateSerializer, Immutable, Alias("vl.ClusterStatus")]
public sealed record ClusterStatus(NodeStatus[] Nodes, int Rooms, int Players, string DirectoryNode);

/// <summary>The open rooms of one game version across the cluster: the lobby list, join random and placement.</summary>
[Alias("vl.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    [Alias("Update")] Task Update(NodeUpdate update);

    /// <summary>A node left or died: its rooms go from the list.</summary>
    [Alias("DropNode")] Task DropNode(string nodeId);

    [Alias("List")] Task<Listing> List(long knownVersion);

    /// <summary>Reserves a room name cluster-wide and picks the node for it; an empty name gets one made up.</summary>
    [Alias("Place")] Task<Placement> Place(string name, byte maxPlayers, string fromNode);

    /// <summary>The node of a named room, with a seat held there for a while for the holder (one seat per holder).</summary>
    [Alias("Find")] Task<Placement> Find(string name, string holder);

    /// <summary>The oldest open room of another node, with a seat held there for a while for the holder.</summary>
    [Alias("FindOpen")] Task<Placement> FindOpen(string fromNode, string holder);

    [Alias("Status")] Task<ClusterStatus> Status();
}

/// <summary>One room: its members, master, level, node and cached entities, and the tickets into it.</summary>
[Alias("vl.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Issue")] Task<TicketBits> IssueTicket(TicketGrant grant);

    /// <summary>The grant of a ticket shown by this nick from this address at this node, once; null otherwise.</summary>
    [Alias("Redeem")] Task<TicketGrant?> Redeem(TicketBits ticket, string nickName, string clientAddress, string nodeId);

    [OneWay, Alias("Publish")] Task Publish(RoomSnapshot snapshot);

    [OneWay, Alias("Close")] Task Close();

    [Alias("Get")] Task<RoomSnapshot?> Get();
}

/// <summary>One player's place, so the cluster knows where a dropped player may come back for its rejoin time.</summary>
[Alias("vl.IPlayerSessionGrain")]
public interface IPlayerSessionGrain : IGrainWithStringKey
{
    [OneWay, Alias("Set")] Task Set(PlayerPlace place);

    [OneWay, Alias("Clear")] Task Clear(string nodeId);

    [Alias("Get")] Task<PlayerPlace?> Get();
}
