namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// A room held by another node of a cluster: where to reconnect and the ticket that lets this player in there.
/// The ticket is single-use, short-lived and bound to the player and the room; the node that hosts the room checks it.
/// A redirect that answers a connection (<see cref="WireKind.Welcome"/>) sends a player who came back to the wrong
/// node after a drop on to the node that keeps its place; it carries no ticket, as the player's own rejoin token
/// is what takes the place back there.
/// The message carries its own version byte, so its shape can change without a new protocol.
/// </summary>
public readonly record struct Redirect(WireKind Request, string Address, int Port, string RoomName, JoinTicket Ticket)
{
    public const byte Version = 1;

    /// <summary>Whether this sends a dropped player on to the node that keeps its place, rather than into a room.</summary>
    public bool IsRejoin => Request == WireKind.Welcome;

    /// <summary>To the node that keeps a dropped player's place in the room.</summary>
    public static Redirect ToKeptPlace(string address, int port, string roomName) => new(WireKind.Welcome, address, port, roomName, default);

    public void Write(WireWriter w) => w.Begin(WireKind.Redirect)
        .PutByte(Version)
        .PutByte((byte)Request)
        .PutString(Address, WireLimits.MaxAddressChars)
        .PutUInt16((ushort)Port)
        .PutString(RoomName, WireLimits.MaxRoomNameChars)
        .PutTicket(Ticket);

    public static Redirect ReadBody(ref WireReader r)
    {
        byte version = r.ReadByte();
        if (version != Version) throw new WireFormatException($"redirect version {version} is not {Version}");
        var request = (WireKind)r.ReadByte();
        if (request is not (WireKind.CreateRoom or WireKind.JoinRoom or WireKind.JoinRandom or WireKind.Welcome))
            throw new WireFormatException($"a redirect cannot answer {request}");
        string address = r.ReadString(WireLimits.MaxAddressChars);
        if (address.Length == 0) throw new WireFormatException("a redirect names no address");
        int port = r.ReadUInt16();
        if (port == 0) throw new WireFormatException("a redirect names port 0");
        string room = r.ReadString(WireLimits.MaxRoomNameChars);
        if (WireLimits.CheckRoomName(room) is { } why) throw new WireFormatException(why);
        var ticket = JoinTicket.Read(ref r);
        r.End();
        if (ticket.IsEmpty && request != WireKind.Welcome) throw new WireFormatException("a redirect carries no ticket");
        return new Redirect(request, address, port, room, ticket);
    }
}

/// <summary>What a redirected client shows the room's node: the room and the ticket it was given.</summary>
public readonly record struct TicketClaim(string RoomName, JoinTicket Ticket)
{
    public const byte Version = 1;

    public void Write(WireWriter w) => w.Begin(WireKind.ClaimTicket)
        .PutByte(Version)
        .PutString(RoomName, WireLimits.MaxRoomNameChars)
        .PutTicket(Ticket);

    public static TicketClaim ReadBody(ref WireReader r)
    {
        byte version = r.ReadByte();
        if (version != Version) throw new WireFormatException($"ticket claim version {version} is not {Version}");
        string room = r.ReadString(WireLimits.MaxRoomNameChars);
        if (WireLimits.CheckRoomName(room) is { } why) throw new WireFormatException(why);
        var ticket = JoinTicket.Read(ref r);
        r.End();
        return new TicketClaim(room, ticket);
    }
}

/// <summary>128 random bits; zero is no ticket.</summary>
public readonly record struct JoinTicket(ulong High, ulong Low)
{
    public bool IsEmpty => High == 0 && Low == 0;

    public static JoinTicket Read(ref WireReader r) => new(r.ReadUInt64(), r.ReadUInt64());

    public static JoinTicket NewRandom()
    {
        Span<byte> b = stackalloc byte[16];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        return new JoinTicket(BitConverter.ToUInt64(b), BitConverter.ToUInt64(b[8..]));
    }

    /// <summary>Compares in constant time, so a guess learns nothing from how long a refusal took.</summary>
    public bool SameAs(JoinTicket other) => ((High ^ other.High) | (Low ^ other.Low)) == 0;

    public override string ToString() => "ticket";
}
