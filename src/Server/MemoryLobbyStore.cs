/*
 * Holds each room in a dictionary for lookup by name and in a list for creation order; TryAdd and
 * Remove change both, so they stay in step.
 */
namespace Vaultline.Server;

/// <summary>The rooms of one process, by name (names compare exactly), listed in creation order.</summary>
public sealed class MemoryLobbyStore : ILobbyStore
{
    private readonly Dictionary<string, ServerRoom> byName = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> ordered = new();

    public int RoomCount => ordered.Count;

    public ServerRoom? Find(string name) => byName.GetValueOrDefault(name);

    public ServerRoom? FindOpen()
    {
        foreach (var r in ordered)
            if (r.IsOpen) return r;
        return null;
    }

    public bool TryAdd(ServerRoom room)
    {
        if (!byName.TryAdd(room.Name, room)) return false;
        ordered.Add(room);
        return true;
    }

    public void Remove(ServerRoom room)
    {
        if (byName.Remove(room.Name)) ordered.Remove(room);
    }

    /// <summary>
    /// Appends without clearing, so the caller empties the list first if it wants only these rooms.
    /// </summary>
    public void CopyRooms(List<ServerRoom> into) => into.AddRange(ordered);
}
