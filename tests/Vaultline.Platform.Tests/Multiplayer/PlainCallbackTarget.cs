/*
 * Implements the callback interface directly, so it shows that delivery does not depend on being
 * an entity's component; a test passes it to AddCallbackTarget. Connecting and disconnecting add a
 * line in the same wording as CallbackRecorder, which lets both lists be compared with the same
 * expected array.
 */
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>A receiver that is not a component, registered by hand; it notes the connection calls only.</summary>
internal sealed class PlainCallbackTarget : IRoomCallbacks
{
    public List<string> Calls { get; } = new();

    public void OnConnectedToMaster() => Calls.Add("connected");
    public void OnJoinedLobby() { }
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }
    public void OnCreatedRoom() { }
    public void OnCreateRoomFailed(RoomErrorCode returnCode, string message) { }
    public void OnJoinedRoom() { }
    public void OnJoinRoomFailed(RoomErrorCode returnCode, string message) { }
    public void OnJoinRandomFailed(RoomErrorCode returnCode, string message) { }
    public void OnLeftRoom() { }
    public void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }
    public void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
    public void OnDisconnected(DisconnectCause cause) => Calls.Add($"disconnected {cause}");
}
