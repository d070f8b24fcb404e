/*
 * Turns each room callback into one short string and appends it to a list, so a test can compare a
 * whole sequence of calls, order included, with an expected array. The overrides go through Add,
 * which also notes the calling thread, and a subclass can use Add to put its own lines among them.
 */
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>Writes every room callback it receives as one short line.</summary>
internal class CallbackRecorder : RoomCallbacks
{
    public List<string> Calls { get; } = new();

    public int CallThread { get; private set; }

    public override void OnConnectedToMaster() => Add("connected");
    public override void OnJoinedLobby() => Add("lobby");
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => Add($"rooms {roomList.Count}");
    public override void OnCreatedRoom() => Add("created");
    public override void OnCreateRoomFailed(RoomErrorCode returnCode, string message) => Add($"create failed {returnCode}");
    public override void OnJoinedRoom() => Add("joined");
    public override void OnJoinRoomFailed(RoomErrorCode returnCode, string message) => Add($"join failed {returnCode}");
    public override void OnJoinRandomFailed(RoomErrorCode returnCode, string message) => Add($"random failed {returnCode}");
    public override void OnLeftRoom() => Add("left");
    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Add($"entered {newPlayer.ActorNumber}");
    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Add($"player left {otherPlayer.ActorNumber}");
    public override void OnDisconnected(DisconnectCause cause) => Add($"disconnected {cause}");

    protected void Add(string call)
    {
        // Overwritten by each call, so it holds the thread of the latest callback and stays 0
        // until the first one.
        CallThread = Environment.CurrentManagedThreadId;
        Calls.Add(call);
    }
}
