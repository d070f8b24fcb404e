namespace Vaultline.Cluster;

/// <summary>
/// One room of the cluster: the copy its node keeps up to date (members, master, level, entities) and the join
/// tickets into it. A ticket is 128 random bits, bound to the player's name and address and to the node that holds
/// the room, good once and for <see cref="TicketLife"/>.
/// </summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    public static readonly TimeSpan TicketLife = TimeSpan.FromSeconds(15);

    /// <summary>Outstanding tickets of one room; more are refused rather than kept.</summary>
    public const int MaxTickets = 16;

    private readonly List<(TicketBits Bits, TicketGrant Grant, DateTime Until)> tickets = new();
    private RoomSnapshot? snapshot;

    /// <summary>The grain's clock; tests move it.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public Task<TicketBits> IssueTicket(TicketGrant grant)
    {
        var now = Clock();
        tickets.RemoveAll(t => t.Until <= now);
        if (tickets.Count >= MaxTickets) throw new InvalidOperationException($"room '{grant.RoomName}' has {MaxTickets} tickets out");
        var t = Vaultline.Platform.Multiplayer.Wire.JoinTicket.NewRandom();
        var bits = new TicketBits(t.High, t.Low);
        tickets.Add((bits, grant, now + TicketLife));
        return Task.FromResult(bits);
    }

    public Task<TicketGrant?> Redeem(TicketBits ticket, string nickName, string clientAddress, string nodeId)
    {
        var now = Clock();
        tickets.RemoveAll(t => t.Until <= now);
        var shown = new Vaultline.Platform.Multiplayer.Wire.JoinTicket(ticket.High, ticket.Low);
        for (int i = 0; i < tickets.Count; i++)
        {
            var t = tickets[i];
            if (!shown.SameAs(new Vaultline.Platform.Multiplayer.Wire.JoinTicket(t.Bits.High, t.Bits.Low))) continue;
            // Shown once, whoever shows it: a ticket seen by the wrong player is spent all the same.
            tickets.RemoveAt(i);
            bool holder = t.Grant.NickName == nickName && t.Grant.ClientAddress == clientAddress && t.Grant.NodeId == nodeId;
            return Task.FromResult(holder ? t.Grant : null);
        }
        return Task.FromResult<TicketGrant?>(null);
    }

    public Task Publish(RoomSnapshot snapshot)
    {
        // One-way calls may arrive out of order: the node's version stamp decides.
        if (this.snapshot == null || snapshot.Version > this.snapshot.Version) this.snapshot = snapshot;
        return Task.CompletedTask;
    }

    public Task Close()
    {
        snapshot = null;
        if (tickets.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<RoomSnapshot?> Get() => Task.FromResult(snapshot);
}

/// <summary>Where one player's place is kept; the key is a hash of the player's rejoin token, never the token.</summary>
public sealed class PlayerSessionGrain : Grain, IPlayerSessionGrain
{
    private PlayerPlace? place;

    public Task Set(PlayerPlace place)
    {
        this.place = place;
        return Task.CompletedTask;
    }

    public Task Clear(string nodeId)
    {
        if (place != null && place.NodeId == nodeId)
        {
            place = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<PlayerPlace?> Get() => Task.FromResult(place);

    public static string KeyOf(ulong rejoinToken)
    {
        Span<byte> b = stackalloc byte[8];
        BitConverter.TryWriteBytes(b, rejoinToken);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(b))[..32];
    }
}
