/*
 * Runs a real server on loopback and drives it with well-behaved clients, raw peers and bare
 * datagrams. Most tests start with a LoopbackRig holding two clients in one level: a spawns a
 * runner, b waits for its copy, and the copy's ReceivedCount then shows what the server let
 * through. Positive results are awaited with Until. Refusals have no event to wait for, so those
 * tests let the rig settle, then check counters, the client count or the server log. The
 * connection tests skip the level and look only at who gets a session.
 */
using System.Numerics;
using Vaultline.Platform.Multiplayer;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server.Tests;

/// <summary>What the server refuses to relay, and how one bad peer is dropped without touching the others.</summary>
public sealed class RelayAndSafetyTests
{
    /// <summary>
    /// Only z varies between poses, so a test can tell which update moved a runner: 5 from the
    /// owner, 99 from the impostor.
    /// </summary>
    private static StateUpdate Pose(int viewId, float z) => new()
    {
        ViewId = viewId,
        SentMicros = StateUpdate.NowMicros(),
        Position = new Vector3(0, 0, z),
        Rotation = Quaternion.Identity,
    };

    [Fact]
    public void OwnersStateReachesItsCopy_ANonOwnersIsDroppedAndLoggedOnce()
    {
        using var rig = new LoopbackRig();
        var (a, b) = LobbyAndRoomTests.TwoInLevel(rig);
        var runnerA = a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!;
        int viewA = runnerA.GetComponent<NetworkView>()!.ViewId;
        // Views()[0] exists only once the spawn has reached b, and ReceivedCount is read from that
        // copy, so no pose is sent before this wait ends.
        rig.Until(() => b.Views().Count == 1, "b holds a's runner");
        var copy = b.Views()[0].Entity.GetComponent<NetworkStateSync>()!;

        a.Client.SendState(Pose(viewA, 5f));
        rig.Until(() => copy.ReceivedCount >= 1, "the owner's pose arrives");

        // b claims a's runner three times: none of it reaches a, and the server says so once.
        var copyOnA = runnerA.GetComponent<NetworkStateSync>()!;
        // The view id is valid and b is in the same room, so ownership is the only ground for
        // refusal. Three attempts against one expected log line show that repeats are not logged
        // again.
        for (int i = 0; i < 3; i++) b.Client.SendState(Pose(viewA, 99f));
        rig.Settle(0.3);
        Assert.Equal(0, copyOnA.ReceivedCount);
        // The runner was spawned at the origin, so z would read 99 had b's pose been applied.
        Assert.Equal(0f, runnerA.Transform.Position.Z);
        Assert.Single(rig.ServerLog, l => l.Contains("not its owner"));
    }

    [Fact]
    public void MoreThanSixtyUpdatesASecond_AreDropped()
    {
        using var rig = new LoopbackRig();
        var (a, b) = LobbyAndRoomTests.TwoInLevel(rig);
        int viewA = a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.Views().Count == 1, "b holds a's runner");
        var copy = b.Views()[0].Entity.GetComponent<NetworkStateSync>()!;

