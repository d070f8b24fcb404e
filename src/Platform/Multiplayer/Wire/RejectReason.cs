namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>The first byte of the reason a server gives when it refuses or ends a connection.</summary>
public enum RejectReason : byte
{
    None = 0,
    VersionMismatch = 1,
    ServerFull = 2,
    Throttled = 3,
    Malformed = 4,
    ServerClosing = 5,
}
