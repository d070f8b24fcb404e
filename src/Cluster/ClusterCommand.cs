using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Vaultline.Server;

namespace Vaultline.Cluster;

/// <summary>How one cluster node runs.</summary>
public sealed record ClusterNodeOptions
{
    /// <summary>host:port of the Redis server that holds the membership.</summary>
    public required string Redis { get; init; }

    /// <summary>The address clients are sent to and other nodes reach this one at.</summary>
    public string PublicAddress { get; init; } = "127.0.0.1";

    public string BindAddress { get; init; } = "127.0.0.1";

    public int Port { get; init; } = ServerInfo.DefaultPort;

    public int SiloPort { get; init; } = 11111;

    public int GatewayPort { get; init; } = 30000;

    public int MaxRooms { get; init; } = 1000;

    public int ConnectionsPerAddress { get; init; } = new ServerOptions().ConnectionsPerAddress;

    /// <summary>How long a stopping node waits for its races to end before it closes them.</summary>
    public double DrainSeconds { get; init; } = 120;

    public string ClusterId { get; init; } = "vaultline";
}

/// <summary>
/// <c>vaultline server --cluster redis://host:port</c>: one node of the cluster, an Orleans silo with Redis
/// membership and a room server; and <c>--status</c>, which asks the cluster for its nodes, rooms and players.
/// </summary>
public static class ClusterCommand
{
    public const int DefaultRedisPort = 6379;

    /// <summary>What the players of a race still running when a stopping node's drain limit comes are told.</summary>
    public const string DrainLimitReason = "the server shut down for maintenance before the race ended";

