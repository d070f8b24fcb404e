using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server;

/// <summary>
/// The lobby of a cluster of room servers: rooms of every node, where new rooms go, and the way to rooms held by
/// other nodes. The single-process server has none. Every call comes on the server's thread; an answer that takes
/// a round trip through the cluster comes back on that thread too, from <see cref="Pump"/>, through the
/// <see cref="RoomServer"/> methods made for it. The rooms this node holds stay in the server's own lobby store,
/// with their relay.
/// </summary>
public interface IRoomCluster
{
    /// <summary>Called once, before the server starts.</summary>
    void Attach(RoomServer server);

    /// <summary>Runs on the server thread at every poll: answers that came back, and lobby changes of other nodes.</summary>
    void Pump();

    /// <summary>The rooms other nodes hold, as this node last heard of them.</summary>
    void CopyRemoteRooms(List<RoomInfo> into);

    /// <summary>A room with a checked name (empty: the cluster names it) and a size the server allows.</summary>
    void CreateRoom(PeerSession s, string name, byte maxPlayers);

    /// <summary>A room this node does not hold.</summary>
    void JoinRoom(PeerSession s, string name);

    /// <summary>No room of this node is open.</summary>
    void JoinRandom(PeerSession s);

    /// <summary>
    /// A client came back after a drop with a rejoin token this node does not know: its place may be kept on
    /// another node. Answered with <see cref="RoomServer.SendRedirect"/> of a <see cref="Redirect.ToKeptPlace"/>, or
    /// <see cref="RoomServer.WelcomeWithoutPlace"/> when no node keeps it.
    /// </summary>
    void FindKeptPlace(PeerSession s, ulong rejoinToken);

    /// <summary>A client sent on by another node.</summary>
    void Claim(PeerSession s, in TicketClaim claim);

    /// <summary>A room of this node was made or changed (players, master, level, entities).</summary>
    void RoomChanged(ServerRoom room);

    /// <summary>A room of this node closed.</summary>
    void RoomClosed(ServerRoom room);

    /// <summary>Added to the server's figures line.</summary>
    string FiguresSuffix();
}
