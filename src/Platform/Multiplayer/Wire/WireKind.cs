namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>The first byte of every message. Client requests below 40, server messages from 40; <see cref="State"/> goes both ways.</summary>
public enum WireKind : byte
{
    JoinLobby = 10,
    CreateRoom = 11,
    JoinRoom = 12,
    JoinRandom = 13,
    LeaveRoom = 14,
    LoadLevel = 15,
    Instantiate = 16,
    State = 17,
    FinishReport = 18,

    /// <summary>A client sent on by a cluster node shows its ticket to the room's node.</summary>
    ClaimTicket = 19,

    Welcome = 40,
    RoomListPage = 41,
    RoomChanged = 42,
    RoomRemoved = 43,
    Joined = 44,
    JoinFailed = 45,
    PlayerEntered = 46,
    PlayerLeft = 47,
    PlayerAway = 48,
    PlayerBack = 49,
    MasterChanged = 50,
    LevelLoaded = 51,
    Instantiated = 52,
    RaceResult = 54,
    LeftRoom = 55,

    /// <summary>The room is on another node of the cluster: reconnect there with a ticket.</summary>
    Redirect = 56,
}
