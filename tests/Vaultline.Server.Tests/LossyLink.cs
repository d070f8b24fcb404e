using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vaultline.Server.Tests;

/// <summary>
/// A packet layer of our own between the clients and the server, on loopback: every datagram in either direction
/// is dropped with the given chance or else delivered after the given delay. A blackout drops everything. The
/// server behind it can be changed, as a front that spreads clients over a cluster's nodes may send a client that
/// comes back to another node. One thread moves the datagrams and stops when the link is disposed.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Socket front;
    private volatile IPEndPoint server;
    private readonly Dictionary<EndPoint, Socket> upstream = new();
    private readonly Dictionary<Socket, EndPoint> clientOf = new();
    private readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), long> due = new();
    private readonly Random rng;
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] buffer = new byte[2048];
    private volatile bool stop;

    public LossyLink(int serverPort, double loss, int latencyMs, int seed = 1)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        Loss = loss;
        LatencyMs = latencyMs;
        rng = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        thread = new Thread(Run) { IsBackground = true, Name = "lossy link" };
        thread.Start();
    }

    public int Port { get; }

    /// <summary>The server port datagrams from clients go to from now on.</summary>
    public int ServerPort
    {
        get => server.Port;
        set => server = new IPEndPoint(IPAddress.Loopback, value);
    }

    public double Loss { get; set; }

    public int LatencyMs { get; set; }

    public volatile bool Blackout;

    public long Dropped { get; private set; }

    public long Delivered { get; private set; }

    private void Run()
    {
        var sockets = new List<Socket>();
        while (!stop)
        {
            sockets.Clear();
            sockets.Add(front);
            sockets.AddRange(clientOf.Keys);
            Socket.Select(sockets, null, null, 1000);
            foreach (var s in sockets)
            {
                try
                {
                    if (s == front) FromClient();
                    else FromServer(s);
                }
                catch (SocketException)
                {
                    // ICMP "port unreachable" after a peer went away: nothing to carry.
                }
            }
            long now = clock.ElapsedMilliseconds;
            while (due.TryPeek(out var item, out long at) && at <= now)
            {
                due.Dequeue();
                try
                {
                    item.Via.SendTo(item.Data, item.To);
                    Delivered++;
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private void FromClient()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = front.ReceiveFrom(buffer, ref from);
        if (!upstream.TryGetValue(from, out var up))
        {
            up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            upstream[from] = up;
            clientOf[up] = from;
        }
        Schedule(up, server, n);
    }

    private void FromServer(Socket up)
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = up.ReceiveFrom(buffer, ref from);
        // Once the client is sent to another server, the old one's datagrams (its pings, its answers to nothing) are
        // not carried: a front keeps one server per client, and the old server's traffic would cross the new link.
        if (!from.Equals(server)) return;
        Schedule(front, clientOf[up], n);
    }

    private void Schedule(Socket via, EndPoint to, int length)
    {
        if (Blackout || rng.NextDouble() < Loss)
        {
            Dropped++;
            return;
        }
        due.Enqueue((via, to, buffer.AsSpan(0, length).ToArray()), clock.ElapsedMilliseconds + LatencyMs);
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(2000);
        front.Dispose();
        foreach (var s in clientOf.Keys) s.Dispose();
    }
}
