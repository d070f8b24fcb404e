using LiteNetLib;

namespace Vaultline.Server;

/// <summary>One connected client: who it is, where it is, and its rate and warning state.</summary>
public sealed class PeerSession
{
    public PeerSession(LiteNetPeer peer, string nickName, ulong token)
    {
        Peer = peer;
        NickName = nickName;
        Token = token;
    }

    public LiteNetPeer Peer { get; }

    public string NickName { get; }

    public ulong Token { get; }

    public bool InLobby { get; set; }

    public ServerRoom? Room { get; set; }

    public RoomMember? Member { get; set; }

    /// <summary>A create or join is out to the cluster; another one waits for its answer.</summary>
    public bool ClusterCallPending { get; set; }

    /// <summary>
    /// The rejoin token the client came with when this node keeps no place for it: the cluster is asked where the
    /// place is before the client is welcomed. Zero when there is nothing to ask.
    /// </summary>
    public ulong PlaceToFind { get; set; }

    /// <summary>Where the client connects from, for tickets bound to it.</summary>
    public string Address => Peer.Address.ToString();

    public double RateWindowStart { get; set; }

    public int RateWindowCount { get; set; }

    // Each kind of dropped message is logged once per sender, so a flood cannot flood the log.
    public bool LoggedRate { get; set; }

    public bool LoggedOwnership { get; set; }

    public bool LoggedNotMaster { get; set; }

    public bool LoggedInstance { get; set; }

    public override string ToString() => $"{Peer} '{NickName}'";
}
