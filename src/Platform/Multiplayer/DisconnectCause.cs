namespace Vaultline.Platform.Multiplayer;

/// <summary>Why a connection ended or never stood.</summary>
public enum DisconnectCause
{
    None,

    /// <summary>The game asked to disconnect.</summary>
    DisconnectByClient,

    /// <summary>The server address setting is empty or not a host and port.</summary>
    InvalidServerAddress,

    /// <summary>No room server answered at the configured address.</summary>
    ServerUnreachable,

    /// <summary>The server stopped answering.</summary>
    Timeout,

    /// <summary>The server closed the connection (for example a different game version).</summary>
    DisconnectByServer,

    /// <summary>The server refused this game's version; <see cref="IRoomService.DisconnectMessage"/> says which.</summary>
    IncompatibleVersion,

    /// <summary>The server refused the connection (full, or too many attempts from this address).</summary>
    ServerRefused,

    /// <summary>The server could not read what this client sent.</summary>
    ProtocolError,
}
