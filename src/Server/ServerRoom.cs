using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server;

/// <summary>
/// The lobby-visible state of one room: members, master, the level it plays, the networked entities a later
/// joiner must be given, and the finish order. It holds no connections beyond each member's session.
/// </summary>
public sealed class ServerRoom
{
    private int nextActor = 1;

    public ServerRoom(string name, byte maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }

    public byte MaxPlayers { get; }

    public List<RoomMember> Members { get; } = new(WireLimits.MaxPlayersPerRoom);

    public int MasterActor { get; set; } = RoomPlayer.NoActor;

    /// <summary>Empty until the master loads a level through the service.</summary>
    public string SceneName { get; set; } = "";

    public List<InstanceRecord> Instances { get; } = new(8);

    public List<RacePlace> Finishers { get; } = new(WireLimits.MaxPlayersPerRoom);

    public bool IsOpen => Members.Count < MaxPlayers;

    public RoomInfo Describe() => new(Name, (byte)Members.Count, MaxPlayers, IsOpen);

    public RoomMember AddMember(string nickName, ulong token)
    {
        // Two players of one name (the default one, typically) could not tell whose runner is whose.
        string unique = nickName;
        for (int n = 2; NameTaken(unique); n++) unique = nickName + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var m = new RoomMember(nextActor++, unique, token);
        Members.Add(m);
        if (MasterActor == RoomPlayer.NoActor) MasterActor = m.Actor;
        return m;
    }

    /// <summary>Removes a member and its entities; returns whether the master changed.</summary>
    public bool RemoveMember(RoomMember m)
    {
        Members.Remove(m);
        Instances.RemoveAll(i => i.OwnerActor == m.Actor);
        if (MasterActor != m.Actor) return false;
        // The lowest actor takes over, the same rule every client applies.
        int next = RoomPlayer.NoActor;
        foreach (var other in Members)
            if (next == RoomPlayer.NoActor || other.Actor < next) next = other.Actor;
        MasterActor = next;
        return next != RoomPlayer.NoActor;
    }

    private bool NameTaken(string name)
    {
        foreach (var m in Members)
            if (m.NickName == name) return true;
        return false;
    }

    public RoomMember? FindMember(int actor)
    {
        foreach (var m in Members)
            if (m.Actor == actor) return m;
        return null;
    }

    public int FindInstance(int viewId)
    {
        for (int i = 0; i < Instances.Count; i++)
            if (Instances[i].ViewId == viewId) return i;
        return -1;
    }

    public int CountInstances(int actor)
    {
        int n = 0;
        foreach (var i in Instances)
            if (i.OwnerActor == actor) n++;
        return n;
    }
}
