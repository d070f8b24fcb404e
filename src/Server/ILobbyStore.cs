namespace Vaultline.Server;

/// <summary>
/// Where the lobby keeps its rooms. The single-process server keeps them in memory; a cluster keeps them in
/// grains, while the relay of each room stays on the node that holds its connections.
/// </summary>
public interface ILobbyStore
{
    int RoomCount { get; }

    ServerRoom? Find(string name);

    /// <summary>An open room for a random join, or null.</summary>
    ServerRoom? FindOpen();

    /// <summary>False when the name is taken.</summary>
    bool TryAdd(ServerRoom room);

    void Remove(ServerRoom room);

    /// <summary>Every room, in creation order.</summary>
    void CopyRooms(List<ServerRoom> into);
}
