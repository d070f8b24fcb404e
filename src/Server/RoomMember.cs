namespace Vaultline.Server;

/// <summary>A player's place in a room. While <see cref="Session"/> is null the player dropped and may still come back.</summary>
public sealed class RoomMember
{
    public RoomMember(int actor, string nickName, ulong rejoinToken)
    {
        Actor = actor;
        NickName = nickName;
        RejoinToken = rejoinToken;
    }

    public int Actor { get; }

    public string NickName { get; }

    public ulong RejoinToken { get; }

    public PeerSession? Session { get; set; }

    /// <summary>When a dropped player's place is given up, in server seconds.</summary>
    public double AwayUntil { get; set; }

    public bool IsAway => Session == null;
}
