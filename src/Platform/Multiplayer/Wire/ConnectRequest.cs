namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>What a client sends with its connection attempt. A non-zero token asks to take back a place kept after a drop.</summary>
public readonly record struct ConnectRequest(byte Protocol, string GameVersion, string NickName, ulong RejoinToken)
{
    public void Write(WireWriter w) => w.BeginRaw()
        .PutUInt32(WireLimits.ConnectMagic)
        .PutByte(Protocol)
        .PutString(GameVersion, WireLimits.MaxGameVersionChars)
        .PutString(NickName, WireLimits.MaxNickNameChars)
        .PutUInt64(RejoinToken);

    public static ConnectRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadUInt32() != WireLimits.ConnectMagic) throw new WireFormatException("not a room service connect request");
        byte protocol = r.ReadByte();
        // A later protocol may add fields: read no further than the version before refusing it.
        if (protocol != WireLimits.ProtocolVersion) return new ConnectRequest(protocol, "", "", 0);
        var req = new ConnectRequest(protocol, r.ReadString(WireLimits.MaxGameVersionChars), r.ReadString(WireLimits.MaxNickNameChars), r.ReadUInt64());
        r.End();
        return req;
    }
}
