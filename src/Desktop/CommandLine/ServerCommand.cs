/*
 * Reads the server's options and then takes one of three ways: print a cluster's status, run as a
 * cluster node, or run a ServerHost on its own. The options are read to the end before anything
 * starts, so a bad value ends the command with no port opened. The cluster ways hand over to
 * ClusterCommand and return its exit code. The lone server blocks the calling thread until a
 * signal or the caller's token sets one shared event, and only then stops the host.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Vaultline.Server;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline server [--port P] [--max-rooms N] [--bind ADDRESS]</c>: the room service on its own. It writes one
/// line of figures every 10 s and, on SIGTERM or SIGINT, tells its clients and stops. Exit codes: 0 stopped
/// cleanly, 1 the port could not be bound, 2 bad command line. With <c>--cluster redis://host:port</c> the process
/// is one node of a cluster (its lobby shared with the other nodes, rooms placed where there is room); on a
/// terminate signal it drains first. <c>--status --cluster ...</c> prints the cluster's nodes, rooms and players.
/// </summary>
public static class ServerCommand
{
    public const string Usage = "usage: vaultline server [--port P (1-65535, default 27850)] [--max-rooms N (default 1000)] [--bind ADDRESS (default 127.0.0.1)] [--connections-per-address N per 10 s (default 30)]"
        + " [--cluster redis://HOST:PORT [--public-address A (default 127.0.0.1)] [--silo-port S (default 11111)] [--gateway-port G (default 30000)] [--drain-seconds N (default 120)]]"
        + " | vaultline server --status --cluster redis://HOST:PORT";

    /// <summary>
    /// Takes a literal IP address only, so a host name such as "localhost" is refused. The text is
    /// kept as typed, and on failure the caller's value stays as it was.
    /// </summary>
    private static bool TryAddress(string v, ref string bind)
    {
        if (!System.Net.IPAddress.TryParse(v, out _)) return false;
        bind = v;
        return true;
    }

    /// <summary>
    /// With a null token, only SIGTERM or SIGINT ends the wait of a lone server.
    /// </summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, null);

    /// <summary>Runs until a terminate signal, or until <paramref name="stopWhen"/> is cancelled (tests).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CancellationToken? stopWhen)
    {
        int port = ServerInfo.DefaultPort, maxRooms = 1000, perAddress = new ServerOptions().ConnectionsPerAddress;
        int siloPort = 11111, gatewayPort = 30000;
        double drainSeconds = 120;
        string bind = "127.0.0.1", publicAddress = "127.0.0.1";
        string? redis = null;
        bool status = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            // Handled ahead of the value check below because it takes no value and may stand last.
            if (a == "--status")
            {
                status = true;
                continue;
            }
            // Runs before the name is looked up, so an unknown option in last place is also
            // reported as needing a value.
            if (i + 1 >= args.Count)
            {
                stderr.WriteLine($"{a} needs a value");
                stderr.WriteLine(Usage);
                return CommandTable.BadUsage;
            }
            string v = args[++i];
            // NumberStyles.None takes digits alone: "+80" and "-1" fail to parse, while "70000"
            // parses and then fails the port range. A NaN for --drain-seconds fails both bounds of
            // its range.
            bool ok = a switch
            {
                "--port" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535,
                "--max-rooms" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out maxRooms) && maxRooms > 0,
                "--connections-per-address" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out perAddress) && perAddress > 0,
                "--bind" => TryAddress(v, ref bind),
                "--cluster" => (redis = Vaultline.Cluster.ClusterCommand.ParseRedis(v, out _)) != null,
                "--public-address" => TryAddress(v, ref publicAddress),
                "--silo-port" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out siloPort) && siloPort is > 0 and <= 65535,
                "--gateway-port" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out gatewayPort) && gatewayPort is > 0 and <= 65535,
                "--drain-seconds" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out drainSeconds) && drainSeconds is >= 0 and <= 3600,
                _ => false,
            };
            if (!ok)
            {
                // Names repeated from the switch above tell a bad value from an unknown option. An
                // option added there must be added here too, or its bad values are reported as an
                // unknown option.
                stderr.WriteLine(a is "--port" or "--max-rooms" or "--bind" or "--connections-per-address" or "--cluster" or "--public-address" or "--silo-port" or "--gateway-port" or "--drain-seconds"
                    ? $"{a}: '{v}' is not valid"
                    : $"unknown option '{a}'");
                stderr.WriteLine(Usage);
                return CommandTable.BadUsage;
            }
        }
        // Tested before the node branch, since --status comes with --cluster and would otherwise
        // start a node.
        if (status)
        {
            if (redis == null)
            {
                stderr.WriteLine("--status needs --cluster redis://host:port");
                stderr.WriteLine(Usage);
                return CommandTable.BadUsage;
            }
            return Vaultline.Cluster.ClusterCommand.PrintStatus(redis, new Vaultline.Cluster.ClusterNodeOptions { Redis = redis }.ClusterId, stdout, stderr);
        }
        if (redis != null)
        {
            return Vaultline.Cluster.ClusterCommand.RunNode(new Vaultline.Cluster.ClusterNodeOptions
            {
                Redis = redis, Port = port, MaxRooms = maxRooms, BindAddress = bind, PublicAddress = publicAddress,
                ConnectionsPerAddress = perAddress, SiloPort = siloPort, GatewayPort = gatewayPort, DrainSeconds = drainSeconds,
            }, stdout, stderr, stopWhen);
        }

        // Keeps each log line whole when threads log at the same time.
        var gate = new object();
        void Log(string line)
        {
            lock (gate) stdout.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");
        }
        var host = new ServerHost(new ServerOptions { Port = port, MaxRooms = maxRooms, BindAddress = bind, ConnectionsPerAddress = perAddress, Log = Log });
        if (!host.Start())
        {
            stderr.WriteLine($"cannot listen on {bind}:{port} (is another server running there?)");
            return 1;
        }
        // Declared before the registrations that set it: using disposes in reverse order, so they
        // are gone before the event is.
        using var stopped = new ManualResetEventSlim();
        // Cancel holds back the signal's default action, which would end the process before
        // host.Stop runs.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stopped.Set(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stopped.Set(); });
        // A token that is already cancelled sets the event during Register, so the wait below
        // returns at once.
        using var reg = stopWhen?.Register(stopped.Set);
        stopped.Wait();
        Log("stopping: telling the clients");
        host.Stop();
        return 0;
    }
}
