namespace Vaultline.Platform.Multiplayer;

/// <summary>One queued callback with whatever it carries.</summary>
internal readonly record struct RoomEvent(
    RoomEventKind Kind,
    DisconnectCause Cause = DisconnectCause.None,
    RoomErrorCode Code = RoomErrorCode.None,
    string Message = "",
    RoomPlayer? Player = null,
    IReadOnlyList<RoomInfo>? Rooms = null,
    IReadOnlyList<RacePlace>? Places = null);
