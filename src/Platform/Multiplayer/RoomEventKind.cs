/*
 * Tags each queued RoomEvent with the callback it stands for, which decides which payload fields
 * carry meaning.
 */
namespace Vaultline.Platform.Multiplayer;

internal enum RoomEventKind
{
    ConnectedToMaster,
    JoinedLobby,
    RoomListUpdate,
    CreatedRoom,
    CreateRoomFailed,
    JoinedRoom,
    JoinRoomFailed,
    JoinRandomFailed,
    LeftRoom,
    PlayerEnteredRoom,
    PlayerLeftRoom,
    Disconnected,
    PlayerAway,
    PlayerBack,
    RaceResult,
}
