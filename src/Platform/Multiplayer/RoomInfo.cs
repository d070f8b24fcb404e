namespace Vaultline.Platform.Multiplayer;

/// <summary>One room of the lobby's room list, as the server last described it.</summary>
public sealed record RoomInfo(string Name, byte PlayerCount, byte MaxPlayers, bool IsOpen);
