namespace Vaultline.Platform.Multiplayer;

/// <summary>How a new room is set up. Everything not set keeps the service's default.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Listed in the lobby's room list.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; set; } = true;
}