    /// <summary>redis://host[:port] to host:port; null and a reason when it is not one.</summary>
    public static string? ParseRedis(string url, out string error)
    {
        error = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0
            || uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"'{url}' is not redis://host:port";
            return null;
        }
        int port = uri.IsDefaultPort || uri.Port < 0 ? DefaultRedisPort : uri.Port;
        return $"{uri.Host}:{port.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>Runs a node until a terminate signal or <paramref name="stopWhen"/>; then drains and leaves. 0 clean, 1 could not start.</summary>
    public static int RunNode(ClusterNodeOptions o, TextWriter stdout, TextWriter stderr, CancellationToken? stopWhen = null)
    {
        var gate = new object();
        void Log(string line)
        {
            lock (gate) stdout.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");
        }

        IHost silo;
        try
        {
            silo = BuildSilo(o);
            silo.StartAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"cannot join the cluster at redis://{o.Redis}: {ex.GetBaseException().Message}");
            return 1;
        }
        var services = silo.Services;
        var membership = services.GetRequiredService<IClusterMembershipService>();
        string nodeId = services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        int ActiveNodes() => membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);

        var node = new ClusterNode(services.GetRequiredService<IGrainFactory>(), nodeId, o.PublicAddress, o.Port, ServerInfo.GameVersion, Log, ActiveNodes);
        var host = new ServerHost(new ServerOptions
        {
            Port = o.Port,
            BindAddress = o.BindAddress,
            MaxRooms = o.MaxRooms,
            ConnectionsPerAddress = o.ConnectionsPerAddress,
            Log = Log,
        }, node);
        if (!host.Start())
        {
            stderr.WriteLine($"cannot listen on {o.BindAddress}:{o.Port} (is another server running there?)");
            StopSilo(silo, Log);
            return 1;
        }
        // Joined means the lobby and the room placement know this node, not only the membership: a room asked of
        // it before that would be placed on another node.
        if (!node.KnownToDirectory.Wait(TimeSpan.FromSeconds(30)))
            Log("the cluster directory has not taken this node's rooms yet: rooms asked of it go to other nodes until it does");
        Log($"cluster node {o.PublicAddress}:{o.Port} joined cluster '{o.ClusterId}' at redis://{o.Redis} (silo port {o.SiloPort}, gateway port {o.GatewayPort}; {ActiveNodes()} nodes)");
        using var watching = new CancellationTokenSource();
        var watch = Task.Run(() => WatchMembership(membership, services.GetRequiredService<IGrainFactory>(), node, Log, watching.Token));

        using var stopped = new ManualResetEventSlim();
        using var cutShort = new ManualResetEventSlim();
        void Signal()
        {
            if (stopped.IsSet) cutShort.Set();
            else stopped.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Signal(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Signal(); });
        using var reg = stopWhen?.Register(Signal);
        stopped.Wait();

        // Draining: no new rooms come here; the races here run on until they end or the limit comes.
        node.BeginDrain();
        Log($"stopping: draining, no new rooms; waiting up to {o.DrainSeconds:0} s for {host.Server.PlayerCount} players to finish (a second signal stops at once)");
        var limit = DateTime.UtcNow.AddSeconds(o.DrainSeconds);
        while (host.Server.PlayerCount > 0 && DateTime.UtcNow < limit && !cutShort.Wait(250)) { }
        bool racesLeft = host.Server.PlayerCount > 0;
        Log(racesLeft ? $"drain limit reached: closing {host.Server.RoomCount} rooms" : "drained: no races left");
        // Players whose race the limit ends read why in their lobby.
        host.Stop(racesLeft ? DrainLimitReason : null);
        node.LeaveAsync().GetAwaiter().GetResult();
        watching.Cancel();
        node.Dispose();
        StopSilo(silo, Log);
        Log("left the cluster");
        return 0;
    }

    /// <summary>Prints the cluster's nodes, rooms and players. 0 when it answered, 1 when not.</summary>
    public static int PrintStatus(string redis, string clusterId, TextWriter stdout, TextWriter stderr)
    {
        var builder = Host.CreateApplicationBuilder(Array.Empty<string>());
        builder.Logging.ClearProviders();
        builder.UseOrleansClient(c =>
        {
            c.UseRedisClustering(redis);
            c.Configure<ClusterOptions>(x => { x.ClusterId = clusterId; x.ServiceId = clusterId; });
        });
        using var client = builder.Build();
        try
        {
            client.StartAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            var grains = client.Services.GetRequiredService<IClusterClient>();
            var silos = grains.GetGrain<IManagementGrain>(0).GetDetailedHosts(onlyActive: true).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            var status = grains.GetGrain<IRoomDirectoryGrain>(ServerInfo.GameVersion).Status().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            stdout.Write(FormatStatus(clusterId, silos.Length, status));
            client.StopAsync().WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"the cluster at redis://{redis} did not answer: {ex.GetBaseException().Message}");
            return 1;
        }
    }

    public static string FormatStatus(string clusterId, int activeSilos, ClusterStatus status)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"cluster '{clusterId}': {activeSilos} nodes active, {status.Nodes.Length} serving rooms, {status.Rooms} rooms, {status.Players} players");
        foreach (var n in status.Nodes)
            w.WriteLine($"  node {n.Address}:{n.Port}  rooms {n.Rooms}/{n.MaxRooms}  players {n.Players}  clients {n.Clients}{(n.Draining ? "  draining" : "")}");
        var holder = Array.Find(status.Nodes, n => n.NodeId == status.DirectoryNode);
        if (holder != null) w.WriteLine($"  room directory on node {holder.Address}:{holder.Port}");
        return w.ToString();
    }

    private static IHost BuildSilo(ClusterNodeOptions o)
    {
        var builder = Host.CreateApplicationBuilder(Array.Empty<string>());
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Its advice on the garbage collector is for hosts that run nothing but Orleans.
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o.Redis);
            silo.Configure<ClusterOptions>(x => { x.ClusterId = o.ClusterId; x.ServiceId = o.ClusterId; });
            silo.ConfigureEndpoints(IPAddress.Parse(o.PublicAddress), o.SiloPort, o.GatewayPort, listenOnAnyHostAddress: o.BindAddress != o.PublicAddress);
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                // A room node that dies must be noticed in seconds, not the minute of the defaults: its players
                // and the rooms in the lobby are waiting on it.
                m.ProbeTimeout = TimeSpan.FromSeconds(1);
                m.NumMissedProbesLimit = 3;
                m.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                m.TableRefreshTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Configure<SiloMessagingOptions>(m => m.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        return builder.Build();
    }

    private static void StopSilo(IHost silo, Action<string> log)
    {
        try
        {
            silo.StopAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            log($"the silo did not stop cleanly: {ex.GetBaseException().Message}");
        }
        silo.Dispose();
    }

    /// <summary>Every node tells the directory of a node the membership declared dead; the directory's own silence check backs it up.</summary>
    private static async Task WatchMembership(IClusterMembershipService membership, IGrainFactory grains, ClusterNode node, Action<string> log, CancellationToken stop)
    {
        string self = node.NodeId;
        var told = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                foreach (var m in snapshot.Members.Values)
                {
                    if (m.Status != SiloStatus.Dead) continue;
                    string id = m.SiloAddress.ToParsableString();
                    if (id == self || !told.Add(id)) continue;
                    log($"cluster node {m.SiloAddress} is gone: its rooms leave the lobby");
                    node.SiloLost();
                    try
                    {
                        await grains.GetGrain<IRoomDirectoryGrain>(ServerInfo.GameVersion).DropNode(id).WaitAsync(TimeSpan.FromSeconds(10), stop);
                    }
                    catch (Exception ex) when (!stop.IsCancellationRequested)
                    {
                        log($"could not tell the directory node {m.SiloAddress} is gone: {ex.Message}");
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
