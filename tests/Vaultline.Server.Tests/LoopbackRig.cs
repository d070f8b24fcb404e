using System.Diagnostics;
using Vaultline.Tests.Shared;

namespace Vaultline.Server.Tests;

/// <summary>
/// A real room server on a free loopback port and game clients, all pumped by hand on the test thread. Every wait
/// is bounded in frames and in wall time, and stops as soon as its condition holds.
/// </summary>
internal sealed class LoopbackRig : IDisposable
{
    private readonly List<NetClient> clients = new();

    public LoopbackRig(ServerOptions? options = null)
    {
        Options = options ?? new ServerOptions { Port = 0, Log = ServerLog.Add, DisconnectTimeoutMs = 1500 };
        if (Options.Log == Console.WriteLine) Options = Clone(Options, ServerLog.Add);
        Server = new RoomServer(Options);
        Assert.True(Server.Start());
    }

    public ServerOptions Options { get; }

    public RoomServer Server { get; }

    public List<string> ServerLog { get; } = new();

    public int Port => Server.Port;

    /// <summary>The clients' silence before a link counts as lost; 0 keeps the short one of the tests.</summary>
    public int ClientTimeoutMs { get; set; }

    /// <summary>Where clients connect; a test with a lossy link points them at its proxy instead.</summary>
    public int ClientPort { get; set; }

    public NetClient AddClient(string nick, string gameVersion = "0.1")
    {
        var c = new NetClient(ClientPort != 0 ? ClientPort : Port, nick, gameVersion);
        if (ClientTimeoutMs > 0) c.Client.DisconnectTimeoutMs = ClientTimeoutMs;
        clients.Add(c);
        return c;
    }

    /// <summary>A connected client that has joined the lobby.</summary>
    public NetClient Lobby(string nick)
    {
        var c = AddClient(nick);
        Assert.True(c.Client.ConnectUsingSettings());
        Until(() => c.Client.IsConnectedAndReady, $"{nick} connects");
        Assert.True(c.Client.JoinLobby());
        Until(() => c.Client.InLobby && c.Calls.Contains("lobby"), $"{nick} joins the lobby");
        return c;
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var c in clients) c.Tick();
    }

    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        if (!PumpedWait.Until(done, Pump, seconds, NetClient.Dt))
            Assert.Fail($"timed out waiting until {what}; server said: {string.Join(" | ", ServerLog.TakeLast(5))}");
        Pump();
    }

    /// <summary>Pumps for a stretch of wall time, to let anything that would arrive arrive.</summary>
    public void Settle(double seconds = 0.3)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Client.Disconnect();
        Server.Stop("test over");
    }

    private static ServerOptions Clone(ServerOptions o, Action<string> log) => new()
    {
        Port = o.Port, BindAddress = o.BindAddress, MaxRooms = o.MaxRooms, MaxClients = o.MaxClients, GameVersion = o.GameVersion,
        ConnectionsPerAddress = o.ConnectionsPerAddress, ThrottleWindowSeconds = o.ThrottleWindowSeconds, RejoinGraceSeconds = o.RejoinGraceSeconds,
        StateUpdatesPerSecond = o.StateUpdatesPerSecond, DisconnectTimeoutMs = o.DisconnectTimeoutMs, Clock = o.Clock, Log = log, PacketLayer = o.PacketLayer,
    };
}
