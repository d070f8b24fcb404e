namespace Vaultline.Platform.Multiplayer;

/// <summary>Why a create or join was refused; passed to the failure callbacks with a message.</summary>
public enum RoomErrorCode : short
{
    None = 0,
    NotAllowedInCurrentState = 1,
    RoomFull = 2,
    RoomClosed = 3,
    RoomDoesNotExist = 4,
    NoRandomMatchFound = 5,
    RoomNameTaken = 6,
    InvalidRoomName = 7,
    ServerFull = 8,
}
