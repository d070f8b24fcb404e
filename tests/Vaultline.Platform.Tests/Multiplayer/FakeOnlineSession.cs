using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>
/// A server link that answers at once: every join enters a room whose master (actor 1) is already there and
/// has loaded <see cref="HostScene"/>; the local player becomes actor 2.
/// </summary>
internal sealed class FakeOnlineSession : RoomSession
{
    public FakeOnlineSession(RoomClient client)
        : base(client)
    {
    }

    public string? HostScene { get; set; } = "New Level Multi";

    public List<string> Published { get; } = new();

    public override void Connect() => Client.ReportConnected();

    public override void Close() { }

    public override void JoinLobby() => Client.ReportJoinedLobby(new[] { new RoomInfo("host's room", 1, 2, true) });

    public override void CreateRoom(string? roomName, RoomOptions options) =>
        Client.ReportJoinFailed(RoomEventKind.CreateRoomFailed, RoomErrorCode.RoomNameTaken, "taken");

    public override void JoinRoom(string roomName)
    {
        var room = new Room(roomName, new RoomOptions { MaxPlayers = 2 }) { SceneName = HostScene };
        room.AddPlayer(new RoomPlayer(1, "host", isLocal: false));
        Client.ReportEnteredRoom(room, 2, created: false);
    }

    public override void JoinRandomRoom() =>
        Client.ReportJoinFailed(RoomEventKind.JoinRandomFailed, RoomErrorCode.NoRandomMatchFound, "no room");

    public override void LeaveRoom() => Client.ReportLeftRoom();

    public override void PublishLevel(string sceneName) => Published.Add(sceneName);
}
