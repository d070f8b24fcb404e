using System.Diagnostics;

namespace Vaultline.Server;

/// <summary>How one room server runs. The defaults suit the embedded server and <c>vaultline server</c>.</summary>
public sealed class ServerOptions
{
    public int Port { get; init; } = ServerInfo.DefaultPort;

    /// <summary>Only this address is bound; loopback unless the operator opens the server up.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    public int MaxRooms { get; init; } = 1000;

    public int MaxClients { get; init; } = 4000;

    public string GameVersion { get; init; } = ServerInfo.GameVersion;

    /// <summary>Connection attempts one address may make per <see cref="ThrottleWindowSeconds"/>.</summary>
    public int ConnectionsPerAddress { get; init; } = 30;

    public double ThrottleWindowSeconds { get; init; } = 10;

    /// <summary>How long a dropped player keeps its place and its runner in the room.</summary>
    public double RejoinGraceSeconds { get; init; } = 10;

    /// <summary>State updates one player may send per second; more are dropped.</summary>
    public int StateUpdatesPerSecond { get; init; } = 60;

    /// <summary>LiteNetLib's silence before a peer counts as dropped, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Seconds since an arbitrary start; tests pass their own clock.</summary>
    public Func<double> Clock { get; init; } = StopwatchClock();

    public Action<string> Log { get; init; } = Console.WriteLine;

    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; init; }

    private static Func<double> StopwatchClock()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }
}
