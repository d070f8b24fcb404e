namespace Vaultline.Platform.Multiplayer;

/// <summary>Where the room service client stands in its connection.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoinedLobby,
    Joining,
    Joined,
}
