namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// A room server this process can start for itself. When the configured address is on this machine and nothing
/// answers there, the client asks it to run, so two windows on one machine can race with no set-up.
/// </summary>
public interface ILocalRoomServer
{
    /// <summary>Starts the server on the port unless it runs already; false when it cannot (the port is taken).</summary>
    bool EnsureRunning(int port);
}
