namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The offline connection: no network, one local player who is always the master client. Every join and
/// create succeeds at once with a room of its own; the lobby lists no rooms.
/// </summary>
internal sealed class OfflineRoomSession : RoomSession
{
    public const string DefaultRoomName = "Offline room";
    public const int LocalActorNumber = 1;

    private static readonly IReadOnlyList<RoomInfo> NoRooms = Array.Empty<RoomInfo>();
    private static readonly RoomOptions SoloRoom = new() { MaxPlayers = 1 };

    public OfflineRoomSession(RoomClient client)
        : base(client)
    {
    }

    public override void Connect() => Client.ReportConnected();

    public override void Close() { }

    public override void JoinLobby() => Client.ReportJoinedLobby(NoRooms);

    public override void CreateRoom(string? roomName, RoomOptions options) =>
        Client.ReportEnteredRoom(new Room(string.IsNullOrEmpty(roomName) ? DefaultRoomName : roomName, options), LocalActorNumber, created: true);

    public override void JoinRoom(string roomName) =>
        Client.ReportEnteredRoom(new Room(roomName, SoloRoom), LocalActorNumber, created: false);

    public override void JoinRandomRoom() =>
        Client.ReportEnteredRoom(new Room(DefaultRoomName, SoloRoom), LocalActorNumber, created: false);

    public override void LeaveRoom() => Client.ReportLeftRoom();
}
