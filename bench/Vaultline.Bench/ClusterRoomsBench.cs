/*
 * Starts a private redis-server and several server nodes as child processes, loads them with
 * paired race clients and lobby clients, and prints figures per node and for the cluster. Run
 * drives it all in order: start, connect, create, join, stream, report, stop. The steps depend on
 * each other, since a room must exist before its second player joins and processor time is read on
 * both sides of the streaming. The race clients come from RoomsBench, while the nested LobbyClient
 * is a small state machine stepped by one thread. Child output is kept per process so that Run can
 * wait for a node's ready line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Bench;

/// <summary>
/// <c>rooms --nodes N [--clients C] [--seconds S] [--lobby-clients L]</c>: a redis-server of its own and N cluster
/// nodes (<c>vaultline server --cluster</c>, child processes on loopback). Each room is made on one node and its
/// second player starts on the next node, so every join goes through the redirect; then the owners stream state at
/// 20 Hz while L lobby clients per node list, create and join random without pause. Prints, per node, messages per
/// second, relay latency p50/p99, CPU and memory, and the lobby operations' latency p50/p99.
/// </summary>
internal static class ClusterRoomsBench
{
    /// <summary>
    /// Clients are taken in pairs, two to a room, and nodeCount and threads are divisors, so both
    /// must be at least 1. Returns 0 when every node stops with code 0, and 1 when one does not or
    /// a wait times out.
    /// </summary>
    public static int Run(int nodeCount, int clients, double seconds, int rate, int threads, int lobbyPerNode)
    {
        var inv = CultureInfo.InvariantCulture;
        using var redis = StartRedis(out int redisPort, out string redisDir);
        var nodes = new List<(Process Process, int Port)>();
        try
        {
            // All clients connect from loopback and so share one address, which is why the
            // per-address limit grows with the total. With 1000 clients and 4 nodes, each node
            // allows 450 rooms and 3000 connections.
            for (int n = 0; n < nodeCount; n++) nodes.Add(StartNode(n, redisPort, clients / nodeCount + 200, clients * 2 + 1000));
            foreach (var (p, _) in nodes) WaitFor(p, "joined cluster", 90);
            Thread.Sleep(3000); // every node's first full update reaches the directory

            var all = new List<RoomsBench.BenchClient>(clients);
            for (int i = 0; i < clients; i++)
            {
                int room = i / 2;
                // The even client creates the room and the odd one starts a node further on. With
                // 3 nodes, clients 4 and 5 share room 2 and start on nodes 2 and 0. With a single
                // node both start on the same one.
                int node = i % 2 == 0 ? room % nodeCount : (room + 1) % nodeCount;
                all.Add(new RoomsBench.BenchClient(nodes[node].Port, i));
            }
            // Split by room and not by client, so both players of a room are driven by the same
            // thread. With 2 threads, clients 0, 1, 4 and 5 fall in the first group.
            var groups = Enumerable.Range(0, threads).Select(t => all.Where((c, i) => i / 2 % threads == t).ToList()).ToArray();
            var setup = Stopwatch.StartNew();
            RoomsBench.Drive(groups, c => c.Connect(), c => c.Welcomed, "connect", 60);
            // Odd clients count as done at once here; only creators have to be in a room before
            // the joins begin.
            RoomsBench.Drive(groups, c => { if (c.Index % 2 == 0) c.Create(); }, c => c.Index % 2 == 1 || c.InRoom, "create rooms", 60);
            RoomsBench.Drive(groups, c => { if (c.Index % 2 == 1) c.Join(); }, c => c.InRoom, "join rooms (redirected)", 90);
            RoomsBench.Drive(groups, c => c.Instantiate(), c => c.PeerRunnerSeen, "see the other runner", 60);
            double setupSeconds = setup.Elapsed.TotalSeconds;
            int redirected = all.Sum(c => c.Redirects);
            // Index equals the client's position in the list, so Index - 1 is the creator of the
            // same room. A joiner whose port differs from the creator's is not on the room's node.
            int misplaced = all.Where((c, i) => i % 2 == 1).Count(c => c.Port != all[c.Index - 1].Port);

            var lobby = new List<LobbyClient>();
            // Ids are distinct while lobbyPerNode is at most 1000: the third lobby client of the
            // second node gets 1002.
            for (int n = 0; n < nodeCount; n++)
                for (int k = 0; k < lobbyPerNode; k++) lobby.Add(new LobbyClient(nodes[n].Port, n * 1000 + k));
            // Read before the lobby and streaming threads start, so the difference taken later
            // leaves out the cost of connecting and joining the race clients.
            var cpuBefore = nodes.Select(x => RoomsBench.CpuTicks(x.Process.Id)).ToArray();
            using var stopLobby = new CancellationTokenSource();
            var lobbyThread = new Thread(() => LobbyClient.Run(lobby, stopLobby.Token)) { IsBackground = true };
            lobbyThread.Start();
            var steady = Stopwatch.StartNew();
            var workers = groups.Select(g => new Thread(() => RoomsBench.Stream(g, rate, seconds)) { IsBackground = true }).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join(TimeSpan.FromSeconds(seconds + 30)));
            // Rates divide by the measured time and not by the requested seconds, because the
            // threads may finish a little late.
            double span = steady.Elapsed.TotalSeconds;
            var cpuAfter = nodes.Select(x => RoomsBench.CpuTicks(x.Process.Id)).ToArray();
            var rss = nodes.Select(x => RoomsBench.RssKb(x.Process.Id)).ToArray();
            // Stopped only after processor time and memory were read, so those figures include the
            // lobby's load. Joining the thread then lets the report read lists that it has
            // finished writing.
            stopLobby.Cancel();
            lobbyThread.Join(TimeSpan.FromSeconds(10));

            Console.WriteLine(string.Create(inv, $"cluster of {nodeCount} nodes: {clients} clients in {clients / 2} rooms, {rate} Hz for {span:0.0} s; setup {setupSeconds:0.0} s, {redirected} joins redirected ({all.Sum(c => c.JoinRefusals)} refused and tried again), {misplaced} players on another node than their room's"));
            long totalSent = 0, totalReceived = 0;
            var totalLatency = new int[RoomsBench.BenchClient.Buckets];
            for (int n = 0; n < nodeCount; n++)
            {
                var here = all.Where(c => c.Port == nodes[n].Port).ToList();
                long sent = here.Sum(c => c.Sent), received = here.Sum(c => c.Received);
                var latency = new int[RoomsBench.BenchClient.Buckets];
                foreach (var c in here)
                    for (int i = 0; i < latency.Length; i++) latency[i] += c.Latency[i];
                // Quantiles cannot be averaged across nodes, so the histograms are added bucket by
                // bucket and the cluster's quantiles come from the sum.
                for (int i = 0; i < latency.Length; i++) totalLatency[i] += latency[i];
                totalSent += sent;
                totalReceived += received;
                // Ticks are taken as hundredths of a second: 500 ticks over 10 s are 5 s of
                // processor, or 50 %. A node busy on several cores can pass 100 %.
                double cpu = (cpuAfter[n] - cpuBefore[n]) / 100.0 / span * 100.0;
                Console.WriteLine(string.Create(inv,
                    $"  node {n + 1} (port {nodes[n].Port}): {here.Count} clients, messages/s in {sent / span:0} out {received / span:0}, relay p50 {RoomsBench.Quantile(latency, 0.5):0.0} ms p99 {RoomsBench.Quantile(latency, 0.99):0.0} ms, CPU {cpu:0} % of one core, memory {rss[n] / 1024.0:0} MB"));
            }
            Console.WriteLine(string.Create(inv,
                $"  all nodes: messages/s in {totalSent / span:0} out {totalReceived / span:0}, delivered {100.0 * totalReceived / Math.Max(1, totalSent):0.0} %, relay p50 {RoomsBench.Quantile(totalLatency, 0.5):0.0} ms p99 {RoomsBench.Quantile(totalLatency, 0.99):0.0} ms"));
            LobbyClient.Report(lobby, span);

            foreach (var c in all) c.Dispose();
            foreach (var c in lobby) c.Dispose();
            int code = 0;
            // The loop goes on after a failure, so each node gets its SIGTERM, and one bad exit is
            // enough to make the code 1.
            foreach (var (p, _) in nodes) code |= RoomsBench.StopWithSigterm(p) == 0 ? 0 : 1;
            Console.WriteLine(code == 0 ? "every node drained and left on SIGTERM" : "a node did not stop cleanly");
            return code;
        }
        catch (TimeoutException ex)
        {
            // Caught here so the nodes and redis-server below are stopped, not left running.
            Console.Error.WriteLine($"rooms --nodes {nodeCount}: {ex.Message}");
            return 1;
        }
        finally
        {
            // The list holds just the nodes that did start, so a failure halfway through start-up
            // still ends the earlier ones. After a normal run they have exited already and are
            // skipped.
            foreach (var (p, _) in nodes)
                if (!p.HasExited) p.Kill();
            if (!redis.HasExited) redis.Kill();
            // Kill does not wait for the process to end, so the directory may still be in use; a
            // leftover temporary directory is tolerated.
            try { Directory.Delete(redisDir, true); } catch (IOException) { }
        }
    }

    private static Process StartRedis(out int port, out string dir)
    {
        port = FreeTcp();
        dir = Directory.CreateTempSubdirectory("vaultline-bench-redis-").FullName;
        var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start redis-server (apt install redis-server)");
        // Nobody looks at this output, but it has to be drained: a full pipe would block
        // redis-server.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException) when (sw.Elapsed.TotalSeconds < 15)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Standard output lines of each node. StartNode adds the entry before reading begins, and
    /// WaitFor needs it to exist. Each list is its own lock, as the output handler appends from
    /// another thread.
    /// </summary>
    private static readonly Dictionary<Process, List<string>> Output = new();

    private static (Process, int) StartNode(int n, int redisPort, int maxRooms, int perAddress)
    {
        // The nodes run the server assembly that this bench itself references, started through the
        // dotnet host.
        string dll = typeof(Vaultline.Desktop.CommandLine.ServerCommand).Assembly.Location;
        int port = FreeUdp();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "server", "--cluster", $"redis://127.0.0.1:{redisPort}", "--port", P(port), "--silo-port", P(FreeTcp()), "--gateway-port", P(FreeTcp()),
            "--max-rooms", P(maxRooms), "--connections-per-address", P(perAddress), "--drain-seconds", "5" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a node");
        var lines = new List<string>();
        lock (Output) Output[p] = lines;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            Console.WriteLine($"  node {n + 1}: {e.Data}");
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  node {n + 1}: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, port);
    }

    /// <summary>
    /// Searches all output kept so far, so a line printed before the call is found too; this lets
    /// Run wait for the nodes one after another. An early exit raises the same TimeoutException as
    /// a late answer, which Run turns into code 1.
    /// </summary>
    private static void WaitFor(Process p, string text, double seconds)
    {
        var lines = Output[p];
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (lines)
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal))) return;
            if (p.HasExited || sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"a node did not say '{text}'");
            Thread.Sleep(50);
        }
    }

    private static string P(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is closed on return so
    /// that the child process can bind it.
    /// </summary>
    private static int FreeTcp()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static int FreeUdp()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    /// <summary>A lobby user without pause: the whole list, a create (and leave), a join random (and leave), again.</summary>
    private sealed class LobbyClient : ReceivingClient, IDisposable
    {
        private enum Op { None, List, Create, Random, Leave }

        /// <summary>
        /// Indexed by the value of Op, as Times is, so the order of the enum, these names and the
        /// four lists must agree. Leave has no entry because it is not timed.
        /// </summary>
        private static readonly string[] OpNames = { "", "list", "create", "join random" };

        private readonly LiteNetManager net;
        private readonly WireWriter writer = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly int id;
        private int port;
        private LiteNetPeer? peer;
        /// <summary>
        /// Held from a redirect until the new node's welcome, then sent once and cleared.
        /// </summary>
        private TicketClaim? claim;
        private bool welcomed;
        private Op op;
        private Op next = Op.List;
        private long started;
        private long lastUpdate;
        private int serial;

        public readonly List<double>[] Times = { new(), new(), new(), new() };
        public int Failures;
        public int Pages;

        public LobbyClient(int port, int id)
        {
            this.port = port;
            this.id = id;
            net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, MaxFragmentsCount = WireLimits.MaxFragments, DisconnectTimeout = 15_000 };
            // In manual mode the library runs no threads of its own; the connection advances only
            // when Step updates and polls it.
            net.StartInManualMode(0);
            Connect();
        }

        public static void Run(List<LobbyClient> all, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var c in all) c.Step();
                // Replies are noticed only on the next pass, so the measured latencies include up
                // to about this pause plus the time of a pass.
                Thread.Sleep(1);
            }
        }

        public static void Report(List<LobbyClient> all, double span)
        {
            var inv = CultureInfo.InvariantCulture;
            for (int k = 1; k < OpNames.Length; k++)
            {
                var times = all.SelectMany(c => c.Times[k]).Order().ToList();
                if (times.Count == 0) continue;
                // Positions in the sorted list: 150 samples give index 75 for p50 and 148 for p99.
                // The Min keeps the index inside the list.
                Console.WriteLine(string.Create(inv,
                    $"  lobby {OpNames[k]}: {times.Count} in {span:0} s ({times.Count / span:0.0}/s), p50 {times[times.Count / 2]:0.0} ms p99 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:0.0} ms"));
            }
            Console.WriteLine(string.Create(inv, $"  lobby list pages received {all.Sum(c => c.Pages)}, operations refused {all.Sum(c => c.Failures)} (join random with no open room counts here)"));
        }

        private void Connect()
        {
            new ConnectRequest(WireLimits.ProtocolVersion, "0.1", "lobby" + id.ToString(CultureInfo.InvariantCulture), 0).Write(writer);
            // Holds Step back from starting an operation until the new connection is welcomed.
            welcomed = false;
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.Span);
        }

        private void Step()
        {
            long now = clock.ElapsedMilliseconds;
            net.ManualUpdate((int)(now - lastUpdate));
            lastUpdate = now;
            net.PollEvents();
            // One operation at a time: the next starts only after a reply has set op back to None.
            if (!welcomed || op != Op.None) return;
            started = Stopwatch.GetTimestamp();
            op = next;
            switch (op)
            {
                case Op.List: Send(writer.Begin(WireKind.JoinLobby)); next = Op.Create; break;
                case Op.Create:
                    // The id and the rising serial give each created room a different name.
                    Send(writer.Begin(WireKind.CreateRoom).PutString($"lobby {id} {++serial}", WireLimits.MaxRoomNameChars).PutByte(2));
                    next = Op.Random;
                    break;
                case Op.Random: Send(writer.Begin(WireKind.JoinRandom)); next = Op.List; break;
            }
        }

        private void Done(bool timed)
        {
            // The "or" parts belong to the pattern, so timed governs all three operations. The
            // time must be stored before op is cleared, since op selects the list.
            if (timed && op is Op.List or Op.Create or Op.Random)
                Times[(int)op].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            op = Op.None;
        }

        private void Send(WireWriter w) => peer?.Send(w.Span, DeliveryMethod.ReliableOrdered);

        public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            // After a redirect, peer is already the new connection, so late messages from the old
            // one are dropped.
            if (from != peer) return;
            var r = new WireReader(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
            switch (r.ReadKind())
            {
                case WireKind.Welcome:
                    welcomed = true;
                    if (claim is { } c)
                    {
                        c.Write(writer);
                        Send(writer);
                        claim = null;
                    }
                    break;
                case WireKind.RoomListPage:
                    r.ReadBool();
                    Pages++;
                    // The second flag marks the last page and ends the listing. Pages arriving
                    // during another operation are only counted.
                    if (r.ReadBool() && op == Op.List) Done(true);
                    break;
                case WireKind.Redirect:
                {
                    // Neither op nor started changes here, so the recorded latency covers the
                    // whole detour. The old connection is dropped after peer has been replaced,
                    // and the client stays on the new node for its later operations.
                    var to = Redirect.ReadBody(ref r);
                    var old = peer;
                    claim = new TicketClaim(to.RoomName, to.Ticket);
                    port = to.Port;
                    Connect();
                    if (old != null) net.DisconnectPeer(old);
                    break;
                }
                case WireKind.Joined:
                    // Records the create or join first, so that the leave which follows is not
                    // part of its time.
                    Done(true);
                    // Out again at once, so the room does not stay open for the next join random.
                    op = Op.Leave;
                    Send(writer.Begin(WireKind.LeaveRoom));
                    break;
                case WireKind.LeftRoom:
                    if (op == Op.Leave) op = Op.None;
                    break;
                case WireKind.JoinFailed:
                    Failures++;
                    // A refused join random still counts as a timed answer, while other refusals
                    // add only to Failures.
                    Done(op == Op.Random);
                    break;
            }
        }

        public void Dispose() => net.Stop();
    }
}
