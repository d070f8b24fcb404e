using Vaultline.Platform.Multiplayer;

namespace Vaultline.Server;

/// <summary>The room server a game window starts for itself when nothing answers at the local address it is set to.</summary>
public sealed class EmbeddedRoomServer : ILocalRoomServer, IDisposable
{
    private readonly Action<string> log;
    private ServerHost? host;

    public EmbeddedRoomServer(Action<string> log) => this.log = log;

    public bool IsRunning => host != null;

    public bool EnsureRunning(int port)
    {
        if (host != null) return true;
        if (!PortIsFree(port)) return false; // someone serves there already: connect to it
        log($"no room server at port {port} of this machine: starting one in this game");
        var candidate = new ServerHost(new ServerOptions { Port = port, Log = line => log("room server: " + line) });
        if (!candidate.Start())
        {
            // Another process may have taken the port between our probe and now; the retry will find it.
            log($"room server: port {port} is taken");
            return false;
        }
        host = candidate;
        return true;
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        host?.Stop();
        host = null;
    }
}
