/*
 * Plays the part of a launcher component whose steps are chained by callbacks: Start connects,
 * being connected leads to a join, and being in the room leads to the level load.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>The first scene's offline start: connect offline, join any room, load the saved level.</summary>
internal sealed class OfflineStarter : CallbackRecorder
{
    public string LevelToLoad { get; set; } = "New Level 1";

    /// <summary>
    /// Runs before Start connects, so scene sync is already on when the room is entered.
    /// </summary>
    protected override void Awake() => RoomService!.AutomaticallySyncScene = true;

    protected override void Start()
    {
        var service = RoomService!;
        service.OfflineMode = true;
        service.GameVersion = "0.1";
        service.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        // The base call records the line before the next request is made.
        base.OnConnectedToMaster();
        RoomService!.JoinRandomRoom();
    }

    public override void OnJoinedRoom()
    {
        base.OnJoinedRoom();
        Add($"count {RoomService!.CurrentRoom!.PlayerCount}");
        RoomService.LoadLevel(LevelToLoad);
    }
}
