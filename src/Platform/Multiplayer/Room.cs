namespace Vaultline.Platform.Multiplayer;

/// <summary>The room the local player is in: its members, limits and the level its master client loaded.</summary>
public sealed class Room
{
    private readonly List<RoomPlayer> players = new(4);

    internal Room(string name, RoomOptions options)
    {
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
    }

    public string Name { get; }

    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    /// <summary>Includes the local player.</summary>
    public byte PlayerCount => (byte)Math.Min(players.Count, byte.MaxValue);

    public IReadOnlyList<RoomPlayer> Players => players;

    public int MasterClientActorNumber { get; internal set; } = RoomPlayer.NoActor;

    /// <summary>The scene the master client last loaded through the service while scene sync was on; null until then.</summary>
    public string? SceneName { get; internal set; }

    public RoomPlayer? FindPlayer(int actorNumber)
    {
        for (int i = 0; i < players.Count; i++)
            if (players[i].ActorNumber == actorNumber) return players[i];
        return null;
    }

    internal void AddPlayer(RoomPlayer player)
    {
        players.Add(player);
        if (MasterClientActorNumber == RoomPlayer.NoActor) MasterClientActorNumber = player.ActorNumber;
    }

    internal bool RemovePlayer(int actorNumber)
    {
        var p = FindPlayer(actorNumber);
        if (p == null) return false;
        players.Remove(p);
        // The lowest remaining actor takes over, so every member picks the same master without a vote.
        if (MasterClientActorNumber == actorNumber)
        {
            int next = RoomPlayer.NoActor;
            for (int i = 0; i < players.Count; i++)
                if (next == RoomPlayer.NoActor || players[i].ActorNumber < next) next = players[i].ActorNumber;
            MasterClientActorNumber = next;
        }
        return true;
    }

    public override string ToString() => $"room '{Name}' {PlayerCount}/{MaxPlayers}";
}