        var raw = new WireWriter();
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 150; i++)
        {
            a.Client.SendState(Pose(viewA, i));
            a.Tick(); // flushes each on its own, as a flooding client would
        }
        rig.Settle(0.4);

        // The time includes the 0.4 s settle, leaving under 0.6 s for the 150 sends. A run
        // crossing into a second window could rightly relay more than 60 and fail the range check
        // below.
        Assert.True(started.Elapsed.TotalSeconds < 1.0, "the flood must fit one rate window for this test to mean anything");
        // The lower bound matters too: a server that dropped the whole flood would otherwise pass.
        Assert.InRange(copy.ReceivedCount, 1, 60);
        Assert.Single(rig.ServerLog, l => l.Contains("updates a second"));
    }

    /// <summary>
    /// Each row is a label for the failure message and the bytes to send. Most start from a valid
    /// message and break one thing, so the rejection can be tied to that rule.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets()
    {
        var w = new WireWriter();
        var good = new StateUpdate { ViewId = 1001, Rotation = Quaternion.Identity };
        good.Write(w);
        var truncated = w.Span[..10].ToArray();
        var nan = w.ToArray();
        // Skips the kind byte, the four-byte view id and the eight-byte timestamp, so the NaN
        // lands at offset 13, on the first position float. The length stays valid.
        BitConverter.GetBytes(float.NaN).CopyTo(nan, 1 + 4 + 8);
        var trailing = w.Span.ToArray().Concat(new byte[] { 7 }).ToArray();
        // The length byte announces 200 characters and all 200 follow, so the name is too long but
        // not cut short.
        var longName = new byte[] { (byte)WireKind.CreateRoom, 200 }.Concat(Enumerable.Repeat((byte)'x', 200)).Concat(new byte[] { 2 }).ToArray();
        // A runner whose shirt is named one character past the limit, the other names empty.
        new InstanceRecord(3, 3001, NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity, 0, PlayerLook.None).WriteBody(w.Begin(WireKind.Instantiate));
        // Three empty names end the record as one zero length byte each. They are cut off and
        // replaced by a length one over the limit, that many characters, and two zeros for the
        // remaining names.
        var longLook = w.Span[..^3].ToArray().Append((byte)(WireLimits.MaxLookNameChars + 1))
            .Concat(Enumerable.Repeat((byte)'x', WireLimits.MaxLookNameChars + 1)).Concat(new byte[] { 0, 0 }).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "truncated", truncated },
            { "oversize", new byte[WireLimits.MaxMessageBytes + 1] },
            { "unknown kind", new byte[] { 0xEE } },
            { "server-only kind", new byte[] { (byte)WireKind.Welcome, 0, 0, 0, 0, 0, 0, 0, 0 } },
            { "not a number", nan },
            { "trailing bytes", trailing },
            { "name over its limit", longName },
            { "look name over its limit", longLook },
        };
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void AMalformedPacket_DisconnectsOnlyItsSender(string what, byte[] packet)
    {
        using var rig = new LoopbackRig();
        var (a, b) = LobbyAndRoomTests.TwoInLevel(rig);
        int viewA = a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.Views().Count == 1, "b holds a's runner");
        var copy = b.Views()[0].Entity.GetComponent<NetworkStateSync>()!;
        using var bad = new RawPeer(rig.Port);
        // The third client must be counted first, or the later drop back to two would prove
        // nothing.
        rig.Until(() => { bad.Poll(); return bad.Connected && rig.Server.ClientCount == 3; }, "the raw peer connects");

        bad.Send(packet);
        a.Client.SendState(Pose(viewA, 1f)); // queued on the server around the bad packet
        rig.Until(() => { bad.Poll(); return bad.Disconnected != null; }, $"the {what} packet's sender is dropped");
        a.Client.SendState(Pose(viewA, 2f));
        // Needs both poses, the one sent alongside the bad packet and the one sent after the drop.
        rig.Until(() => copy.ReceivedCount >= 2, "the others still relay");

        Assert.Equal(2, rig.Server.ClientCount);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
    }

    [Fact]
    public void EmptyAndGarbageDatagrams_ToTheServerPort_ChangeNothing()
    {
        // LiteNetLib hands no empty message to a handler, so an empty packet is tried where it can arrive: as a datagram.
        using var rig = new LoopbackRig();
        var (a, b) = LobbyAndRoomTests.TwoInLevel(rig);
        int viewA = a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.Views().Count == 1, "b holds a's runner");
        var copy = b.Views()[0].Entity.GetComponent<NetworkStateSync>()!;

        using var udp = new System.Net.Sockets.UdpClient("127.0.0.1", rig.Port);
        // The fixed seed repeats the same junk on each run; lengths go from 1 to 1399 because the
        // upper bound is exclusive.
        var rng = new Random(5);
        udp.Send(Array.Empty<byte>(), 0);
        for (int i = 0; i < 50; i++)
        {
            var junk = new byte[rng.Next(1, 1400)];
            rng.NextBytes(junk);
            udp.Send(junk, junk.Length);
        }
        a.Client.SendState(Pose(viewA, 3f));
        rig.Until(() => copy.ReceivedCount >= 1, "the room still relays");

        Assert.Equal(2, rig.Server.ClientCount);
    }

    [Fact]
    public void AHandshakeThatIsNotOurs_IsRefusedWithoutASession()
    {
        using var rig = new LoopbackRig();
        var net = new LiteNetLib.LiteNetManager(new NullListener()) { IPv6Enabled = false };
        net.Start();
        try
        {
            // The connection key differs from the one the server expects, so the request is turned
            // down before a client is counted.
            net.Connect("127.0.0.1", rig.Port, "some other game");
            rig.Settle(0.3);
            net.PollEvents();
            Assert.Equal(0, rig.Server.ClientCount);
        }
        finally
        {
            net.Stop();
        }
    }

    [Fact]
    public void OneAddress_IsThrottledAfterItsAllowanceOfConnects()
    {
        using var rig = new LoopbackRig(new ServerOptions { Port = 0, ConnectionsPerAddress = 3, DisconnectTimeoutMs = 1500, Log = _ => { } });
        // ToList creates the five peers once; a lazy query would open new connections at each
        // enumeration.
        var peers = Enumerable.Range(0, 5).Select(_ => new RawPeer(rig.Port)).ToList();
        try
        {
            // A refused peer counts as answered through Disconnected, so the wait ends with three
            // connected and two turned away.
            rig.Until(() => { peers.ForEach(p => p.Poll()); return peers.Count(p => p.Connected || p.Disconnected != null) == 5; }, "every attempt is answered");
            Assert.Equal(3, peers.Count(p => p.Connected));
            Assert.Equal(3, rig.Server.ClientCount);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// Supplies the callbacks the manager requires while ignoring events; incoming connection
    /// requests are rejected.
    /// </summary>
    private sealed class NullListener : LiteNetLib.ILiteNetEventListener
    {
        public void OnPeerConnected(LiteNetLib.LiteNetPeer peer) { }
        public void OnPeerDisconnected(LiteNetLib.LiteNetPeer peer, LiteNetLib.DisconnectInfo info) { }
        public void OnNetworkError(System.Net.IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceive(LiteNetLib.LiteNetPeer peer, LiteNetLib.NetPacketReader reader, LiteNetLib.DeliveryMethod deliveryMethod) { }
        public void OnNetworkReceiveUnconnected(System.Net.IPEndPoint remoteEndPoint, LiteNetLib.NetPacketReader reader, LiteNetLib.UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetLib.LiteNetPeer peer, int latency) { }
        public void OnConnectionRequest(LiteNetLib.LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetLib.LiteNetPeer peer, System.Net.IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetLib.LiteNetPeer peer, object userData) { }
    }
}
