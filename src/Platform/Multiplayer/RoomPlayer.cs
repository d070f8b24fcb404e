namespace Vaultline.Platform.Multiplayer;

/// <summary>A member of a room. The actor number is the player's id inside the room; -1 outside any room.</summary>
public sealed class RoomPlayer
{
    public const int NoActor = -1;

    public RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>The player lost its link and the server keeps its place for a while.</summary>
    public bool IsAway { get; internal set; }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
