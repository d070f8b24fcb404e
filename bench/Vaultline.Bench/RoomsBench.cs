/*
 * Measures a server process from outside: starts it, puts paired clients on it over loopback, and
 * prints throughput, latency, CPU and memory. Run reads the options, then Measure takes the
 * clients through connect, create, join and instantiate with Drive, in that order because a phase
 * uses what the one before set up. Stream then sends states from one thread a group, and the
 * clients' own counters and latency histograms are added up after the threads are joined. CPU and
 * memory come from /proc and the stop from the kill program, so it needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Bench;

/// <summary>
/// <c>rooms [--clients N] [--seconds S] [--rate HZ] [--threads T]</c>: a real <c>vaultline server</c> process on a
/// free loopback port, N clients in N/2 two-player rooms, each owner streaming its runner's state at HZ for S
/// seconds. Prints messages per second through the server, the relay latency (sender to receiver) p50 and p99,
/// and the server's CPU and memory; then stops the server with SIGTERM and checks that it stopped cleanly.
/// Bounded: every phase has a deadline, and the whole run ends within S + 90 seconds. With <c>--nodes N</c> the
/// server is a cluster of N nodes instead (see <see cref="ClusterRoomsBench"/>).
/// </summary>
public static class RoomsBench
{
    public static int Run(string[] args)
    {
        int clients = 1000, rate = 20, threads = 4, nodes = 0, lobbyWorkers = 8;
        double seconds = 20;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--nodes": nodes = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--lobby-clients": lobbyWorkers = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rate": rate = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(v, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        // Clearing the low bit makes the count even, as clients 2k and 2k + 1 share a room: 1001
        // becomes 1000, and 1 becomes 0, which the clamp lifts to 2.
        clients = Math.Clamp(clients & ~1, 2, 4000);
        seconds = Math.Clamp(seconds, 1, 600);
        threads = Math.Clamp(threads, 1, 32);
        if (nodes > 0) return ClusterRoomsBench.Run(Math.Clamp(nodes, 1, 8), clients, seconds, rate, threads, Math.Clamp(lobbyWorkers, 0, 100));

        int port = FreePort();
        using var server = StartServer(port, clients);
        try
        {
            return Measure(server, port, clients, seconds, rate, threads);
        }
        finally
        {
            // Disposing a Process does not end it, so a phase that threw would leave the server
            // running; after a normal stop it has already exited.
            if (!server.HasExited) server.Kill();
        }
    }

    private static int Measure(Process server, int port, int clients, double seconds, int rate, int threads)
    {
        var all = new List<BenchClient>(clients);
        for (int i = 0; i < clients; i++) all.Add(new BenchClient(port, i));
        // Keeps a room's two clients in one group: with 4 threads, clients 0 and 1 go to group 0,
        // 2 and 3 to group 1, 8 and 9 to group 0 again. A client is then touched by one worker at
        // a time and needs no lock.
        var groups = Enumerable.Range(0, threads).Select(t => all.Where((c, i) => i / 2 % threads == t).ToList()).ToArray();
        // Measures and does not limit: it gives the setup time printed below, while the limits are
        // the seconds passed to Drive.
        var deadline = Stopwatch.StartNew();

        // Connect, pair up, make the runners: each phase in lockstep, each with a deadline.
        Drive(groups, c => c.Connect(), c => c.Welcomed, "connect", 45);
        Drive(groups, c => { if (c.Index % 2 == 0) c.Create(); }, c => c.Index % 2 == 1 || c.InRoom, "create rooms", 30);
        Drive(groups, c => { if (c.Index % 2 == 1) c.Join(); }, c => c.InRoom, "join rooms", 30);
        // Needs the actor number that joining delivered. Waiting for PeerRunnerSeen matters
        // because a client counts State messages by the view id learnt here.
        Drive(groups, c => c.Instantiate(), c => c.PeerRunnerSeen, "see the other runner", 30);

        long cpuBefore = CpuTicks(server.Id);
        var steady = Stopwatch.StartNew();
        var workers = groups.Select(g => new Thread(() => Stream(g, rate, seconds)) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join(TimeSpan.FromSeconds(seconds + 30)));
        // Covers the half-second tail of Stream as well, so 20 s of sending is divided by about
        // 20.5; the CPU ticks are read around the same span.
        double span = steady.Elapsed.TotalSeconds;
        long cpuAfter = CpuTicks(server.Id);
        long rssKb = RssKb(server.Id);

        long sent = all.Sum(c => c.Sent), received = all.Sum(c => c.Received);
        var latency = new int[BenchClient.Buckets];
        foreach (var c in all)
            for (int i = 0; i < latency.Length; i++) latency[i] += c.Latency[i];
        double cpuPercent = (cpuAfter - cpuBefore) / 100.0 / span * 100.0; // clock ticks are 1/100 s on Linux
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"clients {clients} in {clients / 2} rooms, {rate} Hz for {span:0.0} s (setup {deadline.Elapsed.TotalSeconds - span:0.0} s)"));
        Console.WriteLine(string.Create(inv, $"server messages/s: in {sent / span:0} (state), out {received / span:0} (relayed), delivered {100.0 * received / Math.Max(1, sent):0.0} %"));
        Console.WriteLine(string.Create(inv, $"relay latency sender to receiver: p50 {Quantile(latency, 0.5):0.0} ms, p99 {Quantile(latency, 0.99):0.0} ms"));
        Console.WriteLine(string.Create(inv, $"server process: CPU {cpuPercent:0} % of one core, memory {rssKb / 1024.0:0.0} MB resident"));

        foreach (var c in all) c.Dispose();
        int code = StopWithSigterm(server);
        Console.WriteLine(code == 0 ? "server stopped cleanly on SIGTERM" : $"server did not stop cleanly (exit {code})");
        return code == 0 ? 0 : 1;
    }

    /// <summary>
    /// Calls start once for each client on this thread, then pumps the network until done holds for
    /// all of them at once, so done should be a condition that stays true. Past the limit it
    /// throws, naming how many got there.
    /// </summary>
    internal static void Drive(List<BenchClient>[] groups, Action<BenchClient> start, Func<BenchClient, bool> done, string what, double limitSeconds)
    {
        foreach (var g in groups)
            foreach (var c in g) start(c);
        var sw = Stopwatch.StartNew();
        var all = groups.SelectMany(g => g).ToList();
        while (!all.All(done))
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"{what}: {all.Count(done)} of {all.Count} clients got there in {limitSeconds} s");
            Parallel.ForEach(groups, g => { foreach (var c in g) c.Update(); });
            Thread.Sleep(2);
        }
    }

    internal static void Stream(List<BenchClient> group, int rate, double seconds)
    {
        var sw = Stopwatch.StartNew();
        // Stopwatch ticks between two sends: at 1,000,000,000 ticks a second and 20 Hz,
        // 50,000,000, which is 50 ms.
        long interval = Stopwatch.Frequency / rate;
        // Spread the sends over the interval, as real clients' frames would be.
        var next = group.Select((c, i) => (long)(interval * (i / (double)group.Count))).ToArray();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            long now = sw.ElapsedTicks;
            for (int i = 0; i < group.Count; i++)
            {
                if (now >= next[i])
                {
                    group[i].SendState((float)sw.Elapsed.TotalSeconds);
                    // Counted from the planned time and not from now, so a late pass does not
                    // lower the rate; a client that fell behind sends once a pass until it has
                    // caught up.
                    next[i] += interval;
                }
                group[i].Update();
            }
            // Receivers poll once a pass, so this pause is part of the latency measured.
            Thread.Sleep(1);
        }
        // Let the last relays arrive.
        var tail = Stopwatch.StartNew();
        while (tail.Elapsed.TotalSeconds < 0.5)
        {
            foreach (var c in group) c.Update();
            Thread.Sleep(1);
        }
    }

    private static Process StartServer(int port, int clients)
    {
        string dll = typeof(Vaultline.Desktop.CommandLine.ServerCommand).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The clients share the loopback address, so the per-address limit must be no lower than
        // their number: 1000 clients give 2000, and 510 rooms for the 500 needed.
        foreach (var a in new[] { dll, "server", "--port", port.ToString(CultureInfo.InvariantCulture), "--max-rooms", (clients / 2 + 10).ToString(CultureInfo.InvariantCulture),
            "--connections-per-address", (clients * 2).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server");
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Console.WriteLine("  server: " + e.Data);
            // The word is a contract with the server's output: if the server stops printing it,
            // startup ends in the timeout below.
            if (e.Data.Contains("listening", StringComparison.Ordinal)) ready.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  server: " + e.Data); };
        // Reading goes on for as long as the server writes; a redirected pipe that nobody empties
        // would fill up and block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the server did not start listening");
        return p;
    }

    /// <summary>
    /// Asks through the kill program, since Process.Kill on Unix sends SIGKILL and gives the server
    /// no chance to shut down. Returns its exit code, or -1 when it is still running after 10 s.
    /// </summary>
    internal static int StopWithSigterm(Process p)
    {
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })) kill?.WaitForExit(5000);
        if (!p.WaitForExit(10_000)) return -1;
        // The wait with a timeout can return before the redirected output has been handled; this
        // one waits for the last lines too.
        p.WaitForExit();
        return p.ExitCode;
    }

    internal static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in brackets and may hold spaces, so the split starts after the
        // last ')'. Index 0 is then the third field of the line, and 11 and 12 are user and system
        // time, fields 14 and 15.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    internal static long RssKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the socket closes on return, which leaves the number free
        // for the server.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Walks the buckets until the share q of all counts is reached and returns that bucket's
    /// middle in ms, or 0 for an empty histogram. Counts 0, 3, 1 with q = 0.5: target 2, reached in
    /// bucket 1, so 1.5 * 0.1 = 0.15 ms.
    /// </summary>
    internal static double Quantile(int[] histogram, double q)
    {
        long total = histogram.Sum(x => (long)x);
        if (total == 0) return 0;
        long target = (long)Math.Ceiling(q * total), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= target) return (i + 0.5) * BenchClient.BucketMs;
        }
        return histogram.Length * BenchClient.BucketMs;
    }

    /// <summary>
    /// One bench client: a bare LiteNetLib peer in manual mode speaking the room wire format. Sent on to another
    /// node of a cluster, it reconnects there and shows its ticket, as the game's client does.
    /// </summary>
    internal sealed class BenchClient : ReceivingClient, IDisposable
    {
        public const int Buckets = 20_000;
        public const double BucketMs = 0.1;

        private readonly LiteNetManager net;
        private readonly WireWriter writer = new();
        private int port;
        private TicketClaim? claim;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private LiteNetPeer? peer;
        private long lastUpdate;
        private int actor;
        private int peerView;

        public BenchClient(int port, int index)
        {
            this.port = port;
            Index = index;
            net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, MaxFragmentsCount = WireLimits.MaxFragments, DisconnectTimeout = 15_000 };
        }

        public int Index { get; }
        public bool Welcomed { get; private set; }
        public bool InRoom { get; private set; }
        public bool PeerRunnerSeen { get; private set; }
        public long Sent { get; private set; }
        public long Received { get; private set; }
        public int[] Latency { get; } = new int[Buckets];

        /// <summary>The port of the node this client is connected to now.</summary>
        public int Port => port;

        public int Redirects { get; private set; }

        private string RoomName => "bench " + (Index / 2).ToString(CultureInfo.InvariantCulture);

        public void Connect()
        {
            if (!net.IsRunning) net.StartInManualMode(0);
            new ConnectRequest(WireLimits.ProtocolVersion, "0.1", "bench", 0).Write(writer);
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.Span);
        }

        public void Create() => Send(writer.Begin(WireKind.CreateRoom).PutString(RoomName, WireLimits.MaxRoomNameChars).PutByte(2));

        public void Join() => Send(writer.Begin(WireKind.JoinRoom).PutString(RoomName, WireLimits.MaxRoomNameChars));

        /// <summary>Refused joins (a cluster's lobby may not have heard of a room made a moment ago); each is tried again.</summary>
        public int JoinRefusals { get; private set; }

        public void Instantiate()
        {
            writer.Begin(WireKind.Instantiate);
            // Actor 2 gets view id 2001. SendState must use the same formula, or the other client
            // drops the states.
            new InstanceRecord(actor, actor * 1000 + 1, "Runner Online", Vector3.Zero, Quaternion.Identity, 0, PlayerLook.None).WriteBody(writer);
            Send(writer);
        }

        public void SendState(float t)
        {
            var s = new StateUpdate
            {
                ViewId = actor * 1000 + 1,
                SentMicros = StateUpdate.NowMicros(),
                Position = new Vector3(0, 0, t * 9f),
                Rotation = Quaternion.Identity,
                Velocity = new Vector3(0, 0, 9f),
            };
            s.Write(writer);
            peer?.Send(writer.Span, DeliveryMethod.Sequenced);
            Sent++;
        }

        public void Update()
        {
            long now = clock.ElapsedMilliseconds;
            // ManualUpdate moves LiteNetLib's timers on by the milliseconds passed since the last
            // call; PollEvents then runs OnNetworkReceive on the calling thread.
            net.ManualUpdate((int)(now - lastUpdate));
            lastUpdate = now;
            net.PollEvents();
        }

        private void Send(WireWriter w) => peer?.Send(w.Span, DeliveryMethod.ReliableOrdered);

        public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var r = new WireReader(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
            switch (r.ReadKind())
            {
                case WireKind.Welcome:
                    Welcomed = true;
                    // After a redirect the ticket goes out once the new node has welcomed the
                    // client, and clearing claim keeps it from being sent again.
                    if (claim is { } c)
                    {
                        c.Write(writer);
                        Send(writer);
                        claim = null;
                    }
                    break;
                case WireKind.Redirect:
                {
                    var to = Redirect.ReadBody(ref r);
                    // Saved first because Connect overwrites peer; port must likewise be set
                    // before Connect reads it.
                    var old = peer;
                    claim = new TicketClaim(to.RoomName, to.Ticket);
                    port = to.Port;
                    Redirects++;
                    Connect();
                    if (old != null) net.DisconnectPeer(old);
                    break;
                }
                case WireKind.Joined:
                    // These reads are needed to move the reader on to the actor number.
                    r.ReadString(WireLimits.MaxRoomNameChars);
                    r.ReadByte();
                    r.ReadInt32();
                    actor = r.ReadInt32();
                    InRoom = true;
                    break;
                case WireKind.JoinFailed:
                    // Tries again at once for the first 20 refusals, then stops asking, and a
                    // phase still waiting for the room runs into its deadline.
                    if (Index % 2 == 1 && JoinRefusals++ < 20) Join();
                    break;
                case WireKind.Instantiated:
                    peerView = InstanceRecord.ReadBody(ref r).ViewId;
                    PeerRunnerSeen = true;
                    break;
                case WireKind.State:
                    var s = StateUpdate.ReadBody(ref r);
                    if (s.ViewId != peerView) break;
                    Received++;
                    double ms = (StateUpdate.NowMicros() - s.SentMicros) / 1000.0;
                    // 1.234 ms goes to bucket 12, which Quantile reports as 1.25; values below 0
                    // or from 2000 ms up are clamped into the end buckets.
                    Latency[Math.Clamp((int)(ms / BucketMs), 0, Buckets - 1)]++;
                    break;
            }
        }

        public void Dispose() => net.Stop();
    }
}
