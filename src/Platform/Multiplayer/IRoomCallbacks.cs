namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// What the room service reports. Every active, enabled component that implements this receives the calls,
/// on the game thread, from the client's per-frame pump; other objects register with
/// <see cref="IRoomService.AddCallbackTarget"/>.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster();

    void OnJoinedLobby();

    /// <summary>The whole list of rooms the lobby holds now; it replaces any earlier list.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList);

    /// <summary>This client created the room; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom();

    void OnCreateRoomFailed(RoomErrorCode returnCode, string message);

    void OnJoinedRoom();

    void OnJoinRoomFailed(RoomErrorCode returnCode, string message);

    void OnJoinRandomFailed(RoomErrorCode returnCode, string message);

    void OnLeftRoom();

    void OnPlayerEnteredRoom(RoomPlayer newPlayer);

    void OnPlayerLeftRoom(RoomPlayer otherPlayer);

    void OnDisconnected(DisconnectCause cause);

    /// <summary>Another player lost its link; the server keeps its place and runner for a few seconds.</summary>
    void OnPlayerAway(RoomPlayer otherPlayer) { }

    /// <summary>A player who was away is back.</summary>
    void OnPlayerBack(RoomPlayer otherPlayer) { }

    /// <summary>The finish order of the room's race as the server decided it, every time a player finishes.</summary>
    void OnRaceResult(IReadOnlyList<RacePlace> places) { }
}
