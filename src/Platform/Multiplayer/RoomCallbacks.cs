namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// A component that reacts to the room service: override the calls it needs. It receives them while it is
/// enabled on an active entity; nothing to subscribe, so overriding Awake or OnEnable needs no base call.
/// </summary>
public abstract class RoomCallbacks : NetworkBehaviour, IRoomCallbacks
{
    public virtual void OnConnectedToMaster() { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }

    public virtual void OnCreatedRoom() { }

    public virtual void OnCreateRoomFailed(RoomErrorCode returnCode, string message) { }

    public virtual void OnJoinedRoom() { }

    public virtual void OnJoinRoomFailed(RoomErrorCode returnCode, string message) { }

    public virtual void OnJoinRandomFailed(RoomErrorCode returnCode, string message) { }

    public virtual void OnLeftRoom() { }

    public virtual void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }

    public virtual void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }

    public virtual void OnDisconnected(DisconnectCause cause) { }

    public virtual void OnPlayerAway(RoomPlayer otherPlayer) { }

    public virtual void OnPlayerBack(RoomPlayer otherPlayer) { }

    public virtual void OnRaceResult(IReadOnlyList<RacePlace> places) { }
}
